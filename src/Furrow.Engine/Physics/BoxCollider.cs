using System.Numerics;

namespace Furrow.Engine;

/// <summary>
/// A box collider, solid or a trigger volume, in its object's space (centre and size, scaled by the
/// object). A solid box under a <see cref="Rigidbody"/> (on its object or an ancestor) is part of that
/// body; one without is static. Disabling it, or deactivating its object, ends its contacts.
/// <see cref="IsTrigger"/> is read when the collider goes live.
/// </summary>
public sealed class BoxCollider : Component
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;
    public bool IsTrigger;

    internal int Id;
    internal ColliderRole Role;
    internal Rigidbody? Owner;
    internal OrientedBox WorldBox;
    internal int QueryStamp;
    internal bool InGrid;
    internal int CellMinX, CellMinZ, CellMaxX, CellMaxZ;
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal Vector3 PartTranslation;
    internal Quaternion PartRotation;
    internal Vector3 PartSize;

    /// <summary>The collider's box in world space now.</summary>
    public OrientedBox ComputeWorldBox()
    {
        var m = Transform.WorldMatrix;
        return OrientedBox.FromLocal(Center, Size, m);
    }

    internal override void OnAttachedToEngine(Engine engine) => engine.Physics.Sync(this);
    internal override void OnHierarchyActiveChanged(bool active) => GameObject.Engine?.Physics.Sync(this);
    protected override void OnEnabledChanged(bool enabled) => GameObject?.Engine?.Physics.Sync(this);
    internal override void OnDestroyed() => GameObject.Engine?.Physics.Sync(this);

    protected override void ResetAfterClone()
    {
        Id = 0;
        Role = ColliderRole.None;
        Owner = null;
        InGrid = false;
        StaticBody = null;
        QueryStamp = 0;
    }
}

internal enum ColliderRole { None, StaticTrigger, MovingTrigger, StaticSolid, BodyPart }
