using System.Numerics;

namespace Furrow.Engine;

/// <summary>
/// One frame's device input as the host left it in <see cref="InputState"/>: what a replay keeps per frame
/// and puts back before the same frame runs again. A plain value; taking and applying one allocates nothing.
/// </summary>
public struct InputSnapshot : IEquatable<InputSnapshot>
{
    /// <summary>Bit k set: <see cref="Key"/> k is down (room for 128 keys; a test holds the key list to that).</summary>
    public UInt128 Keys;
    /// <summary>Bit k set: <see cref="GamepadButton"/> k is down.</summary>
    public ushort Pad;
    public Vector2 Mouse;
    public bool MouseDown;
    public float MouseOffsetX;
    public Vector2 LeftStick;
    public float LeftTrigger, RightTrigger;
    public bool GamepadConnected;

    public readonly bool Equals(InputSnapshot o) =>
        Keys == o.Keys && Pad == o.Pad && Mouse == o.Mouse && MouseDown == o.MouseDown && MouseOffsetX == o.MouseOffsetX
        && LeftStick == o.LeftStick && LeftTrigger == o.LeftTrigger && RightTrigger == o.RightTrigger && GamepadConnected == o.GamepadConnected;

    public override readonly bool Equals(object? obj) => obj is InputSnapshot o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(Keys, Pad, Mouse, MouseDown, LeftStick);
}
