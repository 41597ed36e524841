using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game;

/// <summary>Spins its object at <see cref="speed"/> degrees per second of game time about each flagged own axis, x then y then z.</summary>
public sealed class ObjectRotation : Behaviour
{
    /// <summary>The instance that started last; nothing reads it.</summary>
    public static ObjectRotation? Instance;

    public float speed;
    public bool x;
    public bool y;
    public bool z;

    protected override void Start() => Instance = this;

    protected override void Update()
    {
        float degrees = speed * Time.DeltaTime;
        if (degrees == 0f) return;
        if (x) Transform.RotateLocal(Vector3.UnitX, degrees);
        if (y) Transform.RotateLocal(Vector3.UnitY, degrees);
        if (z) Transform.RotateLocal(Vector3.UnitZ, degrees);
    }
}
