/*
 * Checks that the shipped level scene opens in the states its controller expects, addressing many
 * objects by child number. The theory builds the scene for one level at a time and holds that
 * level's root against its row in Levels, with Parse and At turning the path lists into child
 * lookups. The fact builds the scene through its source and checks panels, vehicles and loads
 * through the gamemanager's fields. Neither test runs a frame, so the flags they see are those of
 * a freshly built scene.
 */
using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Content.Tests;

public class LevelContentTests
{
    /// <summary>
    /// Per level root: the fewest children it must have, the children showing when the root is
    /// activated and those hidden until a sequence shows them. Children in neither list may be either.
    /// </summary>
    public static TheoryData<int, int, string, string> Levels => new()
    {
        { 0, 19, "0,1,5,6", "2,3,4,7,10,11,12,18" },
        { 1, 9, "0,1,4,4.0", "2,3,6,7,8" },
        { 2, 12, "0,1,2,6,7,11", "2.0,3,4,5,8,9,10" },
        { 3, 27, "0,1,8,16", "2,3,4,5,6,7,9,10,11,26" },
        { 4, 31, "0,1,8,18", "2,3,4,5,6,7,9,10,11,30" },
        { 5, 7, "1,4,5,6,6.0,6.1,6.2,6.3,6.4", "2,3" },
        { 6, 15, "3,4,7,8", "1,2,5,6,9,10,11,12,13,14" },
        { 7, 17, "10,11,16", "0,1,2,3,4,5,6,7,8,9" },
        { 8, 3, "0", "1,2" },
        { 9, 7, "4,5", "1,2,3,6" },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_roots_have_their_children_in_their_opening_states(int level, int minimum, string on, string off)
    {
        // The build has to be for the level under test, because the roots of other levels may come
        // without their children and the paths could not be followed.
        var scene = ShippedContent.Result.Library!.Build(GameState.LevelScene, level);
        var gm = Controller(scene);
        var root = gm.levels[level];
        Assert.Equal($"level{level}", root.Name);
        Assert.False(root.ActiveSelf);
        // In each row the minimum is one more than the highest child number listed: level 0 lists
        // child 18 and needs 19.
        Assert.True(root.ChildCount >= minimum, $"level {level} has {root.ChildCount} children");
        foreach (var (path, expected) in Parse(on, true).Concat(Parse(off, false)))
        {
            var child = At(root, path);
            Assert.True(child.ActiveSelf == expected, $"level {level} child {path} ('{child.Name}') should start {(expected ? "on" : "off")}");
        }
    }

    /// <summary>The objects the level flows switch, in the states the controller expects when the scene opens.</summary>
    [Fact]
    public void The_level_scene_opens_with_its_panels_vehicles_and_holders_as_the_controller_expects()
    {
        var gm = Controller(ShippedContent.Result.Library!.Source(GameState.LevelScene)());
        Assert.True(gm.load0.ActiveSelf && gm.skip.ActiveSelf);
        foreach (var hidden in new[] { gm.chasecam, gm.playerbtn, gm.hervester, gm.tractor, gm.trolly, gm.fillerbar, gm.w8panal2, gm.waitpnl, gm.pausepanal })
            Assert.False(hidden.ActiveSelf, hidden.Name);
        Assert.Equal(13, gm.controlbtn.ChildCount);
        Assert.All(gm.controlbtn.Children, p => Assert.False(p.ActiveSelf, p.Name));
        Assert.False(gm.allsounds.GetChild(0).ActiveSelf);
        Assert.Equal(["00-straw-bales", "01-grain-sacks", "02-timber", "03-crates"], gm.trolly.GetChild(0).Children.Select(c => c.Name));
        Assert.All(gm.trolly.GetChild(0).Children, l => Assert.False(l.ActiveSelf));
        Assert.All(Enumerable.Range(0, 4), k => Assert.False(gm.tractor.GetChild(k).ActiveSelf));
        // These two are flagged on inside a hidden child 3, so showing that child brings them up
        // without further switching.
        Assert.True(gm.tractor.GetChild(3).GetChild(0).ActiveSelf && gm.tractor.GetChild(3).GetChild(1).ActiveSelf);
        var header = gm.hervester.GetChild(0);
        Assert.True(header.ActiveSelf && header.GetChild(0).ActiveSelf);
        Assert.False(header.GetChild(0).Require<AnimationController>().Enabled);
        Assert.False(header.GetChild(1).ActiveSelf || header.GetChild(2).ActiveSelf);
    }

    /// <summary>
    /// Single throws unless exactly one object carries a gamemanager, so each caller also checks
    /// that.
    /// </summary>
    private static gamemanager Controller(Scene scene) =>
        scene.AllObjects().Select(o => o.GetComponent<gamemanager>()).Single(g => g != null)!;

    private static IEnumerable<(string Path, bool On)> Parse(string list, bool on) =>
        list.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => (p, on));

    /// <summary>
    /// Follows zero-based child numbers downwards: "6.4" takes child 6 of the root, then child 4 of
    /// that.
    /// </summary>
    private static GameObject At(GameObject root, string path)
    {
        var node = root;
        foreach (var part in path.Split('.')) node = node.GetChild(int.Parse(part));
        return node;
    }
}
