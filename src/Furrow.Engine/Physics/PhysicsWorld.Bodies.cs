/*
 * Keeps the simulation in step with which components are live. The Sync methods compare liveness
 * with the recorded state, Registered for a body and Role for a box, and register or unregister
 * only on a change. A box's role decides where it is held: the trigger grid, the moving trigger
 * list, the parts of the nearest live body above it, or a static body of its own. When a body
 * comes or goes, boxes are registered again so that they find their new owner. Changes to a body's
 * parts only mark it dirty; its shapes are rebuilt in the next step.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Furrow.Engine;

// Registration and ownership: which body a box belongs to, static boxes and triggers, joints, and poses set from outside.
public sealed partial class PhysicsWorld
{
    internal void Sync(Rigidbody rb)
    {
        var o = rb.GameObject;
        bool live = o != null && rb.Enabled && o.ActiveInHierarchy && !o.IsDestroyed;
        // Registered already matches, so repeated notifications cost nothing and never create a
        // second body.
        if (live == rb.Registered) return;
        if (live) Register(rb); else Unregister(rb);
    }

    internal void Sync(BoxCollider c)
    {
        var o = c.GameObject;
        bool live = o != null && c.Enabled && o.ActiveInHierarchy && !o.IsDestroyed;
        // A role other than None is what marks a box as registered; there is no separate flag.
        if (live == (c.Role != ColliderRole.None)) return;
        if (live) Register(c); else Unregister(c);
    }

    private void Register(Rigidbody rb)
    {
        var o = rb.GameObject;
        EnsureNode(o);
        // Read before rb.Body is set: from then on the getters read the new body, which starts at
        // rest, and the velocity kept from an earlier removal would be lost.
        var keptVelocity = rb.Velocity;
        var keptSpin = rb.AngularVelocity;
        var body = _world.CreateRigidBody();
        body.Tag = rb;
        body.Damping = (0f, 0.005f);
        body.Position = o.Transform.Position.ToJitter();
        body.Orientation = o.Transform.Rotation.ToJitter();
        rb.Body = body;
        rb.Registered = true;
        rb.Depth = DepthOf(o);
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!rb.IsKinematic)
        {
            body.Velocity = keptVelocity.ToJitter();
            body.AngularVelocity = keptSpin.ToJitter();
        }
        // Keeps _bodies sorted by depth, equal depths in order of registration. Into depths 0, 1,
        // 1, 2 a new body of depth 1 goes at index 3. Step writes poses back in this order, so an
        // outer body's object is placed before those nested in it.
        int at = _bodies.Count;
        while (at > 0 && _bodies[at - 1].Depth > rb.Depth) at--;
        _bodies.Insert(at, rb);
        MarkDirty(rb);

        // Solid boxes below that belonged elsewhere (static, or an outer body) now belong to this body.
        _scratchColliders.Clear();
        o.GetComponentsInChildren(_scratchColliders);
        for (int i = 0; i < _scratchColliders.Count; i++)
        {
            var c = _scratchColliders[i];
            // Triggers pass this test too: a static one below the body becomes a moving one. Boxes
            // with role None are left for their own Sync, and FindOwner leaves out those under a
            // nearer live body.
            if (c.Role != ColliderRole.None && c.Owner != rb && FindOwner(c) == rb)
            {
                // Unregister resets the role to None; without that, Sync would see a live,
                // registered box and return.
                Unregister(c);
                Sync(c);
            }
        }
        _scratchColliders.Clear();
    }

    private void Unregister(Rigidbody rb)
    {
        if (rb.Body != null)
        {
            // Must run while the body still exists: it copies the velocities into the fields that
            // Register reads if the body comes back.
            rb.KeepVelocityOnRemoval();
            if (rb.Body.IsValid) _world.Remove(rb.Body);
            rb.Body = null;
        }
        rb.Registered = false;
        _bodies.Remove(rb);
        _dirtyBodies.Remove(rb);
        rb.ShapesDirty = false;
        // Works on a copy, because unregistering a part removes it from rb.Parts.
        _scratchParts.Clear();
        _scratchParts.AddRange(rb.Parts);
        for (int i = 0; i < _scratchParts.Count; i++)
        {
            Unregister(_scratchParts[i]);
            // This body is no longer live, so FindOwner passes over it: a live box joins the next
            // live body above or becomes static. A box that is not live stays unregistered.
            Sync(_scratchParts[i]);
        }
        _scratchParts.Clear();
        rb.Parts.Clear();
    }

    private void Register(BoxCollider c)
    {
        // Zero means no id yet. The id is kept through later registrations, so the trigger pair
        // keys built from it stay the same when a box changes owner.
        if (c.Id == 0) c.Id = ++_nextColliderId;
        var o = c.GameObject;
        EnsureNode(o);
        var owner = FindOwner(c);
        if (c.IsTrigger)
        {
            // Needed before _grid.Add, which picks the cells from WorldBox.
            c.WorldBox = c.ComputeWorldBox();
            if (owner != null)
            {
                c.Owner = owner;
                c.Role = ColliderRole.MovingTrigger;
                _movingTriggers.Add(c);
            }
            else
            {
                c.Role = ColliderRole.StaticTrigger;
                _grid.Add(c);
            }
        }
        else if (owner != null)
        {
            c.Owner = owner;
            c.Role = ColliderRole.BodyPart;
            owner.Parts.Add(c);
            MarkDirty(owner);
        }
        else
        {
            c.Role = ColliderRole.StaticSolid;
            AddStaticBox(c);
        }
    }

    private void Unregister(BoxCollider c)
    {
        // Undoes what Register did for the role. It needs Role and Owner as they were, so both are
        // reset only afterwards.
        switch (c.Role)
        {
            case ColliderRole.StaticTrigger: _grid.Remove(c); break;
            case ColliderRole.MovingTrigger: _movingTriggers.Remove(c); break;
            case ColliderRole.BodyPart:
                if (c.Owner != null)
                {
                    c.Owner.Parts.Remove(c);
                    MarkDirty(c.Owner);
                }
                break;
            case ColliderRole.StaticSolid: RemoveStaticBox(c); break;
        }
        c.Role = ColliderRole.None;
        c.Owner = null;
    }

    private static Rigidbody? FindOwner(BoxCollider c)
    {
        // Starts at the box's own object and climbs, so the nearest live body wins. A disabled
        // body is passed over: a box below a disabled body inside an enabled one belongs to the
        // outer one.
        for (var p = c.GameObject; p != null; p = p.Parent)
        {
            var rb = p.GetComponent<Rigidbody>();
            if (rb != null && rb.Enabled && p.ActiveInHierarchy && !p.IsDestroyed) return rb;
        }
        return null;
    }

    private void EnsureNode(GameObject o)
    {
        // A body and boxes on the same object share one node, so a second call changes nothing.
        if (o.Transform.PoseListener is PhysicsNode) return;
        o.Transform.PoseListener = new PhysicsNode(this, o);
    }

    /// <summary>
    /// Counts the ancestors: 0 for a root object, 2 for a grandchild.
    /// </summary>
    private static int DepthOf(GameObject o)
    {
        int d = 0;
        for (var p = o.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    /// <summary>Joins two simulated bodies at a world point. Null when either is not in the simulation.</summary>
    public BallJoint? CreateBallJoint(Rigidbody a, Rigidbody b, Vector3 worldAnchor)
    {
        // Joining a body to itself also gives null.
        if (a.Body == null || b.Body == null || ReferenceEquals(a, b)) return null;
        var c = _world.CreateConstraint<BallSocket>(a.Body, b.Body);
        c.Initialize(worldAnchor.ToJitter());
        return new BallJoint(c, a, b);
    }

    /// <summary>The object's pose was set from outside: bodies jump there (velocity kept), static shapes move.</summary>
    internal void PoseSetExternally(GameObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                // Matches only a body in the simulation; any other takes its pose from the
                // transform when it is registered.
                case Rigidbody { Body: { } body }:
                    body.Position = o.Transform.Position.ToJitter();
                    body.Orientation = o.Transform.Rotation.ToJitter();
                    break;
                case BoxCollider c:
                    MoveCollider(c);
                    break;
                // The mesh is built anew, so this also picks up the current heights and costs more
                // than moving a body.
                case HeightfieldCollider { StaticBody: not null } h:
                    RemoveTerrain(h);
                    AddTerrain(h);
                    break;
            }
        }
    }

    /// <summary>
    /// A moving trigger needs no case here, as its box is computed afresh after each step. Nor does
    /// a part on the body's own object, since the body is moved along with it.
    /// </summary>
    private void MoveCollider(BoxCollider c)
    {
        switch (c.Role)
        {
            case ColliderRole.StaticTrigger:
                // Remove goes first because it finds the cells through the range stored on the
                // collider, which Add overwrites.
                _grid.Remove(c);
                c.WorldBox = c.ComputeWorldBox();
                _grid.Add(c);
                break;
            case ColliderRole.StaticSolid:
                RemoveStaticBox(c);
                AddStaticBox(c);
                break;
            case ColliderRole.BodyPart when c.Owner != null && c.Owner.GameObject != c.GameObject:
                var frame = c.Owner.Transform;
                var box = c.ComputeWorldBox();
                // The box centre in the body's frame, by the same formula RebuildShapes used for
                // PartTranslation. The limits are squared distances, so 1e-8 means 0.0001 units: a
                // shift of 0.001 gives 1e-6 and marks the body, while rounding noise does not
                // force a rebuild.
                var local = Vector3.Transform(box.Center - frame.Position, Quaternion.Conjugate(frame.Rotation));
                if (Vector3.DistanceSquared(local, c.PartTranslation) > 1e-8f || Vector3.DistanceSquared(box.HalfExtents * 2f, c.PartSize) > 1e-8f)
                    MarkDirty(c.Owner);
                break;
        }
    }
}
