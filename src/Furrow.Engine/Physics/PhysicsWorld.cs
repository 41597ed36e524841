using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Furrow.Engine;

/// <summary>
/// The rigid-body world, stepped by the engine in fixed steps of game time. A step: fixed-step
/// listeners (vehicle forces), drag, the simulation, poses written back to the objects, then trigger
/// overlaps. Trigger volumes are not simulated bodies: they sit in a static grid that each body's
/// solid boxes query, so a field of many volumes costs a step only the cells a vehicle covers.
/// Trigger-enter events are collected during the step and dispatched after it.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Engine _engine;
    private readonly World _world;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Rigidbody> _dirtyBodies = new();
    private readonly List<BoxCollider> _movingTriggers = new();
    private readonly List<IFixedStepListener> _listeners = new();
    private readonly List<IFixedStepListener> _listenerPass = new();
    private readonly List<BoxCollider> _scratchColliders = new();
    private readonly List<BoxCollider> _scratchParts = new();
    private readonly List<TriggerEvent> _events = new(64);
    private readonly TriggerGrid _grid = new();
    private HashSet<long> _pairsBefore = new(256);
    private HashSet<long> _pairsNow = new(256);
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private RigidBody? _rayIgnore;
    private int _nextColliderId;

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        // The regular solver takes new contacts in the order of the broad phase's pair set, which hashes with a
        // seed drawn afresh by each process: the same inputs then move bodies differently from run to run.
        // The deterministic mode solves each island's contacts in the order of their shape ids instead.
        _world = new World { SubstepCount = 2, AllowDeactivation = true, SolveMode = SolveMode.Deterministic };
        _world.Gravity = new JVector(0, -9.81f, 0);
        _rayFilter = proxy => proxy is not RigidBodyShape s || !ReferenceEquals(s.RigidBody, _rayIgnore);
    }

    internal Engine Engine => _engine;

    /// <summary>Bodies in the simulation now.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Live trigger volumes (static ones in the grid plus those riding on bodies).</summary>
    public int TriggerCount => _grid.Count + _movingTriggers.Count;

    /// <summary>Trigger pairs overlapping after the last step.</summary>
    public int OverlapCount => _pairsNow.Count;

    /// <summary>Registers work for the start of each fixed step. Listeners run in registration order.</summary>
    public void AddStepListener(IFixedStepListener listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void RemoveStepListener(IFixedStepListener listener) => _listeners.Remove(listener);

    /// <summary>
    /// The nearest solid surface along a ray (direction need not be unit; distance is in its units),
    /// ignoring <paramref name="ignore"/>'s own shapes. Triggers are never hit. Allocates nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, Rigidbody? ignore, out RaycastHit hit)
    {
        _rayIgnore = ignore?.Body;
        bool found = _world.DynamicTree.RayCast(origin.ToJitter(), direction.ToJitter(), maxDistance, _rayFilter, null,
            out var proxy, out var normal, out float lambda);
        if (!found)
        {
            // A ray exactly along a shared triangle edge is missed by both triangles: nudge it once.
            origin += new Vector3(1.3e-3f, 0, 0.7e-3f);
            found = _world.DynamicTree.RayCast(origin.ToJitter(), direction.ToJitter(), maxDistance, _rayFilter, null,
                out proxy, out normal, out lambda);
        }
        _rayIgnore = null;
        if (!found)
        {
            hit = default;
            return false;
        }
        var body = (proxy as RigidBodyShape)?.RigidBody?.Tag as Rigidbody;
        hit = new RaycastHit(origin + direction * lambda, normal.ToNumerics(), lambda, body);
        return true;
    }

    /// <summary>Joins two simulated bodies at a world point. Null when either is not in the simulation.</summary>
    public BallJoint? CreateBallJoint(Rigidbody a, Rigidbody b, Vector3 worldAnchor)
    {
        if (a.Body == null || b.Body == null || ReferenceEquals(a, b)) return null;
        var c = _world.CreateConstraint<BallSocket>(a.Body, b.Body);
        c.Initialize(worldAnchor.ToJitter());
        return new BallJoint(c, a, b);
    }

    internal void Step(float dt)
    {
        RebuildDirtyBodies();

        _listenerPass.Clear();
        _listenerPass.AddRange(_listeners);
        for (int i = 0; i < _listenerPass.Count; i++)
        {
            var l = _listenerPass[i];
            try { l.FixedStep(dt); }
            catch (Exception ex) { ReportFailure(l, ex); }
        }
        RebuildDirtyBodies();

        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body;
            if (body == null || body.MotionType != MotionType.Dynamic || rb.Drag <= 0) continue;
            var v = body.Velocity;
            if (v.X == 0 && v.Y == 0 && v.Z == 0) continue;
            body.Velocity = JVector.Multiply(v, 1f / (1f + rb.Drag * dt));
        }

        _world.Step(dt, false);

        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body;
            if (body == null || body.MotionType != MotionType.Dynamic || !body.IsActive) continue;
            rb.Transform.SetFromSimulation(body.Position.ToNumerics(), Quaternion.Normalize(body.Orientation.ToNumerics()));
        }

        FindTriggerOverlaps();
        DispatchTriggerEvents();
    }

    internal void Clear()
    {
        for (int i = _bodies.Count - 1; i >= 0; i--) _bodies[i].Body = null;
        _bodies.Clear();
        _dirtyBodies.Clear();
        _movingTriggers.Clear();
        _listeners.Clear();
        _grid.Clear();
        _pairsBefore.Clear();
        _pairsNow.Clear();
        _events.Clear();
        _world.Clear();
    }

    // ---- registration -------------------------------------------------------------------------

    internal void Sync(Rigidbody rb)
    {
        var o = rb.GameObject;
        bool live = o != null && rb.Enabled && o.ActiveInHierarchy && !o.IsDestroyed;
        if (live == rb.Registered) return;
        if (live) Register(rb); else Unregister(rb);
    }

    internal void Sync(BoxCollider c)
    {
        var o = c.GameObject;
        bool live = o != null && c.Enabled && o.ActiveInHierarchy && !o.IsDestroyed;
        if (live == (c.Role != ColliderRole.None)) return;
        if (live) Register(c); else Unregister(c);
    }

    internal void Sync(HeightfieldCollider h)
    {
        var o = h.GameObject;
        bool live = o != null && h.Enabled && o.ActiveInHierarchy && !o.IsDestroyed;
        if (live == (h.StaticBody != null)) return;
        if (live) AddTerrain(h); else RemoveTerrain(h);
    }

    private void Register(Rigidbody rb)
    {
        var o = rb.GameObject;
        EnsureNode(o);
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
            if (c.Role != ColliderRole.None && c.Owner != rb && FindOwner(c) == rb)
            {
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
            rb.KeepVelocityOnRemoval();
            if (rb.Body.IsValid) _world.Remove(rb.Body);
            rb.Body = null;
        }
        rb.Registered = false;
        _bodies.Remove(rb);
        _dirtyBodies.Remove(rb);
        rb.ShapesDirty = false;
        _scratchParts.Clear();
        _scratchParts.AddRange(rb.Parts);
        for (int i = 0; i < _scratchParts.Count; i++)
        {
            Unregister(_scratchParts[i]);
            Sync(_scratchParts[i]);
        }
        _scratchParts.Clear();
        rb.Parts.Clear();
    }

    private void Register(BoxCollider c)
    {
        if (c.Id == 0) c.Id = ++_nextColliderId;
        var o = c.GameObject;
        EnsureNode(o);
        var owner = FindOwner(c);
        if (c.IsTrigger)
        {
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
        for (var p = c.GameObject; p != null; p = p.Parent)
        {
            var rb = p.GetComponent<Rigidbody>();
            if (rb != null && rb.Enabled && p.ActiveInHierarchy && !p.IsDestroyed) return rb;
        }
        return null;
    }

    private void EnsureNode(GameObject o)
    {
        if (o.Transform.PoseListener is PhysicsNode) return;
        o.Transform.PoseListener = new PhysicsNode(this, o);
    }

    private static int DepthOf(GameObject o)
    {
        int d = 0;
        for (var p = o.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    private void MarkDirty(Rigidbody rb)
    {
        if (rb.ShapesDirty) return;
        rb.ShapesDirty = true;
        _dirtyBodies.Add(rb);
    }

    private void RebuildDirtyBodies()
    {
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].Mass != _bodies[i].AppliedMass) MarkDirty(_bodies[i]);
        if (_dirtyBodies.Count == 0) return;
        for (int i = 0; i < _dirtyBodies.Count; i++)
        {
            var rb = _dirtyBodies[i];
            rb.ShapesDirty = false;
            if (rb.Body != null) RebuildShapes(rb);
        }
        _dirtyBodies.Clear();
    }

    private static void RebuildShapes(Rigidbody rb)
    {
        var body = rb.Body!;
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        var frame = rb.Transform;
        var bodyPos = frame.Position;
        var inv = Quaternion.Conjugate(frame.Rotation);
        for (int i = 0; i < rb.Parts.Count; i++)
        {
            var c = rb.Parts[i];
            var box = c.ComputeWorldBox();
            c.PartTranslation = Vector3.Transform(box.Center - bodyPos, inv);
            c.PartRotation = Quaternion.Normalize(inv * RotationOf(box));
            c.PartSize = box.HalfExtents * 2f;
            var size = Vector3.Max(c.PartSize, new Vector3(0.01f));
            var shape = new TransformedShape(new BoxShape(size.ToJitter()), c.PartTranslation.ToJitter(),
                JMatrix.CreateFromQuaternion(c.PartRotation.ToJitter()));
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        float mass = MathF.Max(rb.Mass, 0.001f);
        body.SetMassInertia(mass);
        rb.AppliedMass = rb.Mass;
    }

    private static Quaternion RotationOf(in OrientedBox box)
    {
        var m = new Matrix4x4(
            box.AxisX.X, box.AxisX.Y, box.AxisX.Z, 0,
            box.AxisY.X, box.AxisY.Y, box.AxisY.Z, 0,
            box.AxisZ.X, box.AxisZ.Y, box.AxisZ.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private void AddStaticBox(BoxCollider c)
    {
        var box = c.ComputeWorldBox();
        c.WorldBox = box;
        var body = _world.CreateRigidBody();
        var size = Vector3.Max(box.HalfExtents * 2f, new Vector3(0.01f));
        body.AddShape(new BoxShape(size.ToJitter()));
        body.Position = box.Center.ToJitter();
        body.Orientation = RotationOf(box).ToJitter();
        body.MotionType = MotionType.Static;
        for (int i = 0; i < body.Shapes.Count; i++) _world.DynamicTree.DeactivateProxy(body.Shapes[i]);
        c.StaticBody = body;
    }

    private void RemoveStaticBox(BoxCollider c)
    {
        if (c.StaticBody != null && c.StaticBody.IsValid) _world.Remove(c.StaticBody);
        c.StaticBody = null;
    }

    private void AddTerrain(HeightfieldCollider h)
    {
        int cols = h.Columns, rows = h.Rows;
        if (cols < 2 || rows < 2 || h.Heights.Length < cols * rows) return;
        EnsureNode(h.GameObject);
        var vertices = new JVector[cols * rows];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                vertices[r * cols + c] = new JVector(h.Origin.X + c * h.CellSize, h.Origin.Y + h.Heights[r * cols + c], h.Origin.Z + r * h.CellSize);
        var indices = new int[(cols - 1) * (rows - 1) * 6];
        int k = 0;
        for (int r = 0; r < rows - 1; r++)
            for (int c = 0; c < cols - 1; c++)
            {
                int i00 = r * cols + c, i10 = i00 + 1, i01 = i00 + cols, i11 = i01 + 1;
                indices[k++] = i00; indices[k++] = i01; indices[k++] = i10;
                indices[k++] = i10; indices[k++] = i01; indices[k++] = i11;
            }
        var mesh = new TriangleMesh(vertices, indices, true);
        var body = _world.CreateRigidBody();
        body.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
        body.Position = h.Transform.Position.ToJitter();
        body.MotionType = MotionType.Static;
        for (int i = 0; i < body.Shapes.Count; i++) _world.DynamicTree.DeactivateProxy(body.Shapes[i]);
        h.StaticBody = body;
    }

    internal void RemoveTerrain(HeightfieldCollider h)
    {
        if (h.StaticBody != null && h.StaticBody.IsValid) _world.Remove(h.StaticBody);
        h.StaticBody = null;
    }

    /// <summary>The object's pose was set from outside: bodies jump there (velocity kept), static shapes move.</summary>
    internal void PoseSetExternally(GameObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Rigidbody { Body: { } body }:
                    body.Position = o.Transform.Position.ToJitter();
                    body.Orientation = o.Transform.Rotation.ToJitter();
                    break;
                case BoxCollider c:
                    MoveCollider(c);
                    break;
                case HeightfieldCollider { StaticBody: not null } h:
                    RemoveTerrain(h);
                    AddTerrain(h);
                    break;
            }
        }
    }

    private void MoveCollider(BoxCollider c)
    {
        switch (c.Role)
        {
            case ColliderRole.StaticTrigger:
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
                var local = Vector3.Transform(box.Center - frame.Position, Quaternion.Conjugate(frame.Rotation));
                if (Vector3.DistanceSquared(local, c.PartTranslation) > 1e-8f || Vector3.DistanceSquared(box.HalfExtents * 2f, c.PartSize) > 1e-8f)
                    MarkDirty(c.Owner);
                break;
        }
    }

    // ---- triggers -----------------------------------------------------------------------------

    private struct TriggerEvent
    {
        public BoxCollider Collider;
        public BoxCollider Trigger;
    }

    private struct OverlapSink : ITriggerSink
    {
        public PhysicsWorld World;
        public BoxCollider Mover;

        public void Found(BoxCollider trigger) => World.RecordOverlap(Mover, trigger);
    }

    private void RecordOverlap(BoxCollider mover, BoxCollider trigger)
    {
        if (trigger.GameObject.IsDestroyPending || trigger.Owner == mover.Owner) return;
        long key = ((long)mover.Id << 32) | (uint)trigger.Id;
        if (!_pairsNow.Add(key)) return;
        if (!_pairsBefore.Contains(key)) _events.Add(new TriggerEvent { Collider = mover, Trigger = trigger });
    }

    private void FindTriggerOverlaps()
    {
        (_pairsBefore, _pairsNow) = (_pairsNow, _pairsBefore);
        _pairsNow.Clear();
        if (_grid.Count == 0 && _movingTriggers.Count == 0) return;

        for (int i = 0; i < _movingTriggers.Count; i++) _movingTriggers[i].WorldBox = _movingTriggers[i].ComputeWorldBox();

        var sink = new OverlapSink { World = this };
        for (int b = 0; b < _bodies.Count; b++)
        {
            var parts = _bodies[b].Parts;
            for (int p = 0; p < parts.Count; p++)
            {
                var mover = parts[p];
                if (mover.GameObject.IsDestroyPending) continue;
                var box = mover.ComputeWorldBox();
                sink.Mover = mover;
                _grid.Query(box, ref sink);
                for (int t = 0; t < _movingTriggers.Count; t++)
                {
                    var trig = _movingTriggers[t];
                    if (OrientedBox.Overlap(box, trig.WorldBox)) RecordOverlap(mover, trig);
                }
            }
        }
    }

    private void DispatchTriggerEvents()
    {
        if (_events.Count == 0) return;
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (!IsLiveCollider(e.Collider) || !IsLiveCollider(e.Trigger)) continue;
            _engine.DeliverTriggerEnter(e.Collider.GameObject, e.Trigger.GameObject);
        }
        _events.Clear();
    }

    private static bool IsLiveCollider(BoxCollider c) =>
        c.Role != ColliderRole.None && c.GameObject is { IsDestroyed: false, IsDestroyPending: false, ActiveInHierarchy: true };

    private void ReportFailure(IFixedStepListener l, Exception ex)
    {
        if (l is Behaviour b) _engine.Log.StepFailed(b, "FixedStep", ex);
        else _engine.Log.Info("fixed step failed: " + ex.Message);
    }
}
