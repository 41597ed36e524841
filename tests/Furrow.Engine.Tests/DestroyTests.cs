/*
 * Checks that destroying an object is deferred to the end of the frame, that repeated requests are
 * harmless, and that using a destroyed object fails without stopping the frame. An Actor behaviour
 * runs a test's lambda in the update or late update of one chosen frame, so each test can act in
 * the middle of a step and read the outcome after it.
 */
namespace Furrow.Engine.Tests;

public class DestroyTests
{
    /// <summary>Runs one action in the update of a chosen frame and notes what it sees in late update.</summary>
    private sealed class Actor : Behaviour
    {
        /// <summary>
        /// -1 matches no frame, so an actor does nothing until a test picks one.
        /// </summary>
        public long Frame = -1;
        public Action<Actor>? OnUpdate;
        public Action<Actor>? OnLate;

        protected internal override void Update() { if (Engine.Time.Frame == Frame) OnUpdate?.Invoke(this); }
        protected internal override void LateUpdate() { if (Engine.Time.Frame == Frame) OnLate?.Invoke(this); }
        /// <summary>
        /// Lets the lambdas, which run outside the class, reach the behaviour's own Destroy.
        /// </summary>
        public void Kill(GameObject? obj) => Destroy(obj);
    }

    [Fact]
    public void A_destroyed_object_keeps_its_name_and_tag_until_the_end_of_the_frame_then_is_gone()
    {
        var parent = new GameObject("parent");
        var crop = new GameObject("crop", "wheatcutting");
        parent.AddChild(crop);
        var (actorObj, actor) = TestWorld.Make("actor", new Actor { Frame = 2 });
        string? seenLate = null;
        actor.OnUpdate = a => a.Kill(crop);
        // Late update follows the kill within frame 2, so this records the object while its
        // removal is still pending: not yet destroyed and still a child.
        actor.OnLate = _ => seenLate = $"{crop.Name}/{crop.Tag}/{crop.IsDestroyed}/{parent.ChildCount}";
        var world = new TestWorld(parent, actorObj);
        world.Step(2);

        Assert.Equal("crop/wheatcutting/False/1", seenLate);
        Assert.True(crop.IsDestroyed);
        Assert.False(crop.ActiveInHierarchy);
        Assert.Equal(0, parent.ChildCount);
        Assert.Null(world.Engine.Scenes.Active!.Find("parent/crop"));
    }

    [Fact]
    public void Destroying_twice_or_destroying_null_does_nothing()
    {
        var target = new GameObject("target");
        var (actorObj, actor) = TestWorld.Make("actor", new Actor { Frame = 1 });
        // Both requests fall in one frame, before the first has taken effect; the null one must be
        // ignored too.
        actor.OnUpdate = a => { a.Kill(target); a.Kill(target); a.Kill(null); };
        var traced = new List<string>();
        var trace = new TraceWriter(null);
        trace.Listener += e => { if (e.Kind == "destroy") traced.Add(e.Path); };
        var world = new TestWorld(new EngineOptions { Trace = trace }, target, actorObj);
        world.Step();

        actor.Frame = 2; // and again once it is gone
        world.Step();
        world.Engine.Destroy(target);
        world.Step();

        // Five calls, one of them on null, leave a single trace entry.
        Assert.Equal(new[] { "target" }, traced);
        Assert.Equal(0, world.Engine.Log.FailureCount);
        // The actor is the only root left.
        Assert.Single(world.Engine.Scenes.Active!.Roots);
    }

    [Fact]
    public void Activating_a_destroyed_object_is_a_contained_step_failure()
    {
        var target = new GameObject("target");
        var (actorObj, actor) = TestWorld.Make("actor", new Actor { Frame = 1 });
        int afterward = 0;
        actor.OnUpdate = a => a.Kill(target);
        var world = new TestWorld(target, actorObj);
        world.Step();

        actor.Frame = 2;
        // SetActive throws here, so the increment is skipped; had it returned, afterward would end
        // at 11 instead of 10.
        actor.OnUpdate = _ => { target.SetActive(true); afterward++; };
        actor.OnLate = _ => afterward += 10;
        world.Step();

        Assert.Equal(10, afterward); // the update stopped at the failure; late update still ran
        Assert.Equal(1, world.Engine.Log.FailureCount);
        Assert.Contains("DestroyedObjectException", Assert.Single(world.Engine.Log.Recent));
        Assert.False(target.ActiveInHierarchy);
    }
}
