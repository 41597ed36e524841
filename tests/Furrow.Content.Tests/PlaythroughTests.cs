using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Content.Tests;

/// <summary>The shipped level scene run headless: every level's opening and hand-over, and the harvester driven into its field.</summary>
public class PlaythroughTests
{
    private static (HeadlessHost Host, gamemanager Gm) Open(int level)
    {
        GameState.ResetProcessState();
        Platform.Ads = null;
        Mainmanue.levelno = level;
        var host = new HeadlessHost();
        ShippedContent.Result.Library!.RegisterAll(host.Engine.Scenes);
        host.Engine.Scenes.LoadNow(GameState.LevelScene);
        host.Step();
        return (host, gamemanager.instac!);
    }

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
        var (host, gm) = Open(level);
        host.RunSeconds(1);
        Assert.False(gm.load0.ActiveSelf);
        if (level != 7) gm.skip.Require<Button>().Click();
        host.RunSeconds(18);
        var panel = gm.controlbtn.GetChild(prompt);
        Assert.True(panel.ActiveSelf, $"prompt {prompt} showing");
        panel.Find("card")!.Find("ok")!.Require<Button>().Click();
        host.RunSeconds(13);

        Assert.True(host.Engine.Log.FailureCount == 0, Failures(host));
        Assert.False(panel.ActiveSelf);
        Assert.True(gm.chasecam.ActiveInHierarchy && gm.playerbtn.ActiveInHierarchy);
        Assert.True((level == 0 ? gm.hervester : gm.tractor).ActiveInHierarchy);
        Assert.NotNull(Furrow.Vehicles.DrivingRegistry.For(host.Engine).ActiveVehicle);
    }

    [Fact]
    public void The_harvester_drives_to_the_field_gate_and_cuts_wheat_once_the_header_is_down()
    {
        var (host, gm) = Open(0);
        host.RunSeconds(1);
        gm.skip.Require<Button>().Click();
        host.RunSeconds(1);
        gm.controlbtn.GetChild(0).Find("card")!.Find("ok")!.Require<Button>().Click();
        host.RunSeconds(14);

        Furrow.Vehicles.DrivingControls.Scripted(host.Engine, throttle: 1, steer: 0);
        Assert.True(host.RunUntil(() => gm.controlbtn.GetChild(1).ActiveSelf, 60 * 90), $"never reached the gate; harvester at {gm.hervester.Transform.Position}\n{Failures(host)}");
        gm.controlbtn.GetChild(1).Find("card")!.Find("ok")!.Require<Button>().Click();
        host.RunSeconds(5);

        var field = gm.levels[0].GetChild(12);
        int Cut() => field.Children.Count(c => c.ChildCount > 1 && c.GetChild(1).ActiveSelf);
        Assert.True(host.RunUntil(() => Cut() >= 5, 60 * 60), $"cut {Cut()}; harvester at {gm.hervester.Transform.Position}\n{Failures(host)}");
        Assert.True(host.Engine.Log.FailureCount == 0, Failures(host));
    }

    /// <summary>The hand brake is placed every frame at the anchor of the stored scheme, and shows there on screen.</summary>
    [Fact]
    public void The_hand_brake_button_moves_to_the_anchor_of_the_stored_scheme()
    {
        var (host, gm) = Open(0);
        host.Engine.Prefs.SetInt("control", 1);
        host.Step();
        Assert.Equal(Center(gm.breakposition1), Center(gm.handbreak));
        host.Engine.Prefs.SetInt("control", 0);
        host.Step();
        Assert.Equal(Center(gm.breakposition), Center(gm.handbreak));
        Assert.NotEqual(Center(gm.breakposition), Center(gm.breakposition1));
    }

    private static System.Numerics.Vector2 Center(GameObject o)
    {
        var r = o.Require<RectTransform>().CanvasRect;
        return new((r.XMin + r.XMax) / 2, (r.YMin + r.YMax) / 2);
    }
}
