/*
 * Checks that pressing skip during a level's intro brings the scene to the state the intro would
 * hand over, at the expected frame. Some levels get there one frame after the press, others replay
 * a sequence first, and level 7 is pressed after its intro has ended, where skip must change
 * nothing. The state is checked at the hand-over and again later, so anything still running that
 * alters it is caught.
 */
namespace Furrow.Game.Tests.Level;

public sealed class SkipTests : LevelTestBase
{
    // Intro end times, to check that a skipped intro does nothing more after its own hand-over time.
    private static readonly double[] IntroEnds = [10, 15.5, 27.3, 12.5, 12.5, 13.5, 12.5, 0.5, 14.5, 21.5];

    /// <summary>
    /// Levels 2 and 9 appear twice with different press times and the same delay, which shows that
    /// the replay length does not depend on how far the intro had come.
    /// </summary>
    public static TheoryData<int, double, double?, int, bool, bool, bool, bool, int, float> Skips => new()
    {
        // level, pressed at, hand-over after the press (null: no skip steps), prompt,
        // skip showing just before / at the hand-over, chasecam, trolly, trolley load (-1 none), distance (height is 5 or untouched)
        { 0, 5, 0.001, 0, true, true, false, false, -1, 16 },
        { 1, 5, 0.001, 2, true, false, true, false, -1, 16 },
        { 1, 15, 0.001, 2, true, false, true, false, -1, 16 },
        { 2, 5, 16.801, 3, true, false, true, true, 0, 20 },
        { 2, 12, 16.801, 3, false, false, true, true, 0, 20 },
        { 3, 1, 0.001, 4, true, false, true, false, -1, 16 },
        { 4, 8, 0.001, 6, true, false, true, false, -1, 16 },
        { 5, 5, 0.001, 8, true, false, true, false, -1, 16 },
        { 6, 5, 0.001, 9, true, false, true, true, -1, 20 },
        { 7, 1, null, 10, false, false, true, true, 1, 21 },
        { 8, 5, 0.001, 12, true, false, true, true, 3, 20 },
        { 9, 5, 7.001, 11, false, false, true, true, 2, 20 },
        { 9, 16, 7.001, 11, false, false, true, true, 2, 20 },
    };

    [Theory]
    [MemberData(nameof(Skips))]
    public void Skip_brings_the_level_to_its_hand_over(int level, double pressedAt, double? after, int prompt,
        bool skipBefore, bool skipAfter, bool chasecam, bool trolly, int load, float distance)
    {
        F.StartLevel(level);
        F.RunTo(pressedAt);
        long pressed = F.Now;
        var changes = new List<string>();
        // Attached before the press, so that a level expected to ignore skip can be shown to
        // switch no object and set no camera.
        F.Engine.Trace.Listener += e => { if (e.Kind is "activate" or "deactivate" or "camera") changes.Add(e.Kind + " " + e.Path); };
        F.Gm.Skip();

        long handover;
        // A delay of 0.001 gives the frame right after the press. For 16.801 at 60 frames a second
        // it is 1 + 1008 = 1009 frames after it, and for 7.001 it is 1 + 420 = 421.
        if (after is double seconds)
        {
            // The first wait of 0.001 s takes one frame; the rest of the replay follows from there.
            handover = pressed + 1 + LevelScene.Frames(seconds - 0.001);
            // Stopping one frame early shows that the prompt does not appear too soon.
            F.RunToFrame(handover - 1);
            Assert.False(F.Prompt(prompt).ActiveSelf);
            Assert.Equal(skipBefore, F.Skip.ActiveSelf);
            F.RunToFrame(handover);
        }
        else
        {
            // There is no hand-over to wait for, so one second is watched for changes instead.
            handover = pressed + 60;
            F.RunToFrame(handover);
            Assert.Empty(changes);
        }

        AssertHandover();
        Assert.False(F.Engine.Sequences.IsRunning(F.Gm, "levelscene"));

        // Past the intro's own end: a stopped intro adds nothing (its camera setting would be 21).
        F.RunToFrame(Math.Max(handover, F.StartFrame + LevelScene.Frames(IntroEnds[level])) - F.StartFrame + 60);
        AssertHandover();
        Assert.Equal(0, F.Engine.Log.FailureCount);

        void AssertHandover()
        {
            Assert.True(F.Prompt(prompt).ActiveSelf);
            Assert.Equal(skipAfter, F.Skip.ActiveSelf);
            Assert.Equal(chasecam, F.Chasecam.ActiveSelf);
            Assert.Equal(chasecam, F.Tractor.ActiveSelf);
            Assert.Equal(trolly, F.Trolly.ActiveSelf);
            // A load of -1 matches no index, so all four loads must then be hidden.
            for (int j = 0; j < 4; j++) Assert.Equal(j == load, F.Load(j).ActiveSelf);
            Assert.Equal(distance, F.Cam.Distance);
            // Distance and height are set together: a distance still at its default means the
            // camera was left alone, and any other goes with height 5.
            Assert.Equal(distance == LevelScene.DefaultDistance ? LevelScene.DefaultHeight : 5f, F.Cam.Height);
            Assert.Equal(IntroTests.ChildrenAfterHandover[level], F.ChildrenOn(level));
        }
    }

    /// <summary>
    /// The first replay is not cancelled by the second press, so each one sets the camera at its
    /// own hand-over.
    /// </summary>
    [Fact]
    public void A_second_skip_in_level_two_runs_a_second_replay_beside_the_first()
    {
        F.StartLevel(2);
        var cameraSets = new List<long>();
        // Frames are stored relative to the scene start, and several camera events in one frame
        // count once.
        F.Engine.Trace.Listener += e => { if (e.Kind == "camera" && !cameraSets.Contains(e.Frame - F.StartFrame)) cameraSets.Add(e.Frame - F.StartFrame); };
        F.RunTo(2);
        F.Gm.Skip();
        F.RunTo(4);
        F.Gm.Skip();

        F.RunTo(25);
        // Presses at 2 s and 4 s are frames 120 and 240; adding 1009 gives camera settings at 1129
        // and 1249, both before the 25 s (frame 1500) reached above.
        long replay = 1 + LevelScene.Frames(16.8);
        Assert.Equal([LevelScene.Frames(2) + replay, LevelScene.Frames(4) + replay], cameraSets);
        Assert.True(F.Prompt(3).ActiveSelf);
        Assert.Equal("", F.ChildrenOn(2));
        Assert.False(F.W8panal2.ActiveSelf);
    }
}
