using System.Numerics;

namespace Furrow.Engine;

/// <summary>A dynamic body. <see cref="Drag"/> slows it each fixed step: v ← v / (1 + drag·Δt).</summary>
public sealed class Rigidbody : Component
{
    private float _drag = 0.01f;
    private bool _kinematic;

    public float Mass = 1000f;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;

    public float Drag
    {
        get => _drag;
        set
        {
            _drag = value;
            var e = GameObject?.Engine;
            if (e != null && e.Trace.Enabled) e.Trace.Event("drag", GameObject, TraceWriter.Num(value));
        }
    }

    /// <summary>A kinematic body is moved only by placement: it halts and stays put.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            _kinematic = value;
            if (value) { Velocity = Vector3.Zero; AngularVelocity = Vector3.Zero; }
            var e = GameObject?.Engine;
            if (e != null && e.Trace.Enabled) e.Trace.Event("kinematic", GameObject, value ? "true" : "false");
        }
    }
}
