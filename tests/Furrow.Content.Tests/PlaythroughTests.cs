/*
 * Runs the shipped level scene in a `HeadlessHost`, with no window, and plays it through the same
 * buttons, vehicles and trigger volumes a player meets. A level test starts with `Open`, which
 * picks the level and loads the scene, and most go on through the intro and the instruction prompt
 * to the point where the vehicle can be driven. From there a test either scripts the throttle or
 * delivers trigger contacts by hand, then waits for a panel, a cut crop or a stored unlock key.
 * The chosen level and the manager instance are statics, so the class sits in a named xUnit
 * collection, whose tests do not run in parallel with one another.
 */
using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Content.Tests;

/// <summary>The shipped level scene run headless: every level's opening and hand-over, and the harvester driven into its field.</summary>
[Collection(LevelSceneState.Name)]
public class PlaythroughTests
{
    /// <summary>
    /// Loads the level scene for `level` and returns the host with the running manager. The order
    /// matters: process state is reset first, the static level number is set next, and only then is
    /// the scene loaded, so it starts up with the number already in place.
    /// </summary>
    private static (HeadlessHost Host, gamemanager Gm) Open(int level)
    {
        GameState.ResetProcessState();
        Mainmanue.levelno = level;
        var host = new HeadlessHost();
        ShippedContent.Result.Library!.RegisterAll(host.Engine.Scenes);
        host.Engine.Scenes.LoadNow(GameState.LevelScene);
        // One frame runs before the static manager instance is read and handed to the test.
        host.Step();
        return (host, gamemanager.instac!);
    }

    /// <summary>
    /// Joins the recent log lines for an assertion message, so that a failed run shows what the
    /// engine reported.
    /// </summary>
    private static string Failures(HeadlessHost host) => string.Join("\n", host.Engine.Log.Recent);

    /// <summary>Skip the intro (level 7 has none), confirm the instruction panel, and the player has the vehicle.</summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    [InlineData(4, 6)]
    [InlineData(5, 8)]
    [InlineData(6, 9)]
    [InlineData(7, 10)]
    [InlineData(8, 12)]
    [InlineData(9, 11)]
    public void Each_level_opens_and_hands_the_vehicle_to_the_player(int level, int prompt)
    {
        // `prompt` is the child index under `controlbtn`, and it does not simply rise with the
        // level: level 8 uses 12 and level 9 uses 11. The waits are simulated seconds: 1 to open,
        // 18 for the prompt to appear and 13 after confirming it.
        var (host, gm) = Open(level);
        host.RunSeconds(1);
        Assert.False(gm.load0.ActiveSelf);
        if (level != 7) gm.skip.Require<Button>().Click();
        host.RunSeconds(18);
        var panel = gm.controlbtn.GetChild(prompt);
        Assert.True(panel.ActiveSelf, $"prompt {prompt} showing");
        panel.Find("card")!.Find("ok")!.Require<Button>().Click();
        host.RunSeconds(13);

        // Logged failures are checked before the state, so an exception in a script is reported
        // with its text and not as a puzzling inactive object.
        Assert.True(host.Engine.Log.FailureCount == 0, Failures(host));
        Assert.False(panel.ActiveSelf);
        Assert.True(gm.chasecam.ActiveInHierarchy && gm.playerbtn.ActiveInHierarchy);
        Assert.True((level == 0 ? gm.hervester : gm.tractor).ActiveInHierarchy);
        Assert.NotNull(Furrow.Vehicles.DrivingRegistry.For(host.Engine).ActiveVehicle);
    }

    /// <summary>
    /// Here the harvester really drives: nothing delivers contacts by hand, so the gate prompt and
    /// the cut wheat have to come from its own movement through the scene.
    /// </summary>
    [Fact]
    public void The_harvester_drives_to_the_field_gate_and_cuts_wheat_once_the_header_is_down()
    {
        var (host, gm) = Open(0);
        host.RunSeconds(1);
        gm.skip.Require<Button>().Click();
        host.RunSeconds(1);
        gm.controlbtn.GetChild(0).Find("card")!.Find("ok")!.Require<Button>().Click();
        host.RunSeconds(14);

        // Full throttle and no steering stay scripted to the end, so the harvester keeps rolling
        // straight through the gate and into the wheat.
        Furrow.Vehicles.DrivingControls.Scripted(host.Engine, throttle: 1, steer: 0);
        // The limit, 60 * 90 = 5400, turns a harvester that gets stuck into a failure giving its
        // position instead of an endless wait.
        Assert.True(host.RunUntil(() => gm.controlbtn.GetChild(1).ActiveSelf, 60 * 90), $"never reached the gate; harvester at {gm.hervester.Transform.Position}\n{Failures(host)}");
        gm.controlbtn.GetChild(1).Find("card")!.Find("ok")!.Require<Button>().Click();
        host.RunSeconds(5);

        var field = gm.levels[0].GetChild(12);
        // A crop counts as cut once its second child is active. Checking `ChildCount` first passes
        // over children of the field that have no second child to ask for.
        int Cut() => field.Children.Count(c => c.ChildCount > 1 && c.GetChild(1).ActiveSelf);
        Assert.True(host.RunUntil(() => Cut() >= 5, 60 * 60), $"cut {Cut()}; harvester at {gm.hervester.Transform.Position}\n{Failures(host)}");
        Assert.True(host.Engine.Log.FailureCount == 0, Failures(host));
    }

    /// <summary>The hand brake is placed every frame at the anchor of the stored scheme, and shows there on screen.</summary>
    [Fact]
    public void The_hand_brake_button_moves_to_the_anchor_of_the_stored_scheme()
    {
        // Stored value 1 must put the button at `breakposition1` and 0 at `breakposition`; one
        // step after each change is enough, with no reload.
        var (host, gm) = Open(0);
        host.Engine.Prefs.SetInt("control", 1);
        host.Step();
        Assert.Equal(Center(gm.breakposition1), Center(gm.handbreak));
        host.Engine.Prefs.SetInt("control", 0);
        host.Step();
        Assert.Equal(Center(gm.breakposition), Center(gm.handbreak));
        // Without this, two anchors in the same spot would let the checks above pass for a button
        // that never moves.
        Assert.NotEqual(Center(gm.breakposition), Center(gm.breakposition1));
    }

    /// <summary>
    /// Midpoint of the object's rectangle on the canvas: edges at 100 and 180 give 140. Comparing
    /// centres lets the button and its anchor differ in size.
    /// </summary>
    private static System.Numerics.Vector2 Center(GameObject o)
    {
        var r = o.Require<RectTransform>().CanvasRect;
        return new((r.XMin + r.XMax) / 2, (r.YMin + r.YMax) / 2);
    }

    /// <summary>
    /// Each level's objectives met in order (the contacts delivered as the physics would deliver them)
    /// end in the victory panel, which unlocks the next level. Steps: "touch path" (the driven vehicle
    /// enters the volume at that path of the level root), "ok k" (confirm prompt k), "cut path n" (the
    /// cutting part enters n crop volumes of that field), "wait s".
    /// </summary>
    [Theory]
    [InlineData(0, "touch 10-stop-ring/enter; wait 1; ok 1; wait 5; cut 12-live-field 70")]
    [InlineData(1, "touch 06-hitch-ring/attachpoint; wait 11; touch 08-to-the-field/checkpoint-1; wait 6; touch 08-to-the-field/finish")]
    [InlineData(2, "touch 10-checkpoints/checkpoint-1; wait 6; touch 09-to-the-barn/finish")]
    [InlineData(3, "touch 03-shed-ring/attachpoint2; wait 8; touch 10-gate-ring/enter2; wait 1; ok 5; wait 3; cut 16-live-field 350")]
    [InlineData(4, "touch 03-shed-ring/attachpoint2; wait 8; touch 10-gate-ring/enter2; wait 1; ok 7; wait 3; cut 18-live-field 230")]
    [InlineData(5, "touch 02-hill-road/checkpoint-1; wait 6; touch 03-shed-yard-ring/attachpoint3")]
    [InlineData(6, "touch 01-river-road/checkpoint-1; wait 6; touch 02-silo-bay/attachpoint4")]
    [InlineData(7, "touch 01-checkpoints/checkpoint-1; wait 6; touch 11-market-gate/finish")]
    [InlineData(8, "touch 02-checkpoints/checkpoint-1; wait 6; touch 01-to-the-cold-store/finish")]
    [InlineData(9, "touch 03-checkpoints/checkpoint-1; wait 6; touch 02-sawmill/finish")]
    public void Each_level_can_be_won_and_unlocks_the_next(int level, string steps)
    {
        // The script is split on "; " into steps and each step on spaces, so a path must hold no
        // space. For level 0 that means: enter the stop ring, wait a second, confirm prompt 1,
        // wait five seconds, then cut 70 crops.
        var (host, gm) = Open(level);
        HandOver(host, gm, level);
        var vehicle = level == 0 ? gm.hervester : gm.tractor;
        foreach (var step in steps.Split("; "))
        {
            var words = step.Split(' ');
            switch (words[0])
            {
                case "touch":
                    var volume = At(gm.levels[level], words[1]);
                    // A volume may be switched on only by an earlier step, which is what the waits
                    // leave time for. Checking here names the step that came too early.
                    Assert.True(volume.ActiveInHierarchy, $"{step}: the volume is not live yet");
                    host.Engine.DeliverTriggerEnter(vehicle, volume);
                    host.Step();
                    break;
                case "ok":
                    gm.controlbtn.GetChild(int.Parse(words[1])).Find("card")!.Find("ok")!.Require<Button>().Click();
                    break;
                case "wait":
                    // The invariant culture keeps a decimal point in a step readable on a machine
                    // whose locale uses a comma.
                    host.RunSeconds(double.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case "cut":
                    var field = At(gm.levels[level], words[1]);
                    // The part that cuts differs by level: the harvester's child 0 in level 0, the
                    // tractor's child 1 in level 3 and its child 3 in level 4.
                    var part = level == 0 ? gm.hervester.GetChild(0) : gm.tractor.GetChild(level == 3 ? 1 : 3);
                    Assert.True(part.ActiveInHierarchy, $"{step}: the cutting part is not fitted");
                    // Only children named "crop-" are entered, one per frame, so 350 crops take
                    // 350 steps.
                    foreach (var crop in field.Children.Where(c => c.Name.StartsWith("crop-", StringComparison.Ordinal)).Take(int.Parse(words[2])))
                    {
                        host.Engine.DeliverTriggerEnter(part, crop);
                        host.Step();
                    }
                    break;
            }
            Assert.True(host.Engine.Log.FailureCount == 0, $"after '{step}':\n{Failures(host)}");
        }
        var victory = host.Engine.Scenes.Active!.Find("ui/victorypanal")!;
        Assert.True(host.RunUntil(() => victory.ActiveSelf, 60 * 40), $"no victory panel in level {level}\n{Failures(host)}");
        Assert.True(host.Engine.Log.FailureCount == 0, Failures(host));
        // Winning level n stores 1 under `lock` n + 1, so level 0 sets `lock1`.
        Assert.Equal(1, host.Engine.Prefs.GetInt($"lock{level + 1}"));
    }

    /// <summary>
    /// The river contact is delivered to the tractor directly. Losing must show the reason, switch
    /// the scene's `water` object off and leave `lock2`, the key a win in level 1 sets, at 0.
    /// </summary>
    [Fact]
    public void Driving_into_water_shows_the_failure_panel()
    {
        var (host, gm) = Open(1);
        HandOver(host, gm, 1);
        host.Engine.DeliverTriggerEnter(gm.tractor, gm.levels[1].Find("river")!);
        var fail = host.Engine.Scenes.Active!.Find("ui/failpanal")!;
        Assert.True(host.RunUntil(() => fail.ActiveSelf, 60 * 10), Failures(host));
        Assert.False(host.Engine.Scenes.Active!.Find("water")!.ActiveSelf);
        Assert.Equal("The tractor went into the river.", fail.Find("card")!.Find("reason")!.Require<Text>().Value);
        Assert.Equal(0, host.Engine.Prefs.GetInt("lock2"));
    }

    /// <summary>
    /// Takes a freshly opened level to the point where the player drives, 32 simulated seconds in
    /// all. It confirms whichever prompt is showing, so the caller needs no prompt index.
    /// </summary>
    private static void HandOver(HeadlessHost host, gamemanager gm, int level)
    {
        host.RunSeconds(1);
        if (level != 7) gm.skip.Require<Button>().Click();
        host.RunSeconds(18);
        for (int k = 0; k < gm.controlbtn.ChildCount; k++)
            if (gm.controlbtn.GetChild(k).ActiveSelf) gm.controlbtn.GetChild(k).Find("card")!.Find("ok")!.Require<Button>().Click();
        host.RunSeconds(13);
    }

    /// <summary>
    /// Walks `path` one name at a time from `root`. A missing name throws with the node reached so
    /// far, which shows the segment where a renamed scene object broke the path.
    /// </summary>
    private static GameObject At(GameObject root, string path)
    {
        var node = root;
        foreach (var name in path.Split('/')) node = node.Find(name) ?? throw new InvalidOperationException($"no '{name}' in '{node.Path}'");
        return node;
    }

    /// <summary>In the level list a locked level has no live button; its unlock key brings the button back.</summary>
    [Fact]
    public void Locked_levels_offer_no_button_until_unlocked()
    {
        GameState.ResetProcessState();
        var host = new HeadlessHost();
        ShippedContent.Result.Library!.RegisterAll(host.Engine.Scenes);
        host.Engine.Prefs.SetInt("lock3", 1);
        host.Engine.Scenes.LoadNow(GameState.MenuScene);
        host.Step();
        var list = host.Engine.Scenes.Active!.Find("ui/levelpnl/card")!;
        // `Playable` asks for `ActiveInHierarchy`, which is false under an inactive parent, so the
        // level panel is switched on by hand.
        list.Parent!.SetActive(true);
        bool Playable(int n)
        {
            var slot = list.Find($"level-{n}")!;
            var buttons = new List<Button>();
            slot.GetComponentsInChildren(buttons);
            return buttons.Any(b => b.GameObject.ActiveInHierarchy && b.Interactable);
        }
        // Level 0 is open without a key, level 3 through the `lock3` stored before the menu
        // loaded, and the other eight stay shut.
        Assert.Equal([true, false, false, true, false, false, false, false, false, false], Enumerable.Range(0, 10).Select(Playable));
        Assert.True(list.Find("level-3")!.Find("label")!.ActiveSelf && !list.Find("level-3")!.Find("lock")!.ActiveSelf);
        Assert.True(host.Engine.Log.FailureCount == 0, Failures(host));
    }
}
