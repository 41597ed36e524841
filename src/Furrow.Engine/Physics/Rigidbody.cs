using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Furrow.Engine;

/// <summary>
/// A dynamic body. Its shape is the solid <see cref="BoxCollider"/>s on its object and on descendants
/// without a body of their own. <see cref="Drag"/> slows it each fixed step: v ← v / (1 + drag·Δt).
/// The body exists only while its object is active; setting the object's pose from outside moves the
/// body there and keeps its velocity.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _drag = 0.01f;
    private bool _kinematic;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    /// <summary>Mass in kilograms; read when the body is built and whenever its shape changes.</summary>
    public float Mass = 1000f;

    internal RigidBody? Body;
    internal List<BoxCollider> Parts = new();
    internal bool ShapesDirty;
    internal bool Registered;
    internal int Depth;
    internal float AppliedMass;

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

    /// <summary>A kinematic body is moved only by placement: it halts and stays put. It still enters triggers.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            _kinematic = value;
            if (value) { Velocity = Vector3.Zero; AngularVelocity = Vector3.Zero; }
            if (Body != null) Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            var e = GameObject?.Engine;
            if (e != null && e.Trace.Enabled) e.Trace.Event("kinematic", GameObject, value ? "true" : "false");
        }
    }

    /// <summary>Linear velocity in m/s, world space. Stays zero while kinematic.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? Body.Velocity.ToNumerics() : _velocity;
        set
        {
            if (_kinematic) value = Vector3.Zero;
            _velocity = value;
            if (Body != null) Body.Velocity = value.ToJitter();
        }
    }

    /// <summary>Angular velocity in rad/s, world space. Stays zero while kinematic.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity.ToNumerics() : _angularVelocity;
        set
        {
            if (_kinematic) value = Vector3.Zero;
            _angularVelocity = value;
            if (Body != null) Body.AngularVelocity = value.ToJitter();
        }
    }

    /// <summary>True while the body is in the simulation (its object is active).</summary>
    public bool IsSimulated => Body != null;

    /// <summary>The velocity of a point fixed to the body, in world space.</summary>
    public Vector3 PointVelocity(Vector3 worldPoint)
    {
        if (Body == null) return _velocity;
        var r = worldPoint - Body.Position.ToNumerics();
        return Body.Velocity.ToNumerics() + Vector3.Cross(Body.AngularVelocity.ToNumerics(), r);
    }

    /// <summary>Changes the velocity now by an impulse (N·s) at a world point. Does nothing while kinematic or not simulated.</summary>
    public void AddImpulse(Vector3 impulse, Vector3 worldPoint)
    {
        if (Body == null || _kinematic) return;
        var j = impulse.ToJitter();
        var p = worldPoint.ToJitter();
        Body.ApplyImpulse(j, p, true);
    }

    /// <summary>Changes the velocity now by an impulse (N·s) through the centre of mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (Body == null || _kinematic) return;
        var j = impulse.ToJitter();
        Body.ApplyImpulse(j, true);
    }

    internal override void OnAttachedToEngine(Engine engine) => engine.Physics.Sync(this);
    internal override void OnHierarchyActiveChanged(bool active) => GameObject.Engine?.Physics.Sync(this);
    protected override void OnEnabledChanged(bool enabled) => GameObject?.Engine?.Physics.Sync(this);
    internal override void OnDestroyed() => GameObject.Engine?.Physics.Sync(this);

    internal void KeepVelocityOnRemoval()
    {
        if (Body == null) return;
        _velocity = Body.Velocity.ToNumerics();
        _angularVelocity = Body.AngularVelocity.ToNumerics();
    }

    protected override void ResetAfterClone()
    {
        Body = null;
        Registered = false;
        ShapesDirty = false;
        AppliedMass = 0;
        Parts = new List<BoxCollider>();
    }
}
