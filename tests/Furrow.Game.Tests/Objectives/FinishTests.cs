/*
 * Touches a finish volume and checks when the sequence it starts switches objects and requests
 * ads. Each test builds a fresh level scene, hands the contact to Timeline.Run as the starting
 * action, and compares the returned timeline with the normalised expected text. Levels 1, 2, 8 and
 * 9 share a short branch; level 7 runs a longer one, tested whole and cut off midway.
 */
using Furrow.Engine;

namespace Furrow.Game.Tests.Objectives;

public sealed class FinishTests
{
    /// <summary>
    /// Times are seconds after the contact: +t switches on, -t switches off, and =0 or =1 means the
    /// object stays off or on. So waitpnl +10 -12 shows for two seconds, until the victory panel
    /// comes up.
    /// </summary>
    private const string ShortBranch = """
        playerbtn -0
        chasecam -0
        finish/0 -0
        finish/1 +0
        tractor/0 +0 -10
        tractor/2 +0 -10
        allsounds -10
        waitpnl +10 -12
        w8panal =0
        victorysound +12
        victorypanal +12
        ads interstitial@11 rectangle@12 top-left@12 top-right@12
        """;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(8)]
    [InlineData(9)]
    public void Short_branch_starts_the_victory_flow_at_10_s(int level)
    {
        var s = LevelScene.ForObjectives(level);
        var finish = s.Volume("finish");

        string actual = Timeline.Run(s, ShortBranch, () => s.Touch(finish), 13);

        Assert.Equal(Timeline.Normalise(ShortBranch), actual);
        Assert.Equal(5f, s.Tractor.Require<Rigidbody>().Drag);
        Assert.False(finish.Require<BoxCollider>().Enabled);
        Assert.Equal(0, s.Engine.Log.FailureCount);
    }

    [Fact]
    public void Level_7_plays_its_closing_scene_and_shows_the_panel_at_26_s()
    {
        var s = LevelScene.ForObjectives(level: 7);
        var finish = s.Volume("finish");
        string expected = """
            root/0 -0
            root/1 -0
            tractor/0 +0 -12
            tractor/2 +0 -10
            w8panal +10 -12
            allsounds -12
            root/10 -12
            root/16 -12
            root/2 +12 -24
            root/3 +12 -24
            root/4 +12 -24
            root/5 +12 -24
            root/6 +12 -24
            root/7 +12 -24
            root/8 +12 -24
            root/9 +12 -24
            root/11 =1
            waitpnl +24 -26
            victorypanal +26
            ads interstitial@25 rectangle@26 top-left@26 top-right@26
            """;

        string actual = Timeline.Run(s, expected, () => s.Touch(finish), 27);

        Assert.Equal(Timeline.Normalise(expected), actual);
        // Children 2 to 9 are switched in order, on and off.
        var order = s.Trace.Where(e => e.Kind == "activate" && e.Path.StartsWith("level7/0") && e.Path.Length == "level7/00".Length)
            .Select(e => e.Path).ToArray();
        // The eight children share the same times, so only the trace can show their order. The
        // length test drops grandchildren, whose paths are longer.
        Assert.Equal(Enumerable.Range(2, 8).Select(k => $"level7/{k:00}"), order);
    }

    [Fact]
    public void A_level_root_too_short_stops_the_long_branch_at_that_step()
    {
        var s = LevelScene.ForObjectives(level: 7);
        var finish = s.Volume("finish");
        var root = s.Root;
        // Cut the root down to children 0 to 15 (the finish volume goes too, once it has fired):
        // the step at 12 s stops after hiding child 10.
        string expected = """
            tractor/0 +0 -12
            root/10 -12
            w8panal +10
            waitpnl =0
            victorypanal =0
            """;
        string actual = Timeline.Run(s, expected, () =>
        {
            s.Touch(finish);
            // Rising indexes reach each child only while Destroy leaves ChildCount and the
            // positions unchanged during the loop.
            for (int k = 16; k < root.ChildCount; k++) s.Engine.Destroy(root.GetChild(k));
        }, 27);

        Assert.Equal(Timeline.Normalise(expected), actual);
        // The failure comes from reaching for child 16 when the last is 15, so w8panal never gets
        // its switch-off at 12 s.
        Assert.Equal(1, s.Engine.Log.FailureCount);
    }
}
