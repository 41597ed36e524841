using Furrow.Engine;

namespace Furrow.Game.Tests.Objectives;

public sealed class OutcomeFlowTests
{
    private const string FailureTimeline = """
        water -0
        waitpnl +0 -2
        failpanal +2
        victorypanal =0
        victorysound =0
        ads interstitial@1 rectangle@2 top-left@2 top-right@2
        """;

    [Fact]
    public void Failure_flow_requests_an_ad_at_1_s_and_shows_the_failure_panel_at_2_s()
    {
        var s = LevelScene.ForObjectives(level: 2);
        s.Chasecam.SetActive(true);
        s.Playerbtn.SetActive(true);
        var fail = s.Volume("ditch", "fail");

        string actual = Timeline.Run(s, FailureTimeline, () => s.Touch(fail), 3);

        Assert.Equal(Timeline.Normalise(FailureTimeline), actual);
        // The player keeps driving through a failure, and the volume stays live.
        Assert.True(s.Chasecam.ActiveSelf);
        Assert.True(s.Playerbtn.ActiveSelf);
        Assert.True(fail.Require<BoxCollider>().Enabled);
    }

    [Fact]
    public void Two_fail_contacts_half_a_second_apart_run_two_failure_flows_side_by_side()
    {
        var s = LevelScene.ForObjectives(level: 2);
        var fail = s.Volume("ditch", "fail");

        // The panel is hidden by hand at 2.25 s to show the second flow activating it again.
        string expected = """
            waitpnl +0 -2
            failpanal +2 -2.25 +2.5
            ads interstitial@1 interstitial@1.5 rectangle@2 top-left@2 top-right@2 rectangle@2.5 top-left@2.5 top-right@2.5
            """;
        string actual = Timeline.Run(s, expected, () => s.Touch(fail), 3,
            (0.5, () => s.Touch(fail)), (2.25, () => s.Failpanal.SetActive(false)));

        Assert.Equal(Timeline.Normalise(expected), actual);
    }

    /// <summary>
    /// Volumes touched in order, as <c>reason|reason</c> ("-" for a volume without a <see cref="FailReason"/>),
    /// and the line the failure panel shows: the first failure that says what went wrong, or the scene's
    /// general line when none does.
    /// </summary>
    [Theory]
    [InlineData("The tractor went into the canal.", "The tractor went into the canal.")]
    [InlineData("The tractor went into the canal.|The tractor went over the edge.", "The tractor went into the canal.")]
    [InlineData("-|The tractor went into the canal.", "The tractor went into the canal.")]
    [InlineData("-", LevelScene.DefaultFailReason)]
    [InlineData("", LevelScene.DefaultFailReason)]
    [InlineData("   ", LevelScene.DefaultFailReason)]
    public void The_failure_panel_says_what_went_wrong_first(string touched, string shown)
    {
        var s = LevelScene.ForObjectives(level: 2);
        var volumes = touched.Split('|').Select((r, i) => s.FailVolume($"zone-{i}", r == "-" ? null : r)).ToArray();

        string actual = Timeline.Run(s, FailureTimeline, () => s.Touch(volumes[0]), 3,
            volumes.Skip(1).Select((v, i) => (0.5 * (i + 1), (Action)(() => s.Touch(v)))).ToArray());

        Assert.Equal(shown, s.FailReasonLine.Value);
        // The reason changes nothing else of the flow: one flow a contact, the panel at 2 s.
        if (volumes.Length == 1) Assert.Equal(Timeline.Normalise(FailureTimeline), actual);
        Assert.True(s.Failpanal.ActiveSelf);
        Assert.Equal(0, s.Engine.Log.FailureCount);
    }

    [Theory]
    [InlineData("wheatcutting", 0, 12)]
    [InlineData("finish", 8, 12)]
    [InlineData("attachpoint3", 5, 24)]
    public void A_victory_flow_shows_the_panel_and_sound_of_the_watcher_that_started_last(string what, int level, double shownAt)
    {
        // The harvester's watcher starts after the tractor's; the tractor's own flows use its panel all the same.
        var s = LevelScene.ForObjectives(level);
        var contact = Starter(s, what, harvesterActive: true);
        Assert.Same(s.HarvesterWatcher, Gameplay.instace);

        string expected = $"""
            harvester-victorysound +{shownAt}
            harvester-victorypanal +{shownAt}
            victorysound =0
            victorypanal =0
            waitpnl +{shownAt - 2} -{shownAt}
            ads interstitial@{shownAt - 1} rectangle@{shownAt} top-left@{shownAt} top-right@{shownAt}
            """;
        string actual = Timeline.Run(s, expected, contact, shownAt + 1);

        Assert.Equal(Timeline.Normalise(expected), actual);
        var order = s.Trace.Where(e => e.Kind == "activate" && e.Path.StartsWith("harvester-victory")).Select(e => e.Path);
        Assert.Equal(["harvester-victorysound", "harvester-victorypanal"], order);
    }

    public static TheoryData<string, int, string, double> Starters => new()
    {
        // what starts the flow, level, its panel, when the panel shows
        { "fail", 2, "failpanal", 2 },
        { "finish", 8, "victorypanal", 12 },
        { "attachpoint4", 6, "victorypanal", 22 },
        { "wheatcutting", 0, "harvester-victorypanal", 12 },
    };

    private static Action Starter(LevelScene s, string what, bool harvesterActive = false)
    {
        if (harvesterActive || what == "wheatcutting")
        {
            s.Hervester.SetActive(true);
            s.Host.Step();
        }
        if (what == "wheatcutting")
        {
            for (int i = 1; i < 70; i++) s.Cut(what);
            return () => s.Cut(what);
        }
        var volume = what == "fail" ? s.Volume("ditch", "fail") : s.Volume(what);
        return () => s.Touch(volume);
    }

    [Theory]
    [MemberData(nameof(Starters))]
    public void While_game_time_is_frozen_no_wait_of_a_flow_elapses(string what, int level, string panel, double shownAt)
    {
        var s = LevelScene.ForObjectives(level);
        var contact = Starter(s, what);
        string expected = $"{panel} +{shownAt}";

        // 40 s of frames under a pause that begins 0.5 s in: the timeline in game time is unchanged.
        string actual = Timeline.Run(s, expected, () =>
        {
            contact();
            s.Host.Step(30);
            s.Engine.Time.TimeScale = 0;
            s.Host.Step(40 * 60);
            Assert.False(s.Obj(panel).ActiveSelf);
            s.Engine.Time.TimeScale = 1;
        }, shownAt + 0.5);

        Assert.Equal(expected, actual);
        Assert.Equal(0, s.Engine.Log.FailureCount);
    }

    [Theory]
    [MemberData(nameof(Starters))]
    public void Without_the_ad_service_the_flows_still_bring_up_their_panel(string what, int level, string panel, double shownAt)
    {
        var s = LevelScene.ForObjectives(level, ads: false);
        var contact = Starter(s, what);
        string expected = $"""
            {panel} +{shownAt}
            waitpnl +0 -{shownAt}
            """;
        if (what != "fail") expected = expected.Replace("+0", $"+{shownAt - 2}");

        string actual = Timeline.Run(s, expected, contact, shownAt + 0.5);

        Assert.Equal(Timeline.Normalise(expected), actual);
        Assert.Equal(0, s.Engine.Log.FailureCount);
    }
}
