using System.Numerics;
using System.Reflection;
using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Content.Tests;

/// <summary>The level scene built for one level: that level whole, the others' roots bare but for what is referred to.</summary>
[Collection(LevelSceneState.Name)]
public class LevelRootsTests
{
    public static TheoryData<int> Levels => new() { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    /// <summary>
    /// Every reference of the lean build lands where it does in the whole scene, at the same pose: the placement
    /// markers that level 4 takes from level 3's root, the start points, the panels. The played level is whole,
    /// every other level root keeps its name and flags but not its objects.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_scene_built_for_one_level_keeps_every_reference_and_only_that_level_whole(int level)
    {
        var library = ShippedContent.Result.Library!;
        var lean = library.Build(GameState.LevelScene, level);
        var whole = library.BuildWhole(GameState.LevelScene);

        var wholeRefs = References(whole);
        var leanRefs = References(lean);
        Assert.Equal(wholeRefs.Count, leanRefs.Count);
        for (int i = 0; i < wholeRefs.Count; i++)
        {
            var (where, target) = wholeRefs[i];
            var (leanWhere, leanTarget) = leanRefs[i];
            Assert.Equal(where, leanWhere);
            Assert.True(leanTarget != null, $"{where} names nothing in the lean build; whole: {target?.Path}");
            Assert.Equal(target!.Path, leanTarget!.Path);
            Assert.True(Vector3.Distance(target.Transform.Position, leanTarget.Transform.Position) < 1e-4f, $"{where}: {target.Path} moved");
            Assert.Equal(target.ActiveSelf, leanTarget.ActiveSelf);
        }

        var gm = Controller(lean);
        var wholeGm = Controller(whole);
        Assert.Equal(Count(wholeGm.levels[level]), Count(gm.levels[level]));
        for (int i = 0; i < gm.levels.Length; i++)
        {
            Assert.Equal(wholeGm.levels[i].Name, gm.levels[i].Name);
            Assert.False(gm.levels[i].ActiveSelf);
            if (i != level) Assert.True(Count(gm.levels[i]) <= 12, $"level {i}'s root keeps {Count(gm.levels[i])} objects when level {level} is played");
        }
        Assert.True(Count(lean) < Count(whole) / 2, $"{Count(lean)} objects against {Count(whole)}");
    }

    [Fact]
    public void A_source_builds_for_the_level_being_played_when_it_is_called()
    {
        var source = ShippedContent.Result.Library!.Source(GameState.LevelScene);
        int before = Mainmanue.levelno;
        try
        {
            Mainmanue.levelno = 7;
            var gm = Controller(source());
            Assert.True(Count(gm.levels[7]) > 100 && Count(gm.levels[3]) < 12);
        }
        finally { Mainmanue.levelno = before; }
    }

    /// <summary>The next-level button reloads the level scene for the next level: its root whole and shown, the finished one bare.</summary>
    [Fact]
    public void The_next_level_opens_whole_in_the_reloaded_scene()
    {
        GameState.ResetProcessState();
        Mainmanue.levelno = 3;
        var host = new HeadlessHost();
        ShippedContent.Result.Library!.RegisterAll(host.Engine.Scenes);
        host.Engine.Scenes.LoadNow(GameState.LevelScene);
        host.Step();
        var finished = gamemanager.instac!;

        finished.next();
        host.RunSeconds(2.5);

        var next = gamemanager.instac!;
        Assert.NotSame(finished, next);
        Assert.Equal(4, Mainmanue.levelno);
        Assert.True(next.levels[4].ActiveSelf && Count(next.levels[4]) > 100, $"level 4's root has {Count(next.levels[4])} objects");
        Assert.False(next.levels[3].ActiveSelf);
        Assert.True(Count(next.levels[3]) <= 12);
        Assert.True(host.Engine.Log.FailureCount == 0, string.Join("\n", host.Engine.Log.Recent));
        GameState.ResetProcessState();
    }

    // Level 1 (root b) refers into level 0's root (a): to its marker, which refers to a sibling of its own, and,
    // from a child of the controller, up and down through level 0's root.
    private const string Scene = """
        scene: Test
        objects:
          - name: controller
            components:
              gamemanager:
                levels: ["@a", "@b"]
                startposition: ["@controller"]
                startpostrolly: ["@controller"]
                {{wiring}}
          - name: a
            active: false
            position: [10, 0, 0]
            children:
              - name: "00-hold"
                position: [0, 0, 5]
                children:
                  - name: marker
                    position: [1, 2, 3]
                    components: {WiringProbe: {target: "@../../01-beacon"}}
              - name: "01-beacon"
              - name: "02-scenery"
                children: [{name: tree}, {name: rock}]
          - name: b
            active: false
            children:
              - name: user
                components: {WiringProbe: {target: "@a/00-hold/marker"}}
              - name: "01-more"
        """;

    // The rest of the controller's wiring, which a level scene must set, all on the controller itself.
    private static string Fixture(string extra = "")
    {
        string[] fields = ["chasecam", "allsounds", "playerbtn", "city", "w8panal2", "load0", "tarrain0", "hervester", "skip", "fillerbar",
            "tractor", "trolly", "pausepanal", "controlbtn", "handbreak", "breakposition", "breakposition1", "waitpnl"];
        return Scene.Replace("{{wiring}}", string.Join("\n        ", fields.Select(f => $"{f}: \"@controller\"")))
            + (extra.Length > 0 ? "\n" + extra : "");
    }

    // Appended to b's children.
    private const string WalkThrough = """
              - name: walker
                components: {WiringProbe: {target: "@a/02-scenery/../01-beacon"}}
        """;

    [Fact]
    public void An_unplayed_root_keeps_what_is_referred_to_with_its_pose_and_what_that_refers_to()
    {
        using var folder = new ContentFolder(new Dictionary<string, string> { ["test.yaml"] = Fixture() });
        var result = folder.LoadTestScene();
        Assert.Empty(result.Errors);
        var scene = result.Library!.Build("Test", 1);

        var a = scene.Find("a")!;
        Assert.Equal(["00-hold", "01-beacon"], a.Children.Select(c => c.Name));
        var marker = scene.Find("a/00-hold/marker")!;
        Assert.Equal(new Vector3(11, 2, 8), marker.Transform.Position);
        Assert.Same(marker, scene.Find("b/user")!.Require<WiringProbe>().target);
        Assert.Same(scene.Find("a/01-beacon"), marker.Require<WiringProbe>().target);
        Assert.Equal(2, scene.Find("b")!.ChildCount);

        var other = result.Library.Build("Test", 0);
        Assert.Equal(3, other.Find("a")!.ChildCount);
        Assert.Empty(other.Find("b")!.Children);
    }

    [Fact]
    public void A_reference_walking_through_what_a_skeleton_leaves_out_builds_the_whole_scene()
    {
        using var folder = new ContentFolder(new Dictionary<string, string> { ["test.yaml"] = Fixture(WalkThrough) });
        var result = folder.LoadTestScene();
        Assert.Empty(result.Errors);
        var scene = result.Library!.Build("Test", 1);

        Assert.Same(scene.Find("a/01-beacon"), scene.Find("b/walker")!.Require<WiringProbe>().target);
        Assert.Equal(3, scene.Find("a")!.ChildCount);
    }

    private static gamemanager Controller(Scene scene) =>
        scene.AllObjects().Select(o => o.GetComponent<gamemanager>()).Single(c => c != null)!;

    private static int Count(GameObject o) => 1 + o.Children.Sum(Count);

    private static int Count(Scene s) => s.AllObjects().Count;

    /// <summary>Every object or component field of every component outside the unplayed roots, in scene order.</summary>
    private static List<(string Where, GameObject? Target)> References(Scene scene)
    {
        var gm = Controller(scene);
        var list = new List<(string, GameObject?)>();
        foreach (var o in scene.AllObjects())
        {
            if (Array.IndexOf(gm.levels, Top(o)) >= 0) continue;
            foreach (var c in o.Components)
                foreach (var f in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                {
                    string where = $"{o.Path}#{c.GetType().Name}.{f.Name}";
                    switch (f.GetValue(c))
                    {
                        case GameObject g: list.Add((where, g)); break;
                        case Component k when f.FieldType != typeof(object): list.Add((where, k.GameObject)); break;
                        case GameObject[] many: for (int i = 0; i < many.Length; i++) list.Add(($"{where}[{i}]", many[i])); break;
                    }
                }
        }
        return list;
    }

    private static GameObject Top(GameObject o)
    {
        while (o.Parent != null) o = o.Parent;
        return o;
    }
}
