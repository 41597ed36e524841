/*
 * Finds which body boxes overlap which trigger volumes and reports each new pair once. After the
 * poses are written back, FindTriggerOverlaps tests every body's parts against the grid and the
 * moving triggers, and RecordOverlap queues an event for a pair that was absent a step earlier.
 * DispatchTriggerEvents delivers the queue only when the search is over, so handlers do not run
 * inside it. Leaving a trigger raises no event, but lets the pair enter again.
 */
namespace Furrow.Engine;

// Trigger pairs: overlaps of body boxes with trigger volumes found after each step, and enter events dispatched.
public sealed partial class PhysicsWorld
{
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
        // A body does not enter its own triggers. A static trigger has a null owner, so it passes.
        if (trigger.GameObject.IsDestroyPending || trigger.Owner == mover.Owner) return;
        // Mover id in the high half, trigger id in the low: 3 and 7 give 12884901895.
        long key = ((long)mover.Id << 32) | (uint)trigger.Id;
        if (!_pairsNow.Add(key)) return;
        if (!_pairsBefore.Contains(key)) _events.Add(new TriggerEvent { Collider = mover, Trigger = trigger });
    }

    private void FindTriggerOverlaps()
    {
        (_pairsBefore, _pairsNow) = (_pairsNow, _pairsBefore);
        // The swap made the last step's pairs _pairsBefore; the older set is emptied and reused.
        // Clearing before the early return below ends all pairs when no triggers are left.
        _pairsNow.Clear();
        if (_grid.Count == 0 && _movingTriggers.Count == 0) return;

        // The bodies have just moved, so the boxes riding on them are out of date.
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
            // Checked again at delivery, since an earlier handler may have destroyed or disabled
            // either side. The pair stays recorded, so a skipped event is not raised later while
            // the overlap lasts.
            if (!IsLiveCollider(e.Collider) || !IsLiveCollider(e.Trigger)) continue;
            _engine.DeliverTriggerEnter(e.Collider.GameObject, e.Trigger.GameObject);
        }
        _events.Clear();
    }

    private static bool IsLiveCollider(BoxCollider c) =>
        c.Role != ColliderRole.None && c.GameObject is { IsDestroyed: false, IsDestroyPending: false, ActiveInHierarchy: true };
}
