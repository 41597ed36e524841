/*
 * Pins the order in which the engine calls behaviours, within a frame and when objects are
 * switched on and off. Probes write each call to a shared journal as name.event@frame:phase, and
 * the tests compare the whole list, so a missing, extra or misplaced call fails. Phase Idle means
 * the call came from the test between two steps, with the number of the last finished frame. The
 * last test puts all phases of one frame together, and its expected list is the reference for
 * their order.
 */
namespace Furrow.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Start_runs_once_before_the_first_update_in_the_first_frame_the_object_is_active()
    {
        var journal = new List<string>();
        var (obj, _) = TestWorld.Make("a", new Probe(journal, "a"));
        // Switched off before the world exists, so the first two frames must leave no entry at
        // all, not even an enable.
        obj.SetActive(false);
        var world = new TestWorld(obj);
        world.Step(2);
        Assert.Empty(journal);

        obj.SetActive(true); // between frames 2 and 3
        world.Step(2);
        // Enable comes at once from within SetActive, still under frame 2; start waits for the
        // next frame's Start phase.
        Assert.Equal(new[]
        {
            "a.enable@2:Idle",
            "a.start@3:Start", "a.update@3:Update", "a.late@3:Late",
            "a.update@4:Update", "a.late@4:Late",
        }, journal);
    }

    [Fact]
    public void An_object_activated_mid_frame_starts_in_the_next_frames_start_phase()
    {
        var journal = new List<string>();
        var (late, _) = TestWorld.Make("late", new Probe(journal, "late"));
        late.SetActive(false);
        var (switcher, sw) = TestWorld.Make("switcher", new StateProbe(journal, "switcher"));
        // Only frame 2 switches the object on, from inside the update pass.
        sw.OnUpdate = p => { if (p.Engine.Time.Frame == 2) late.SetActive(true); };
        // "late" comes after the switcher in hierarchy order, so frame 2's update pass would reach it.
        var world = new TestWorld(switcher, late);
        world.Step(3);

        // The object is enabled during frame 2 but gets no update or late update there, because
        // its start has not run yet.
        Assert.Equal(new[]
        {
            "switcher.enable@0:Idle", "switcher.start@1:Start",
            "late.enable@2:Update",
            "late.start@3:Start", "late.update@3:Update", "late.late@3:Late",
        }, journal);
    }

    [Fact]
    public void Enable_and_disable_fire_only_on_real_transitions_children_before_parents_going_down()
    {
        var journal = new List<string>();
        var parent = new GameObject("parent");
        var parentProbe = parent.AddComponent(new StateProbe(journal, "parent"));
        var child = new GameObject("child");
        child.AddComponent(new StateProbe(journal, "child"));
        var grandchild = new GameObject("grandchild");
        grandchild.AddComponent(new StateProbe(journal, "grandchild"));
        child.AddChild(grandchild);
        parent.AddChild(child);
        var world = new TestWorld(parent);
        world.Step();
        // Drops the enable and start entries of the first frame, so the lists below hold only what
        // the switching causes.
        journal.Clear();

        parent.SetActive(false);
        // Going down, the deepest behaviour is told first, so a child can still rely on its parent
        // while it shuts down.
        Assert.Equal(new[] { "grandchild.disable@1:Idle", "child.disable@1:Idle", "parent.disable@1:Idle" }, journal);

        journal.Clear();
        parent.SetActive(false);   // no change
        child.SetActive(false);    // own flag only: already inactive in the hierarchy
        parentProbe.Enabled = false; // already not live
        Assert.Empty(journal);

        parent.SetActive(true);    // child stays off by its own flag
        Assert.Empty(journal);     // the parent's behaviour is disabled, so it stays quiet too

        // The object is active but the child's own flag is still off, so this wakes the parent's
        // behaviour alone; the next line then wakes child and grandchild.
        parentProbe.Enabled = true;
        child.SetActive(true);
        // Coming up, the order is reversed: parents before children.
        Assert.Equal(new[] { "parent.enable@1:Idle", "child.enable@1:Idle", "grandchild.enable@1:Idle" }, journal);

        journal.Clear();
        world.Step();
        Assert.Empty(journal); // each behaviour started once, in the first frame; no second start
    }

    [Fact]
    public void Deactivating_a_parent_ends_the_sequences_of_behaviours_below_it()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        var ticker = child.AddComponent(new Ticker());
        parent.AddChild(child);
        var world = new TestWorld(parent);
        // The sequence is named by its method, and the same name is used to ask whether it still
        // runs.
        ticker.StartSequence("TickEveryFrame");
        world.Step(3);
        // Read before switching off; a sequence that lived on or came back would raise the count
        // during the five steps below.
        int before = ticker.Ticks;

        parent.SetActive(false);
        Assert.False(world.Engine.Sequences.IsRunning(ticker, "TickEveryFrame"));
        parent.SetActive(true);
        world.Step(5);
        Assert.Equal(before, ticker.Ticks); // re-activation does not bring a sequence back
    }

    [Fact]
    public void One_frame_runs_physics_start_update_sequences_late_destroy_then_scene_load()
    {
        var journal = new List<string>();
        var zone = new GameObject("zone");
        // Centred on the origin and 4 units wide, so the mover at z = 10 starts well outside it.
        zone.AddComponent(new BoxCollider { IsTrigger = true, Size = new(4, 4, 4) });

        var mover = new GameObject("mover");
        mover.Transform.LocalPosition = new(0, 0, 10);
        mover.AddComponent(new Rigidbody { IsKinematic = true });
        mover.AddComponent(new BoxCollider());
        // The probe stays unarmed through the first frame, so that frame notes only enable and
        // start.
        var probe = mover.AddComponent(new OrderProbe(journal, "mover"));

        var victim = new GameObject("victim");
        victim.AddComponent(new StateProbe(journal, "victim"));
        var newcomer = new GameObject("newcomer");
        newcomer.AddComponent(new StateProbe(journal, "newcomer"));
        // Held back until after the first frame, so that frame 2 has a start to show between
        // physics and update.
        newcomer.SetActive(false);
        var world = new TestWorld(zone, mover, victim, newcomer);
        // Registers only how to build the scene; its probe writes nothing until the scene is
        // loaded.
        world.Engine.Scenes.Register("next", () =>
        {
            var s = new Scene("next");
            var o = new GameObject("fresh");
            o.AddComponent(new StateProbe(journal, "fresh"));
            s.AddRoot(o);
            return s;
        });

        // One frame of 1/60 s is shorter than the 0.02 s fixed step, so no physics runs yet.
        world.Step();
        Assert.Equal(new[] { "mover.enable@0:Idle", "victim.enable@0:Idle", "mover.start@1:Start", "victim.start@1:Start" }, journal);
        journal.Clear();

        // Frame 2 holds a fixed step (two frames of 1/60 s exceed 0.02 s); the mover enters the zone in it.
        probe.Arm(victim);
        // Moved between frames, so the overlap is first noticed by the physics phase of frame 2.
        mover.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        newcomer.SetActive(true);
        world.Step();

        // Destroy and Load are both requested in update but wait for the end of the frame: the
        // victim goes first, then the old scene's other behaviours, and only then is the new scene
        // enabled. Its start belongs to the next frame.
        Assert.Equal(new[]
        {
            "newcomer.enable@1:Idle",
            "mover.trigger:zone@2:Physics",
            "newcomer.start@2:Start",
            "mover.update@2:Update",
            "mover.seq@2:Sequences",
            "mover.late@2:Late",
            "victim.disable@2:Deferred",
            "mover.disable@2:Deferred",
            "newcomer.disable@2:Deferred",
            "fresh.enable@2:Deferred",
        }, journal);
        Assert.True(victim.IsDestroyed);
        Assert.Equal("next", world.Engine.Scenes.ActiveName);
    }

    private sealed class Ticker : Behaviour
    {
        public int Ticks;

        private IEnumerator<float> TickEveryFrame()
        {
            // Yielding 0 waits only until the next sequence pass, so Ticks rises once per frame
            // for as long as the sequence lives.
            while (true) { Ticks++; yield return 0f; }
        }
    }

    /// <summary>Once armed: starts a sequence whose first wait ends in the next sequence pass, destroys the victim and loads "next".</summary>
    private sealed class OrderProbe(List<string> journal, string id) : Probe(journal, id)
    {
        private GameObject? _victim;

        public void Arm(GameObject victim) => _victim = victim;

        protected internal override void Update()
        {
            // Unarmed, it must not load the scene or destroy anything, and it keeps the journal
            // quiet.
            if (_victim == null) return;
            Note("update");
            StartSequence("Step");
            Destroy(_victim);
            Engine.Scenes.Load("next");
        }

        protected internal override void LateUpdate() { if (_victim != null) Note("late"); }

        private IEnumerator<float> Step()
        {
            yield return 0f;
            // Noted in the Sequences phase of the same frame, which shows that this pass comes
            // after update and before late update.
            Note("seq");
        }
    }
}
