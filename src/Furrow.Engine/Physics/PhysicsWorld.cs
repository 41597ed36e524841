using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Furrow.Engine;

/// <summary>
/// The rigid-body world, stepped by the engine in fixed steps of game time. A step: fixed-step
/// listeners (vehicle forces), drag, the simulation, poses written back to the objects, then trigger
/// overlaps. Trigger volumes are not simulated bodies: they sit in a static grid that each body's
/// solid boxes query, so a field of many volumes costs a step only the cells a vehicle covers.
/// Trigger-enter events are collected during the step and dispatched after it.
/// </summary>
public sealed partial class PhysicsWorld
{
    // This part holds the state and the step. The jobs the step calls on are in their own parts:
    // Bodies (registration and ownership), Shapes (rebuilds), Terrain, Raycast and Triggers (pairs).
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

    private void ReportFailure(IFixedStepListener l, Exception ex)
    {
        if (l is Behaviour b) _engine.Log.StepFailed(b, "FixedStep", ex);
        else _engine.Log.Info("fixed step failed: " + ex.Message);
    }
}
