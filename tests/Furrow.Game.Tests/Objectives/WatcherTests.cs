/*
 * Checks what the objectives watcher does to a level's scene: its start, its per-frame control of
 * the driver, and its answers to contacts with volumes told apart by tag and name. The contact
 * cases build a LevelScene, add a volume, raise the contact with Touch, and then read flags, drag,
 * running sequences or the trace. Reactions turns that trace back into an ordered list of names,
 * so the dispatch cases compare order as well as presence. Several cases preset flags to the
 * opposite of the expected result, so that a pass needs a real write.
 */
using Furrow.Engine;

namespace Furrow.Game.Tests.Objectives;

public sealed class WatcherTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Start_runs_time_registers_the_watcher_and_hides_banners_only_when_ads_exist(bool ads)
    {
        var s = LevelScene.ForObjectives(level: 1, ads);
        // Zeroed before the harvester is activated, so reading 1 after the step proves that a
        // start wrote the scale, not that a default survived.
        s.Engine.Time.TimeScale = 0;
        s.Hervester.SetActive(true);
        s.Host.Step();

        Assert.Equal(1f, s.Engine.Time.TimeScale);
        // The tractor's watcher started a frame earlier, so the static reference must hold the
        // watcher that started last.
        Assert.Same(s.HarvesterWatcher, Gameplay.instace);
        if (ads)
        {
            // One set from each watcher's start: the tractor's in the first frame, the harvester's now.
            string[] set = ["hide-top-left", "hide-top-right", "hide-rectangle"];
            Assert.Equal([.. set, .. set], s.Ads!.Calls.Select(c => c.Call));
        }
        Assert.Equal(ads, s.Trace.Any(e => e.Kind == "ad"));
        Assert.Equal(0, s.Engine.Log.FailureCount);
    }

    /// <summary>
    /// Each row first puts the driver in the wrong state, so the frame itself has to write the
    /// right one.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void Driver_shows_in_every_view_but_the_wheel_view(int mode, bool shown)
    {
        var s = LevelScene.ForObjectives();
        s.Cam.ViewMode = mode;
        s.Driver.SetActive(!shown);
        s.Host.Step();
        Assert.Equal(shown, s.Driver.ActiveSelf);

        // Set every frame, not only when the mode changes.
        s.Driver.SetActive(!shown);
        s.Host.Step();
        Assert.Equal(shown, s.Driver.ActiveSelf);
    }

    // Which reactions ran, in order, told apart by their first traced effect.
    private static readonly Dictionary<string, string> SequenceReactions = new()
    {
        ["failaddscall"] = "fail",
        ["checkpointscall"] = "checkpoints",
        ["finishcall"] = "finish",
        ["attachpointcall"] = "attachpoint",
        ["attachpoint2call"] = "attachpoint2",
        ["attachpoint3call"] = "attachpoint3",
        ["attachpoint4call"] = "attachpoint4",
    };

    /// <summary>
    /// Rebuilds the reactions from the trace events at index from onwards, in trace order. Seven
    /// are recognised by the start of their sequence, "enter" by a drag event on the harvester, and
    /// "enter2" by two neighbouring deactivations. Other events add nothing, so an empty result
    /// means that no reaction was recognised, not that the trace is empty.
    /// </summary>
    private static List<string> Reactions(LevelScene s, int from)
    {
        var found = new List<string>();
        // "enter2" is the only reaction that hides child 10 and then child 7.
        string hervester = s.Hervester.Path, child10 = s.RootChild(10).Path, child7 = s.RootChild(7).Path;
        TraceEvent previous = default;
        foreach (var e in s.Trace.Skip(from))
        {
            if (e.Kind == "seq" && e.ValueJson!.Contains("\"start\""))
            {
                // The name is searched together with its JSON quotes, so it must be a whole string
                // in the value and not a part of a longer one.
                foreach (var (seq, reaction) in SequenceReactions)
                    if (e.ValueJson.Contains($"\"{seq}\"")) found.Add(reaction);
            }
            else if (e.Kind == "drag" && e.Path == hervester) found.Add("enter");
            else if (e.Kind == "deactivate" && e.Path == child7 && previous.Kind == "deactivate" && previous.Path == child10) found.Add("enter2");
            // Updated for every event, recognised or not; skipping some would let two
            // deactivations with another event between them count as "enter2".
            previous = e;
        }
        return found;
    }

    /// <summary>
    /// Rows give tag, name, level, child count and the expected reactions. Tag and name are matched
    /// separately, so one volume can set off two reactions, in the order of the checks: the tag
    /// "checkpoints" gives "enter checkpoints" with the name "enter", but "checkpoints finish" with
    /// the name "finish".
    /// </summary>
    [Theory]
    [InlineData("fail", "zone", 1, 3, "fail")]
    [InlineData("Untagged", "enter", 0, 3, "enter")]
    [InlineData("Untagged", "enter2", 3, 3, "enter2")]
    [InlineData("checkpoints", "gate", 5, 3, "checkpoints")]
    [InlineData("Untagged", "finish", 7, 3, "finish")]
    [InlineData("Untagged", "attachpoint", 1, 3, "attachpoint")]
    [InlineData("Untagged", "attachpoint2", 4, 3, "attachpoint2")]
    [InlineData("Untagged", "attachpoint3", 5, 3, "attachpoint3")]
    [InlineData("Untagged", "attachpoint4", 6, 3, "attachpoint4")]
    // A match never ends the dispatch, and a volume destroyed by an earlier reaction is still tested.
    [InlineData("checkpoints", "finish", 1, 3, "checkpoints finish")]
    [InlineData("checkpoints", "enter", 0, 3, "enter checkpoints")]
    [InlineData("fail", "enter2", 7, 3, "fail enter2")]
    [InlineData("fail", "attachpoint4", 6, 3, "fail attachpoint4")]
    [InlineData("checkpoints", "attachpoint", 1, 3, "checkpoints attachpoint")]
    // Whole, case-sensitive comparisons; the finish only in its levels.
    [InlineData("Fail", "Finish", 1, 3, "")]
    [InlineData("failzone", "finish2", 1, 3, "")]
    [InlineData("checkpoint", "attachpoint5", 1, 3, "")]
    [InlineData("fail", "finish", 3, 3, "fail")]
    // A step that fails (a checkpoint without children) ends the contact: later checks are not made.
    [InlineData("checkpoints", "attachpoint", 1, 0, "")]
    [InlineData("fail", "finish", 8, 0, "fail")]
    public void Dispatch_runs_every_matching_reaction_in_check_order(string tag, string name, int level, int children, string expected)
    {
        var s = LevelScene.ForObjectives(level);
        var volume = s.Volume(name, tag, children);
        // Taken after the volume is built, so that events from the setup are not read as
        // reactions.
        int from = s.Trace.Count;

        s.Touch(volume);

        Assert.Equal(expected, string.Join(' ', Reactions(s, from)));
        // A childless volume fails in the checkpoint or the finish reaction and costs one logged
        // failure. In the row "fail", "finish", 8, 0 the fail reaction has already run by then, so
        // it stays in the result.
        bool stepFailed = children == 0 && (tag == "checkpoints" || name == "finish");
        Assert.Equal(stepFailed ? 1 : 0, s.Engine.Log.FailureCount);
    }

    [Fact]
    public void A_failed_step_keeps_the_earlier_effects_of_its_reaction()
    {
        var s = LevelScene.ForObjectives(level: 1);
        // Matches both the checkpoint tag and the attach-point name; with children both reactions
        // would run, as a row of the dispatch test shows.
        var volume = s.Volume("attachpoint", "checkpoints", children: 0);
        s.Touch(volume);
        s.Host.Step();

        // The checkpoint reaction stopped at its first step; the attach-point check was never made.
        Assert.False(volume.IsDestroyed);
        Assert.False(s.Engine.Sequences.IsRunning(s.Watcher, "attachpointcall"));
        // Naming the handler and the missing child ties the failure to the checkpoint's use of
        // child 0, not to some other error.
        Assert.Contains(s.Engine.Log.Recent, l => l.Contains("OnTriggerEnter") && l.Contains("no child 0"));
    }

    /// <summary>
    /// Goes one past each end of the 0 to 9 range for which the finish test builds a level's own
    /// scene.
    /// </summary>
    public static TheoryData<int> Levels => new() { -1, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Finish_reacts_only_in_levels_1_2_7_8_and_9_and_only_once(int level)
    {
        bool finishLevel = level is 1 or 2 or 7 or 8 or 9;
        var s = LevelScene.ForObjectives(level is >= 0 and <= 9 ? level : 0);
        // Written after the scene is built, because -1 and 10 borrow the scene of level 0; the
        // contact then runs with the raw number.
        Mainmanue.levelno = level;
        var finish = s.Volume("finish");
        int from = s.Trace.Count;

        s.Touch(finish);

        var collider = finish.Require<BoxCollider>();
        Assert.Equal(!finishLevel, collider.Enabled);
        if (!finishLevel)
        {
            // Outside the finish levels the contact must leave no traced effect at all, not merely
            // no finish sequence.
            Assert.Empty(s.Trace.Skip(from));
            return;
        }
        Assert.True(s.Engine.Sequences.IsRunning(s.Watcher, "finishcall"));
        Assert.Equal(5f, s.Tractor.Require<Rigidbody>().Drag);
        Assert.True(s.Obj("tractor/0").ActiveSelf);
        Assert.False(finish.GetChild(0).ActiveSelf);
        Assert.True(finish.GetChild(1).ActiveSelf);
        // The disabled collider is what keeps the physics from raising a second contact.
    }

    /// <summary>
    /// A prompt of -1 equals no child index, so those rows require all 13 prompts to be off while
    /// the rest of the reaction still happens.
    /// </summary>
    [Theory]
    [InlineData(3, 5)]
    [InlineData(4, 7)]
    [InlineData(0, -1)]
    [InlineData(5, -1)]
    [InlineData(8, -1)]
    public void Enter2_holds_the_tractor_and_shows_the_prompt_of_levels_3_and_4_only(int level, int prompt)
    {
        var s = LevelScene.ForObjectives(level);
        s.Chasecam.SetActive(true);
        s.Playerbtn.SetActive(true);
        // Preset against the result, like the two flags above: the contact has to turn this child
        // on and those off.
        s.RootChild(11).SetActive(false);
        var volume = s.Volume("enter2");

        s.Touch(volume);
        s.Host.Step();

        Assert.True(volume.IsDestroyed);
        Assert.False(s.RootChild(10).ActiveSelf);
        Assert.False(s.RootChild(7).ActiveSelf);
        Assert.True(s.RootChild(11).ActiveSelf);
        Assert.False(s.Chasecam.ActiveSelf);
        Assert.False(s.Playerbtn.ActiveSelf);
        Assert.Equal(5f, s.Tractor.Require<Rigidbody>().Drag);
        for (int k = 0; k < 13; k++) Assert.Equal(k == prompt, s.Controlbtn.GetChild(k).ActiveSelf);
    }

    [Fact]
    public void Enter_holds_the_harvester_and_shows_the_harvester_down_prompt()
    {
        var s = LevelScene.ForObjectives(level: 0);
        s.Chasecam.SetActive(true);
        s.Playerbtn.SetActive(true);
        s.RootChild(4).SetActive(false);
        var volume = s.Volume("enter");

        s.Touch(volume);
        s.Host.Step();

        Assert.True(volume.IsDestroyed);
        Assert.False(s.Chasecam.ActiveSelf);
        Assert.False(s.Playerbtn.ActiveSelf);
        Assert.Equal(5f, s.Hervester.Require<Rigidbody>().Drag);
        // The harvester alone is held here; in the "enter2" case it is the tractor that gets the
        // drag of 5.
        Assert.Equal(0.01f, s.Tractor.Require<Rigidbody>().Drag);
        for (int k = 0; k < 13; k++) Assert.Equal(k == 1, s.Controlbtn.GetChild(k).ActiveSelf);
        Assert.True(s.RootChild(4).ActiveSelf);
        Assert.False(s.RootChild(7).ActiveSelf);
        Assert.False(s.RootChild(10).ActiveSelf);
        Assert.False(s.RootChild(11).ActiveSelf);
    }

    [Fact]
    public void A_checkpoint_marks_itself_and_the_last_entered_one_goes_5_s_after_each_contact()
    {
        var s = LevelScene.ForObjectives(level: 2);
        var first = s.Volume("checkpoint-a", "checkpoints");
        var second = s.Volume("checkpoint-b", "checkpoints");
        var third = s.Volume("checkpoint-c", "checkpoints");

        // b is entered 2 s after a, so a's clean-up at 5 s takes b and a stays; c is on its own.
        string expected = """
            checkpoint-a/0 +0
            checkpoint-a/1 -0
            checkpoint-a/2 -0
            alive:checkpoint-a =1
            checkpoint-b/0 +2
            checkpoint-b/2 -2
            alive:checkpoint-b -5
            checkpoint-c/0 +10
            alive:checkpoint-c -15
            """;
        // Times count from the contact with a, and 16 s leaves one second after c's clean-up at 15
        // s.
        string actual = Timeline.Run(s, expected, () => s.Touch(first), 16,
            (2, () => s.Touch(second)), (10, () => s.Touch(third)));

        Assert.Equal(Timeline.Normalise(expected), actual);
        Assert.Equal(0, s.Engine.Log.FailureCount);
        // b falls due twice, at 5 s through a's contact and at 7 s through its own, yet it may be
        // destroyed only once and without a logged failure.
        Assert.Single(s.Trace, e => e.Kind == "destroy" && e.Path.EndsWith("checkpoint-b"));
    }
}
