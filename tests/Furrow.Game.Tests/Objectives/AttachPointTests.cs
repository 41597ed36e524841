/*
 * Enters each attach-point volume once with the tractor and checks what follows over the next
 * seconds: which objects switch on and off, where the tractor is put, when adverts are called and
 * when victory comes. Each test builds its own LevelScene with the controller standing by, so the
 * watcher on the tractor is what answers the contact. Time then runs on the headless host, and
 * results are read from the trace, from object state or through Timeline. Volumes must be made
 * after the level has started, because they are added to the current level root.
 */
using Furrow.Engine;

namespace Furrow.Game.Tests.Objectives;

public sealed class AttachPointTests
{
    /// <summary>
    /// Each row gives a volume's name, the level, the script and the seconds to run, which end one
    /// second after the last listed event so that it falls inside the run. In the scripts "+8" is
    /// switched on at 8 s, "-2" is switched off at 2 s, and "=0" or "=1" is a state that holds
    /// throughout. The volume "attachpoint2" is used on three levels because the tractor part shown
    /// at 7 s depends on the level: part 1 on level 3, part 3 on level 4, neither on level 5.
    /// </summary>
    public static TheoryData<string, int, string, double> Timelines => new()
    {
        {
            "attachpoint", 1, """
            chasecam -0 +10
            playerbtn -0 +10
            w8panal +0 -2 +8 -10
            root/4/0 -0
            root/6 -0
            root/7 -0 +8
            root/3 +2 -8
            root/2 +2 -8
            anim:root/2 +2
            root/4 -8
            root/8 +8
            trolly +10
            waitpnl =0
            ads
            """, 11
        },
        {
            "attachpoint2", 3, """
            chasecam -0 +7
            playerbtn -0 +7
            w8panal +0 -2 +5 -7
            root/2 -0
            root/3 -0
            root/4 +2 -7
            root/5 +2 -5
            root/6 +5
            root/7 +5
            root/8 -5
            root/9 +5
            root/10 +5
            tractor/1 +7
            tractor/3 =0
            ads
            """, 8
        },
        {
            "attachpoint2", 4, """
            w8panal +0 -2 +5 -7
            tractor/1 =0
            tractor/3 +7
            """, 8
        },
        {
            "attachpoint2", 5, """
            w8panal +0 -2 +5 -7
            tractor/1 =0
            tractor/3 =0
            """, 8
        },
        {
            "attachpoint3", 5, """
            chasecam -0
            playerbtn -0
            w8panal +0 -2
            root/2 -0
            root/3 -0
            allsounds -2
            anim:root/6/0 +2
            anim:root/6/4 +2
            root/6 -22
            waitpnl +22 -24
            victorysound +24
            victorypanal +24
            ads interstitial@23 rectangle@24 top-left@24 top-right@24
            """, 25
        },
        {
            "attachpoint4", 6, """
            chasecam -0
            playerbtn -0
            w8panal +0 -2 +8 -10
            root/1 -0
            root/2 -0
            root/7 -0
            root/8 -0
            root/6 +0
            root/9 +0 -8
            root/10 +0 -8
            trolly -0
            root/11 +0
            root/5 -8
            root/12 +8
            root/13 +8
            root/14 =0
            tractor/0 +10 -20
            tractor/2 +10 -20
            allsounds -20
            waitpnl +20 -22
            victorypanal +22
            ads interstitial@21 rectangle@22 top-left@22 top-right@22
            """, 23
        },
    };

    [Theory]
    [MemberData(nameof(Timelines))]
    public void Attach_point_sequences_follow_their_timelines(string name, int level, string expected, double seconds)
    {
        var s = LevelScene.ForObjectives(level);
        var volume = s.Volume(name);

        // The contact is handed over as an action so that Run can raise it itself, which makes it
        // second zero of the script.
        string actual = Timeline.Run(s, expected, () => s.Touch(volume), seconds);

        Assert.Equal(Timeline.Normalise(expected), actual);
        Assert.True(volume.IsDestroyed);
        Assert.Equal(0, s.Engine.Log.FailureCount);
    }

    /// <summary>
    /// Placements read "marker@seconds after contact". The first three rows give the tractor back,
    /// so they end with low drag and a camera distance and height of their own; the last two end in
    /// victory, so the drag stays at 5 and the camera keeps the scene's 16 and 6.
    /// </summary>
    [Theory]
    [InlineData("attachpoint", 1, "damypositionlvl2@0 damypositionlvl22@10", 21f, 5f, 0.01f)]
    [InlineData("attachpoint2", 3, "damypositionlvl4@0 damypositionlvl42@7", 14f, 6f, 0.01f)]
    [InlineData("attachpoint2", 4, "damypositionlvl4@0 damypositionlvl42@7", 14f, 6f, 0.01f)]
    [InlineData("attachpoint3", 5, "damypositionlvl6@0", 16f, 6f, 5f)]
    [InlineData("attachpoint4", 6, "damypositionlvl7@0", 16f, 6f, 5f)]
    public void Attach_points_place_the_tractor_and_hand_it_back_with_their_camera_settings(
        string name, int level, string placements, float distance, float height, float drag)
    {
        var s = LevelScene.ForObjectives(level);
        var volume = s.Volume(name);
        var body = s.Tractor.Require<Rigidbody>();
        double t0 = s.Engine.Time.Clock;
        // The trace already holds events from building and starting the level, so only those after
        // this index count.
        int from = s.Trace.Count;

        s.Touch(volume);
        // No frame has run since the contact, so the braking drag must be set while the contact is
        // handled, not by a later step of the sequence.
        Assert.Equal(5f, body.Drag);
        s.Host.RunSeconds(25);

        // Rounding to two decimals hides the drift of summed frame times but not a late frame: one
        // frame at 60 a second is 0.0167 s and would read as 0.02.
        var placed = s.Trace.Skip(from).Where(e => e.Kind == "place" && e.Path == "tractor")
            .Select(e => $"{e.ValueJson!.Trim('"')}@{Math.Round(e.Time - t0, 2)}");
        Assert.Equal(placements, string.Join(' ', placed));
        Assert.Equal((distance, height), (s.Cam.Distance, s.Cam.Height));
        Assert.Equal(drag, body.Drag);
    }

    /// <summary>
    /// A null checkpointAt means the checkpoint is never entered, a negative one that it is entered
    /// that many seconds before the attach point, a positive one that many seconds after. The late
    /// values are chosen so that the checkpoint's own removal 5 s on would come after the end: 19 +
    /// 5 = 24 against 22, and 16 + 5 = 21 against 20.
    /// </summary>
    [Theory]
    [InlineData("attachpoint3", 5, null, 22)]
    [InlineData("attachpoint3", 5, -10.0, 22)]
    [InlineData("attachpoint3", 5, 19.0, 22)]
    [InlineData("attachpoint4", 6, null, 20)]
    [InlineData("attachpoint4", 6, -10.0, 20)]
    [InlineData("attachpoint4", 6, 16.0, 20)]
    public void Closing_attach_points_end_in_victory_and_take_the_last_checkpoint_if_it_still_exists(
        string name, int level, double? checkpointAt, double end)
    {
        var s = LevelScene.ForObjectives(level);
        var checkpoint = s.Volume("checkpoint", "checkpoints");
        if (checkpointAt < 0) s.Touch(checkpoint);
        s.Host.RunSeconds(-checkpointAt ?? 0);
        var volume = s.Volume(name);

        // A checkpoint entered long before is gone at 5 s; one entered late goes with the sequence's end.
        string alive = checkpointAt switch { null => "=1", < 0 => "=0", _ => "-" + end };
        string expected = $"""
            victorypanal +{end + 2}
            alive:checkpoint {alive}
            """;
        // A null checkpointAt fails this comparison too, so a late contact is passed only for the
        // positive rows.
        var late = checkpointAt > 0 ? new[] { (checkpointAt.Value, (Action)(() => s.Touch(checkpoint))) } : [];

        // Running 6 s past the end also covers the moment when a late checkpoint's own removal
        // would fall due, so a second destroy would show up in the trace count below.
        string actual = Timeline.Run(s, expected, () => s.Touch(volume), end + 6, late);

        Assert.Equal(Timeline.Normalise(expected), actual);
        Assert.Equal(0, s.Engine.Log.FailureCount);
        // The path is matched by its ending because the volume hangs under the level root. Zero is
        // allowed for the rows where the checkpoint is never entered.
        Assert.True(s.Trace.Count(e => e.Kind == "destroy" && e.Path.EndsWith("checkpoint")) <= 1);
    }

    [Fact]
    public void Paused_attach_point_sequence_holds_its_wait_panel()
    {
        var s = LevelScene.ForObjectives(level: 1);
        var volume = s.Volume("attachpoint");
        s.Touch(volume);
        s.Host.RunSeconds(1);
        // The panel is due to close at 2 s of game time and one second has passed. A sequence that
        // counted frames or real time would close it during the 30 s that follow.
        s.Engine.Time.TimeScale = 0;
        s.Host.RunSeconds(30);
        Assert.True(s.W8panal.ActiveSelf);
        Assert.False(s.Chasecam.ActiveSelf);

        s.Engine.Time.TimeScale = 1;
        s.Host.RunSeconds(1);
        Assert.False(s.W8panal.ActiveSelf);
        Assert.True(s.RootChild(2).ActiveSelf);
    }
}
