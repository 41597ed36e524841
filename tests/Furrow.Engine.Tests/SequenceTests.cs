/*
 * Pins the timing and lifetime of sequences, which are iterator methods started by name that yield
 * the seconds to wait. World gives two Scripted owners, a and b, in one scene already stepped to
 * frame 1. A test starts sequences on them, steps the engine and compares the notes, whose frame
 * numbers show when each step ran. Starting a sequence runs its first step at once; later steps
 * run in the engine's sequence pass of a following frame.
 */
namespace Furrow.Engine.Tests;

public class SequenceTests
{
    /// <summary>Sequences that note each step as "name:step@frame" into <see cref="Steps"/>.</summary>
    private sealed class Scripted : Behaviour
    {
        public readonly List<string> Steps = new();
        /// <summary>
        /// Name of a sequence to start from OnDisable, or null for none; it lets a test start one
        /// while its scene is being torn down.
        /// </summary>
        public string? StartOnDisable;

        protected internal override void OnDisable()
        {
            if (StartOnDisable != null) StartSequence(StartOnDisable);
        }

        private void Note(string what) => Steps.Add($"{what}@{Engine.Time.Frame}");

        /// <summary>
        /// The wait is far shorter than a frame of 1/60 s, so it shows that even a tiny wait costs
        /// one whole frame.
        /// </summary>
        private IEnumerator<float> Tiny()
        {
            Note("tiny:0");
            yield return 0.001f;
            Note("tiny:1");
        }

        /// <summary>
        /// Freezes the clock before its wait begins, so none of the 9.5 s can pass until a test
        /// sets the time scale back.
        /// </summary>
        private IEnumerator<float> Long()
        {
            Note("long:0");
            Engine.Time.TimeScale = 0f;
            yield return 9.5f;
            Note("long:1");
        }

        private IEnumerator<float> Tick()
        {
            for (int i = 0; ; i++) { Note("tick"); yield return 0f; }
        }

        private IEnumerator<float> Other()
        {
            while (true) { Note("other"); yield return 0f; }
        }

        /// <summary>
        /// Moves the object in its first step and throws in its second, so a test can check that
        /// the earlier effect stays. The last note is out of reach, because the call on null throws
        /// first.
        /// </summary>
        private IEnumerator<float> Faulty()
        {
            Note("faulty:0");
            GameObject.Transform.LocalPosition = new(1, 2, 3);
            yield return 0f;
            GameObject missing = null!;
            Note("faulty:1");
            missing.SetActive(true);
            Note("faulty:never");
        }

        /// <summary>
        /// Its second step runs inside the sequence pass, so Inner is started while that pass is
        /// under way.
        /// </summary>
        private IEnumerator<float> Starter()
        {
            Note("starter:0");
            yield return 0f;
            Note("starter:1");
            StartSequence("Inner");
        }

        private IEnumerator<float> Inner()
        {
            Note("inner:0");
            yield return 0f;
            Note("inner:1");
        }
    }

    private static (TestWorld World, Scripted A, Scripted B) World()
    {
        var (a, sa) = TestWorld.Make("a", new Scripted());
        var (b, sb) = TestWorld.Make("b", new Scripted());
        var world = new TestWorld(a, b);
        // Steps once so that the tests begin in frame 1 with the scene running; the frame numbers
        // they expect count from here.
        world.Step();
        return (world, sa, sb);
    }

    [Fact]
    public void First_step_runs_in_the_starting_frame_and_a_tiny_wait_resumes_on_the_next_frame()
    {
        var (world, a, _) = World();
        world.Step(); // frame 2
        a.StartSequence("Tiny");
        Assert.Equal(new[] { "tiny:0@2" }, a.Steps);
        // Runs frames 3 to 5; the wait is over in frame 3, and the other two show that nothing
        // more is noted.
        world.Step(3);
        Assert.Equal(new[] { "tiny:0@2", "tiny:1@3" }, a.Steps);
        Assert.Equal(0, world.Engine.Sequences.Count);
    }

    [Fact]
    public void A_wait_under_time_scale_zero_resumes_exactly_its_span_of_scaled_time_later()
    {
        var (world, a, _) = World();
        a.StartSequence("Long"); // sets the time scale to 0 in its first step, frame 1
        double startClock = world.Engine.Time.Clock;
        // Frames 2 to 101 run with the clock frozen, so the wait must not shrink.
        world.Step(100);
        Assert.Single(a.Steps);
        Assert.Equal(startClock, world.Engine.Time.Clock);

        world.Engine.Time.TimeScale = 1f;
        // Frames 102 to 670 give 569/60 s, about 9.483 s, one frame short of the 9.5 s wait. The
        // next step, frame 671, completes it.
        world.Step(569);
        Assert.Single(a.Steps);
        world.Step();
        // 9.5 s at 60 frames a second is 570 frames of running time after the 100 frozen ones.
        Assert.Equal(new[] { "long:0@1", "long:1@671" }, a.Steps);
        Assert.Equal(9.5, world.Engine.Time.Clock - startClock, 1e-4);
    }

    [Fact]
    public void Stop_by_name_stops_every_copy_of_that_name_on_that_owner_only()
    {
        var (world, a, b) = World();
        a.StartSequence("Tick");
        a.StartSequence("Tick");
        a.StartSequence("Other");
        b.StartSequence("Tick");
        a.StopSequence("Tick");
        // Each start has already noted its first step in frame 1; clearing leaves just what runs
        // after the stop.
        a.Steps.Clear();
        b.Steps.Clear();
        world.Step(2);

        Assert.Equal(new[] { "other@2", "other@3" }, a.Steps);
        Assert.Equal(new[] { "tick@2", "tick@3" }, b.Steps);
        Assert.False(world.Engine.Sequences.IsRunning(a, "Tick"));
        Assert.True(world.Engine.Sequences.IsRunning(a, "Other"));
    }

    [Fact]
    public void A_throwing_step_ends_only_its_sequence_keeps_earlier_effects_and_logs_who_and_why()
    {
        var (world, a, b) = World();
        b.StartSequence("Tick");
        a.StartSequence("Faulty");
        world.Step(3);

        Assert.Equal(new[] { "faulty:0@1", "faulty:1@2" }, a.Steps);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), a.Transform.LocalPosition);
        // One note comes from the start itself in frame 1 and three from the frames stepped since.
        Assert.Equal(4, b.Steps.Count); // frames 1..4: the other sequence carried on
        Assert.False(world.Engine.Sequences.IsRunning(a, "Faulty"));
        Assert.Equal(1, world.Engine.Log.FailureCount);
        string line = Assert.Single(world.Engine.Log.Recent);
        Assert.Contains("Scripted", line);
        Assert.Contains("Faulty", line);
        Assert.Contains("NullReferenceException", line);
    }

    [Fact]
    public void A_sequence_started_during_the_sequence_pass_waits_for_the_next_frames_pass()
    {
        var (world, a, _) = World();
        a.StartSequence("Starter");
        world.Step(3);
        // Inner's first step runs at once, within frame 2, but its wait of 0 is not picked up by
        // the pass already running, so it resumes in frame 3.
        Assert.Equal(new[] { "starter:0@1", "starter:1@2", "inner:0@2", "inner:1@3" }, a.Steps);
    }

    [Fact]
    public void Replacing_the_scene_ends_every_sequence_also_one_started_as_the_old_scene_shuts_down()
    {
        var (world, a, b) = World();
        a.StartSequence("Tick");
        b.StartSequence("Long");
        b.StartOnDisable = "Other";
        // Long has just set the time scale to 0. It must run again, or a surviving Long would
        // never wake and the check below would prove nothing.
        world.Engine.Time.TimeScale = 1f;
        world.Engine.Scenes.Register("empty", () => new Scene("empty"));
        world.Engine.Scenes.Load("empty");
        // The scene is replaced at the end of this frame, when b's OnDisable starts Other; the
        // count of 0 shows that it was ended as well.
        world.Step();
        Assert.Equal(0, world.Engine.Sequences.Count);
        int before = a.Steps.Count + b.Steps.Count;
        // 600 frames are 10 s, longer than Long's 9.5 s wait, so a leftover copy would add a note.
        world.Step(600);
        Assert.Equal(before, a.Steps.Count + b.Steps.Count);
        Assert.Equal(0, world.Engine.Sequences.Count);
    }
}
