using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Furrow.Engine;

/// <summary>Work done in every fixed step before the simulation advances (vehicle forces).</summary>
public interface IFixedStepListener
{
    /// <summary>Called once a fixed step, before drag and the simulation step, with the step length in seconds of game time.</summary>
    void FixedStep(float dt);
}

/// <summary>The nearest hit of a ray: point, surface normal, distance along the ray, and the body hit (null for static ground).</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Rigidbody? Body);

/// <summary>A ball joint between two bodies: a point of each is held together, rotation is free.</summary>
public sealed class BallJoint
{
    internal BallSocket? Constraint;

    internal BallJoint(BallSocket constraint, Rigidbody a, Rigidbody b)
    {
        Constraint = constraint;
        BodyA = a;
        BodyB = b;
    }

    public Rigidbody BodyA { get; }
    public Rigidbody BodyB { get; }

    /// <summary>False once removed, or once either body left the simulation (the joint goes with it).</summary>
    public bool IsValid => Constraint != null && Constraint.IsValid && BodyA.Body != null && BodyB.Body != null
                           && ReferenceEquals(Constraint.Body1, BodyA.Body) && ReferenceEquals(Constraint.Body2, BodyB.Body);

    /// <summary>Takes the joint out of the simulation. Safe to call twice.</summary>
    public void Remove()
    {
        var c = Constraint;
        Constraint = null;
        if (c != null && c.IsValid && c.Body1.World is { IsDisposed: false } w) w.Remove(c);
    }
}

internal sealed class PhysicsNode : IPoseListener
{
    private readonly PhysicsWorld _world;
    private readonly GameObject _owner;

    public PhysicsNode(PhysicsWorld world, GameObject owner)
    {
        _world = world;
        _owner = owner;
    }

    public void PoseSetExternally() => _world.PoseSetExternally(_owner);
}
