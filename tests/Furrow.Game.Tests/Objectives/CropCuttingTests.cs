/*
 * Checks the crop counter on the harvester's header: how contacts with tagged crop volumes move
 * the count bar, the percent readout and the handle, and how the contact that reaches a tag's
 * threshold starts the closing sequence. Harvesting prepares the counter, then Cut makes a new
 * crop volume and enters it at once, while tests that need the volume beforehand use Volume and
 * Touch. Contacts are delivered directly without running a frame, so any number of them can fall
 * in the same one. Sequences and the handle only move on when the host steps.
 */
using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Tests.Objectives;

public sealed class CropCuttingTests
{
    /// <summary>A level with the harvester driven, so the counter on its header is live and set up.</summary>
    private static LevelScene Harvesting(int level = 0, Action<LevelScene>? beforeStart = null)
    {
        var s = LevelScene.ForObjectives(level);
        // Runs while the harvester is still inactive, so values set here are in place before the
        // counter's own start. That start puts count back to zero but leaves currentValue and
        // speed as given.
        beforeStart?.Invoke(s);
        s.Hervester.SetActive(true);
        // The counter's start needs a frame after activation; without this step the handle's range
        // would not yet be worked out.
        s.Host.Step();
        return s;
    }

    /// <summary>
    /// The range follows from the bar's width of 400 and its pivot: 0.5 gives -200 to 200, 0 gives
    /// 0 to 400. The handle then sits at minimum + fill * 400 with the fill held between 0 and 1,
    /// so 0.25 gives -200 + 100 = -100 and 1.7 stops at 200.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -0.5f, -200f, 200f, -200f)]
    [InlineData(0.5f, 0f, -200f, 200f, -200f)]
    [InlineData(0.5f, 0.25f, -200f, 200f, -100f)]
    [InlineData(0.5f, 1f, -200f, 200f, 200f)]
    [InlineData(0.5f, 1.7f, -200f, 200f, 200f)]
    [InlineData(0f, 0.5f, 0f, 400f, 200f)]
    public void Handle_travels_along_the_bar_by_its_clamped_fill(float pivotX, float fill, float minX, float maxX, float handleX)
    {
        var s = Harvesting(beforeStart: s =>
        {
            s.PercentBar.GameObject.Require<RectTransform>().Pivot = new Vector2(pivotX, 0.5f);
            s.Cutter.count = 12;
        });
        Assert.Equal(0, s.Cutter.count);
        Assert.Equal((minX, maxX), (s.Cutter.handleMinX, s.Cutter.handleMaxX));

        s.PercentBar.FillAmount = fill;
        s.Host.Step();

        // The 7 is the height the scene gave the handle; only the horizontal position may change.
        Assert.Equal(new Vector2(handleX, 7), s.Handle.AnchoredPosition);
    }

    /// <summary>
    /// The rows lie on both sides of a full bar: 68 * 0.0145 = 0.986, while 69 * 0.0145 = 1.0005 is
    /// drawn as 1. The bar for "wheatcutting" is thus full one contact before its threshold of 70.
    /// </summary>
    [Theory]
    [InlineData("wheatcutting", 0.0145f, 68, 0.986)]
    [InlineData("wheatcutting", 0.0145f, 69, 1.0)]
    [InlineData("wheatcutting2", 0.003f, 333, 0.999)]
    [InlineData("wheatcutting2", 0.003f, 334, 1.0)]
    [InlineData("wheatcutting3", 0.0045f, 222, 0.999)]
    [InlineData("wheatcutting3", 0.0045f, 223, 1.0)]
    public void Count_bar_is_the_count_times_the_tag_factor_in_single_precision(string tag, float factor, int contacts, double drawn)
    {
        var s = Harvesting();
        for (int i = 0; i < contacts; i++) s.Cut(tag);

        Assert.Equal(contacts, s.Cutter.count);
        // Exact equality holds because the fill is one float product of the whole count. Adding
        // the factor at each contact would gather rounding errors and could miss it. FillAmount
        // may pass 1; only DrawnFill is limited.
        Assert.Equal((float)contacts * factor, s.CountBar.FillAmount);
        Assert.Equal(drawn, Math.Round(s.CountBar.DrawnFill, 3));
        Assert.False(s.Engine.Sequences.IsRunning(s.Cutter, "wheatcuttingcall"));
    }

    /// <summary>
    /// A contact adds speed / 60 while the value is below 100, and the readout drops the fraction.
    /// From 99.5 the first contact gives 100.5, shown as "100%"; the second finds the value past
    /// 100, shows "Done" and adds nothing. The percent bar is value / 100 and so may reach 1.005.
    /// </summary>
    [Theory]
    // start value, speed, readout and value after the first and after the second contact
    [InlineData(99.5f, 60f, "100%", 100.5f, "Done", 100.5f)]
    [InlineData(42.7f, 0f, "42%", 42.7f, "42%", 42.7f)]
    [InlineData(0f, 60f, "1%", 1f, "2%", 2f)]
    [InlineData(150f, 60f, "Done", 150f, "Done", 150f)]
    public void Each_counted_contact_advances_the_readout_by_speed_times_frame_time(
        float start, float speed, string first, float afterFirst, string second, float afterSecond)
    {
        var s = Harvesting(beforeStart: s =>
        {
            s.Cutter.currentValue = start;
            s.Cutter.speed = speed;
        });
        // At this frame length, speed times frame time and speed / 60 are the same number; the
        // frame rate test below tells them apart.
        Assert.Equal(1f / 60f, s.Engine.Time.DeltaTime);

        s.Cut("wheatcutting2");
        Assert.Equal((first, afterFirst, afterFirst / 100f), (s.Readout.Value, s.Cutter.currentValue, s.PercentBar.FillAmount));
        s.Cut("wheatcutting2");
        Assert.Equal((second, afterSecond, afterSecond / 100f), (s.Readout.Value, s.Cutter.currentValue, s.PercentBar.FillAmount));

        // The count bar moves whatever the readout does.
        Assert.Equal(2 * cropcutting.CultivateFill, s.CountBar.FillAmount);
    }

    /// <summary>The readout tells how much of the field is done, so it cannot depend on how fast the screen redraws.</summary>
    [Theory]
    [InlineData(1f / 144f)]
    [InlineData(1f / 30f)]
    public void A_contact_advances_the_readout_as_much_at_any_frame_rate(float frameTime)
    {
        var s = Harvesting(beforeStart: s => s.Cutter.speed = 60f);
        // Makes the given length the current frame time before the contacts arrive. If the advance
        // were scaled by it, two contacts would give about 0.83 at 1/144 s and 4 at 1/30 s instead
        // of 2.
        s.Engine.RunFrame(frameTime);
        Assert.Equal(frameTime, s.Engine.Time.DeltaTime);

        s.Cut("wheatcutting2");
        s.Cut("wheatcutting2");

        Assert.Equal(("2%", 2f), (s.Readout.Value, s.Cutter.currentValue));
    }

    /// <summary>
    /// Here the digits in the children text are child numbers, not seconds: "-0 +1" means child 0
    /// goes off and child 1 is on afterwards, "+0 =1" means child 0 comes on and child 1 stays on.
    /// </summary>
    [Theory]
    [InlineData("wheatcutting", "-0 +1", true)]
    [InlineData("wheatcutting2", "+0 =1", false)]
    [InlineData("wheatcutting3", "+0 =1", false)]
    public void A_crop_volume_switches_its_children_and_disables_its_collider(string tag, string children, bool cutterRuns)
    {
        var s = Harvesting();
        // Cut would enter the volume at once, leaving no chance to set the children's first
        // states.
        var crop = s.Volume("crop", tag, children: 2);
        bool initial0 = children[0] == '-';
        crop.GetChild(0).SetActive(initial0);
        crop.GetChild(1).SetActive(true);

        s.Touch(crop, s.Cutter.GameObject);

        Assert.Equal(!initial0, crop.GetChild(0).ActiveSelf);
        Assert.True(crop.GetChild(1).ActiveSelf);
        Assert.Equal(cutterRuns, s.Anim("hervester/0/0").Enabled);
        // Counted once: with the collider off the physics raises no further contact with it.
        Assert.False(crop.Require<BoxCollider>().Enabled);
        Assert.Equal(1, s.Cutter.count);
        Assert.Same(crop, s.Cutter.destroy);
    }

    /// <summary>
    /// Tags must match exactly: a different capital or another number at the end is not a crop.
    /// </summary>
    [Theory]
    [InlineData("Wheatcutting")]
    [InlineData("wheatcutting4")]
    [InlineData("fail")]
    [InlineData("Untagged")]
    public void A_volume_without_a_crop_tag_changes_nothing(string tag)
    {
        var s = Harvesting();
        var volume = s.Volume("crop", tag);
        // Taken after the volume is made, so its creation is left out and the check for an empty
        // trace covers the contact alone.
        int from = s.Trace.Count;

        s.Touch(volume, s.Cutter.GameObject);

        Assert.Equal(0, s.Cutter.count);
        Assert.True(volume.Require<BoxCollider>().Enabled);
        Assert.Null(s.Cutter.destroy);
        Assert.Empty(s.Trace.Skip(from));
    }

    [Theory]
    [InlineData("wheatcutting", 70, "wheatcuttingcall", true)]
    [InlineData("wheatcutting2", 350, "wheatcutting2call", false)]
    [InlineData("wheatcutting3", 230, "wheatcutting3call", false)]
    public void The_threshold_contact_halts_the_vehicle_and_starts_the_completion_at_once(string tag, int threshold, string sequence, bool harvester)
    {
        var s = Harvesting();
        // Both start hidden in this scene, so they are shown first; otherwise the checks that the
        // last contact hides them would pass without it.
        s.Playerbtn.SetActive(true);
        s.Fillerbar.SetActive(true);
        // Stops one short of the threshold, so the checks that follow prove that nothing starts
        // early.
        for (int i = 1; i < threshold; i++) s.Cut(tag);
        Assert.False(s.Engine.Sequences.IsRunning(s.Cutter, sequence));
        Assert.False(s.Hervester.Require<Rigidbody>().IsKinematic || s.Tractor.Require<Rigidbody>().IsKinematic);

        var last = s.Cut(tag);

        // No frame has run since the last contact, so the sequence start, the halted body and the
        // panels must all come from handling the contact itself.
        Assert.True(s.Engine.Sequences.IsRunning(s.Cutter, sequence));
        Assert.Equal(harvester, s.Hervester.Require<Rigidbody>().IsKinematic);
        Assert.Equal(!harvester, s.Tractor.Require<Rigidbody>().IsKinematic);
        Assert.False(s.Playerbtn.ActiveSelf);
        Assert.False(s.Fillerbar.ActiveSelf); // the harvest bar goes with the driving controls
        Assert.True(s.W8panal2.ActiveSelf);
        Assert.Same(last, s.Cutter.destroy);
    }

    /// <summary>
    /// Several crop volumes can be entered in the frame that reaches the threshold: the counter goes on
    /// counting them, but the task ends once, with one closing scene and one interstitial.
    /// </summary>
    [Theory]
    [InlineData("wheatcutting", 0, 70, "wheatcuttingcall", 13, 1)]
    [InlineData("wheatcutting", 0, 70, "wheatcuttingcall", 13, 3)]
    [InlineData("wheatcutting2", 3, 350, "wheatcutting2call", 16, 3)]
    [InlineData("wheatcutting3", 4, 230, "wheatcutting3call", 16, 3)]
    public void The_completion_starts_once_however_many_contacts_reach_the_threshold_in_one_frame(
        string tag, int level, int threshold, string sequence, double seconds, int contactsInFrame)
    {
        var s = Harvesting(level);
        for (int i = 1; i < threshold; i++) s.Cut(tag);
        int from = s.Trace.Count, adsFrom = s.Ads!.Calls.Count;
        double t0 = s.Engine.Time.Clock;

        var inFrame = new GameObject[contactsInFrame];
        // The host does not step between these contacts, which puts them all in one frame. The
        // first reaches the threshold and the others arrive with the sequence already started.
        for (int i = 0; i < contactsInFrame; i++) inFrame[i] = s.Cut(tag);
        while (s.Engine.Time.Clock - t0 < seconds - 1e-6) s.Host.Step();

        var events = s.Trace.Skip(from).ToList();
        int Starts(string name) => events.Count(e => e.Kind == "seq" && e.ValueJson!.Contains($"\"name\":\"{name}\"") && e.ValueJson.Contains("\"state\":\"start\""));
        // Contacts past the threshold still count: 69 + 3 = 72 for a threshold of 70.
        Assert.Equal(threshold - 1 + contactsInFrame, s.Cutter.count);
        Assert.Equal((1, 1), (Starts(sequence), Starts("addscall")));
        Assert.Equal(["interstitial", "rectangle", "top-left", "top-right"], s.Ads.Calls.Skip(adsFrom).Select(c => c.Call));
        // The harvester's watcher has a victory panel of its own, so this path cannot be confused
        // with the tractor's.
        Assert.Equal(1, events.Count(e => e.Kind == "activate" && e.Path == "harvester-victorypanal"));
        // The crop volume counted last is the one the closing scene clears away.
        Assert.Equal(inFrame.Select((_, i) => i == contactsInFrame - 1), inFrame.Select(c => c.IsDestroyed));
        Assert.Equal(0, s.Engine.Log.FailureCount);
    }

    /// <summary>
    /// Rows give tag, level, threshold, script and seconds to run, ending a second after the
    /// victory panel. In each script the level sound stops and the last volume is destroyed as the
    /// wait panel appears, at 10 s for "wheatcutting" and 13 s for the others. The interstitial
    /// follows one second later, and the remaining adverts come with the victory panel another
    /// second on.
    /// </summary>
    public static TheoryData<string, int, int, string, double> Completions => new()
    {
        {
            "wheatcutting", 0, 70, """
            playerbtn -0
            w8panal2 +0 -1
            root/12 -1
            root/18 +1
            chasecam -3
            hervester/0/1 +3
            hervester/0/2 +3
            anim:hervester/0/0 -3
            waitpnl +10 -12
            root/6 -10
            allsounds/0 -10
            alive:last -10
            alive:first =1
            harvester-victorysound +12
            harvester-victorypanal +12
            ads interstitial@11 rectangle@12 top-left@12 top-right@12
            """, 13
        },
        {
            "wheatcutting2", 3, 350, """
            playerbtn -0
            w8panal2 +0 -1
            root/16 -1
            root/26 +1
            chasecam -3
            tractor/0 +3
            tractor/2 +3
            waitpnl +13 -15
            allsounds/0 -13
            alive:last -13
            alive:first =1
            harvester-victorypanal +15
            ads interstitial@14 rectangle@15 top-left@15 top-right@15
            """, 16
        },
        {
            "wheatcutting3", 4, 230, """
            playerbtn -0
            w8panal2 +0 -1
            root/18 -1
            root/30 +1
            tractor/3/0 -1
            tractor/3/1 -1
            chasecam -3
            tractor/0 +3
            tractor/2 +3
            allsounds/0 -13
            alive:last -13
            alive:first =1
            waitpnl +13 -15
            harvester-victorypanal +15
            ads interstitial@14 rectangle@15 top-left@15 top-right@15
            """, 16
        },
    };

    [Theory]
    [MemberData(nameof(Completions))]
    public void Completion_sequences_follow_their_timelines_and_destroy_only_the_last_counted_volume(
        string tag, int level, int threshold, string expected, double seconds)
    {
        var s = Harvesting(level);
        var first = s.Cut(tag);
        // The script looks objects up by name, and volumes made by Cut are all called "crop", so
        // the first needs a name of its own. The last one is registered under its name by Volume.
        s.Alias("first", first);
        // Starts at 2 because the first volume is already counted. With a threshold of 70 this
        // brings the count to 69, leaving the threshold contact to the timeline run.
        for (int i = 2; i < threshold; i++) s.Cut(tag);
        var last = s.Volume("last", tag, children: 2);

        // The threshold contact is raised inside Run, so the script's seconds count from the
        // moment the completion starts.
        string actual = Timeline.Run(s, expected, () => s.Touch(last, s.Cutter.GameObject), seconds);

        Assert.Equal(Timeline.Normalise(expected), actual);
        Assert.False(first.Require<BoxCollider>().Enabled);
        Assert.Equal(0, s.Engine.Log.FailureCount);
    }
}
