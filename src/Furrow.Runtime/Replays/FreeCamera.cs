using System.Numerics;
using Furrow.Engine;

namespace Furrow.Runtime.Replays;

/// <summary>
/// A camera flown by hand while watching: a position, a heading and a pitch, moved in the view's own frame.
/// Render-side only; it reads nothing of the engine. A value's worth of state; allocates nothing.
/// </summary>
public sealed class FreeCamera
{
    public const float FieldOfView = 60f;
    /// <summary>Metres per second at walking pace; the fast key multiplies it.</summary>
    public float Speed = 12f;
    /// <summary>Degrees of turn per pixel of mouse movement.</summary>
    public float LookSensitivity = 0.15f;
    private const float MaxPitch = 89f;

    public Vector3 Position { get; private set; }
    /// <summary>Heading, degrees: 0 looks along +Z, 90 along +X.</summary>
    public float Yaw { get; private set; }
    /// <summary>Degrees above the horizon (negative: looking down), within ±89.</summary>
    public float Pitch { get; private set; }

    public Vector3 Forward
    {
        get
        {
            float y = Yaw * MathUtil.Deg2Rad, p = Pitch * MathUtil.Deg2Rad;
            return new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
        }
    }

    public CameraPose Pose => new(Position, Position + Forward, Vector3.UnitY, FieldOfView);

    /// <summary>Takes over from <paramref name="from"/>: the same place, looking the same way.</summary>
    public void Start(in CameraPose from)
    {
        Position = from.Position;
        var d = from.Target - from.Position;
        if (d.LengthSquared() < 1e-8f) d = Vector3.UnitZ;
        d = Vector3.Normalize(d);
        Yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        Pitch = Math.Clamp(MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * MathUtil.Rad2Deg, -MaxPitch, MaxPitch);
    }

    /// <summary>Turns by a mouse movement in pixels (right and down positive).</summary>
    public void Look(float dx, float dy)
    {
        if (!float.IsFinite(dx) || !float.IsFinite(dy)) return;
        Yaw = (Yaw - dx * LookSensitivity) % 360f;
        Pitch = Math.Clamp(Pitch - dy * LookSensitivity, -MaxPitch, MaxPitch);
    }

    /// <summary>
    /// Moves for <paramref name="seconds"/>: <paramref name="forward"/> along the view (pitch included),
    /// <paramref name="right"/> sideways level with the ground, <paramref name="up"/> straight up; each −1..1.
    /// </summary>
    public void Move(float forward, float right, float up, float seconds, bool fast = false)
    {
        if (!float.IsFinite(seconds) || seconds <= 0) return;
        var f = Forward;
        float y = Yaw * MathUtil.Deg2Rad;
        // Right of the heading, level: forward × up, so −X when looking along +Z (the view is right-handed).
        var side = new Vector3(-MathF.Cos(y), 0, MathF.Sin(y));
        var v = f * Math.Clamp(forward, -1f, 1f) + side * Math.Clamp(right, -1f, 1f) + Vector3.UnitY * Math.Clamp(up, -1f, 1f);
        Position += v * (Speed * (fast ? 4f : 1f) * seconds);
    }
}
