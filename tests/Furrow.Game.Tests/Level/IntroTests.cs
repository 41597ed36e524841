/*
 * Times the level intros, from the loading screen to the moment the player gets the instruction
 * prompt. The main test takes each level's row and checks the scene just before and at every due
 * time, so a step that comes early fails as surely as a late one. Others follow level two's
 * switches, shift its steps with a pause, and check that the hand brake still follows the stored
 * control scheme while time stands still. The last requires that frames after the handover
 * allocate nothing.
 */
using System.Numerics;

namespace Furrow.Game.Tests.Level;

public sealed class IntroTests : LevelTestBase
{
    // Level-root children showing once the intro has handed over (from the start states in the fixture).
    internal static readonly string[] ChildrenAfterHandover =
        ["1,2,5,6", "4", "", "8,16", "8,16,18", "4,5,6", "7,8", "10,11,16", "", "6"];

    /// <summary>
    /// The skip button usually goes as the intro ends, but in levels 2 and 9 it goes earlier: in
    /// level 2 at 10.5 s, with the intro running on to 27.3 s. The rows with a trolly use the
    /// camera distance and height 21 and 5, the others 16 and 6.
    /// </summary>
    public static TheoryData<int, double, double, int, bool, bool, bool, int, float, float> Handovers => new()
    {
        // level, ends at, skip hidden at, prompt, chasecam, tractor, trolly, trolley load (-1 none), distance, height
        { 0, 10, 10, 0, false, false, false, -1, 16, 6 },
        { 1, 15.5, 15.5, 2, true, true, false, -1, 16, 6 },
        { 2, 27.3, 10.5, 3, true, true, true, 0, 21, 5 },
        { 3, 12.5, 12.5, 4, true, true, false, -1, 16, 6 },
        { 4, 12.5, 12.5, 6, true, true, false, -1, 16, 6 },
        { 5, 13.5, 13.5, 8, true, true, false, -1, 16, 6 },
        { 6, 12.5, 12.5, 9, true, true, true, -1, 21, 5 },
        { 7, 0.5, 0.5, 10, true, true, true, 1, 21, 5 },
        { 8, 14.5, 14.5, 12, true, true, true, 3, 21, 5 },
        { 9, 21.5, 14.5, 11, true, true, true, 2, 21, 5 },
    };

    [Theory]
    [MemberData(nameof(Handovers))]
    public void Intro_hands_over_at_its_level_time(int level, double endsAt, double skipHiddenAt, int prompt,
        bool chasecam, bool tractor, bool trolly, int load, float distance, float height)
    {
        F.StartLevel(level);
        var checks = new Checkpoints(F);
        checks.At(0.5, -1, () =>
        {
            Assert.True(F.Load0.ActiveSelf);
            Assert.False(F.LevelSound.ActiveSelf);
        });
        checks.At(0.5, 0, () =>
        {
            Assert.False(F.Load0.ActiveSelf);
            Assert.True(F.LevelSound.ActiveSelf);
        });
        checks.At(skipHiddenAt, -1, () => Assert.True(F.Skip.ActiveSelf));
        checks.At(skipHiddenAt, 0, () => Assert.False(F.Skip.ActiveSelf));
        // Until the last moment the intro must hold everything back: no prompt, no chase camera,
        // no tractor, and the camera values still at their defaults.
        checks.At(endsAt, -1, () =>
        {
            Assert.False(F.Prompt(prompt).ActiveSelf);
            Assert.False(F.Chasecam.ActiveSelf);
            Assert.False(F.Tractor.ActiveSelf);
            Assert.Equal((DefaultDistance, DefaultHeight), (F.Cam.Distance, F.Cam.Height));
            Assert.True(F.Engine.Sequences.IsRunning(F.Gm, "levelscene"));
        });
        checks.At(endsAt, 0, () =>
        {
            Assert.True(F.Prompt(prompt).ActiveSelf);
            Assert.Equal(chasecam, F.Chasecam.ActiveSelf);
            Assert.Equal(tractor, F.Tractor.ActiveSelf);
            Assert.Equal(trolly, F.Trolly.ActiveSelf);
            // At most one load may show. A load of -1 matches no index, so all four must be off.
            for (int j = 0; j < 4; j++) Assert.Equal(j == load, F.Load(j).ActiveSelf);
            Assert.Equal((distance, height), (F.Cam.Distance, F.Cam.Height));
            Assert.False(F.Hervester.ActiveSelf);
            Assert.False(F.Playerbtn.ActiveSelf);
            Assert.Equal(ChildrenAfterHandover[level], F.ChildrenOn(level));
            Assert.False(F.Engine.Sequences.IsRunning(F.Gm, "levelscene"));
        });
        checks.Run();
        Assert.Equal(0, F.Engine.Log.FailureCount);
    }

    private const float DefaultDistance = LevelScene.DefaultDistance, DefaultHeight = LevelScene.DefaultHeight;

    [Fact]
    public void Level_two_switches_its_stand_ins_on_the_way()
    {
        F.StartLevel(2);
        F.RunTo(10.5);
        Assert.Equal("1,2,3,4,5,11", F.ChildrenOn(2));
        F.RunTo(16.3);
        // Between 10.5 and 16.3 s children 4 and 5 give way to 8, and the first child of child 2
        // comes on.
        Assert.Equal("1,2,3,8,11", F.ChildrenOn(2));
        Assert.True(F.Child(2, 2).GetChild(0).ActiveSelf);
        F.RunToJustBefore(25.3);
        Assert.False(F.W8panal2.ActiveSelf);
        F.RunTo(25.3);
        Assert.True(F.W8panal2.ActiveSelf);
        F.RunTo(27.3);
        Assert.False(F.W8panal2.ActiveSelf);
        Assert.True(F.Child(2, 2).GetChild(0).ActiveSelf); // stays on inside the hidden child 2
    }

    /// <summary>
    /// A pause at 5 s falls before all four steps checked below; one at 20 s falls between the
    /// second and the third. The row with length 0 gives the plain times.
    /// </summary>
    public static TheoryData<double, double> Pauses => new()
    {
        // pause at, pause length (0: no pause)
        { 5, 0 },
        { 5, 3 },
        { 20, 1.5 },
    };

    [Theory]
    [MemberData(nameof(Pauses))]
    public void A_pause_delays_every_later_intro_step_by_its_length(double pauseAt, double length)
    {
        double[] steps = [10.5, 16.3, 25.3, 27.3];
        var seen = new Dictionary<string, long>();
        // Attached before the level starts so that no event is missed. TryAdd keeps the first
        // frame of each event, so later repeats do not move it.
        F.Engine.Trace.Listener += e =>
        {
            if (e.Kind == "deactivate" && e.Path == "skip") seen.TryAdd("skip", e.Frame);
            if (e.Kind == "activate" && e.Path == "level2/08-part") seen.TryAdd("stand-in", e.Frame);
            if (e.Kind == "activate" && e.Path == "w8panal2") seen.TryAdd("wait", e.Frame);
            if (e.Kind == "activate" && e.Path == "controlbtn/03-prompt") seen.TryAdd("prompt", e.Frame);
        };
        F.StartLevel(2);
        F.RunTo(pauseAt);
        if (length > 0)
        {
            F.Gm.pause();
            // The host goes on counting frames during the pause, which is why the pause length
            // turns up in the expected frame numbers.
            F.Host.Step(LevelScene.Frames(length));
            F.Gm.resume();
        }
        // Ends after the last step, due at 27.3 s plus the pause; a step that never came would
        // have no entry in seen, and the lookup below would throw.
        F.RunTo(30 + length);

        string[] names = ["skip", "stand-in", "wait", "prompt"];
        for (int i = 0; i < steps.Length; i++)
        {
            double expected = steps[i] + (steps[i] > pauseAt ? length : 0);
            Assert.Equal(F.StartFrame + LevelScene.Frames(expected), seen[names[i]]);
        }
    }

    /// <summary>
    /// Only the values 0 and 1 name an anchor; for 2 and -1 the hand brake must stay where it is.
    /// </summary>
    public static TheoryData<int, string?> HandBrakeAnchors => new()
    {
        { 0, "breakposition" },
        { 1, "breakposition1" },
        { 2, null },
        { -1, null },
    };

    [Theory]
    [MemberData(nameof(HandBrakeAnchors))]
    public void Hand_brake_follows_the_stored_scheme_while_time_is_frozen(int control, string? anchor)
    {
        F.StartLevel(3);
        F.Gm.pause();
        Assert.Equal(0f, F.Engine.Time.TimeScale);
        var parked = new Vector3(9, 9, 9);
        // Moved away first, so that following an anchor and staying put give different results.
        F.Handbreak.Transform.Position = parked;
        // The setting changes during the pause, so the next step has to pick it up with the time
        // scale at 0.
        F.Engine.Prefs.SetInt("control", control);
        F.Host.Step();

        if (anchor == null)
            Assert.Equal(parked, F.Handbreak.Transform.Position);
        else
        {
            var target = anchor == "breakposition" ? F.Breakposition : F.Breakposition1;
            Assert.Equal(target.Transform.Position, F.Handbreak.Transform.Position);
            Assert.Equal(target.Transform.Rotation, F.Handbreak.Transform.Rotation);
        }
    }

    [Fact]
    public void Frames_after_the_hand_over_allocate_nothing()
    {
        F.StopTracing();
        // Level 7 is the quickest to hand over, at 0.5 s, which keeps the run before the
        // measurement short.
        F.StartLevel(7);
        F.Host.Step(120);
        // The scheme changes before the measurement, and two frames pass so that the work of
        // switching is not counted.
        F.Engine.Prefs.SetInt("control", 1);
        F.Host.Step(2);
        // The smaller of two windows: garbage the frames make shows in both, a one-off of the runtime's own (seen
        // once, 5.6 KB, on a heavily loaded machine) in one at most.
        long first = AllocatedOver(150), second = AllocatedOver(150);
        Assert.Equal(0, Math.Min(first, second));
    }

    /// <summary>
    /// Returns the bytes this thread allocated while stepping the frames; allocations on other
    /// threads do not show in this counter.
    /// </summary>
    private long AllocatedOver(int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        F.Host.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
