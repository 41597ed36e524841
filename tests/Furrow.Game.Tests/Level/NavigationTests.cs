/*
 * Exercises the level controller's navigation and control-scheme operations on a headless host,
 * checking which scene becomes active, under which name, at what time scale and with which ad
 * calls. Each test starts a level, calls the operation directly and then steps frames until its
 * effect is due. A reload of the level makes F.Gm point at a new controller, so tests keep the
 * earlier one in a local to tell a reload from none. Scene starts make ad calls too, so the
 * recorder is cleared before an operation is measured.
 */
namespace Furrow.Game.Tests.Level;

public sealed class NavigationTests : LevelTestBase
{
    /// <summary>
    /// Level 8 is the last row that advances, to 9. From level 9 there is nothing further, so
    /// levelno stays 9 and the menu loads instead.
    /// </summary>
    [Theory]
    [InlineData(0, "Gameplay", 1)]
    [InlineData(4, "Gameplay", 5)]
    [InlineData(8, "Gameplay", 9)]
    [InlineData(9, "Mainmanue", 9)]
    public void Next_loads_the_following_level_or_after_the_last_the_menu(int level, string scene, int levelAfter)
    {
        StartWithoutIntro(level);
        F.RunTo(1);
        var old = F.Gm;
        // Checkpoint times count from the scene start and the press comes at 1 s, so the checks at
        // 2 s and 2.5 s mean 1 s and 1.5 s after the press.
        var checks = new Checkpoints(F);
        long pressed = F.Now;
        Ads.Calls.Clear();
        F.Gm.next();
        Assert.True(F.Waitpnl.ActiveSelf);

        checks.At(2, -1, () => Assert.Empty(Ads.Calls));
        checks.At(2, 0, () => Assert.Equal(["interstitial"], Ads.Calls));
        // Together with the check one frame later, this pins the level change and the scene load
        // to the same frame.
        checks.At(2.5, -1, () =>
        {
            Assert.Same(old, F.Gm);
            Assert.Equal(level, Mainmanue.levelno);
        });
        checks.At(2.5, 0, () =>
        {
            Assert.Equal(scene, F.Engine.Scenes.ActiveName);
            Assert.Equal(levelAfter, Mainmanue.levelno);
            // The new scene's start has not run yet on this frame; if it had, its own three hide
            // calls would follow these two.
            Assert.Equal(["interstitial", "hide-rectangle"], Ads.Calls);
        });
        // The checkpoint times are only right if the press fell exactly on the 1 s frame.
        Assert.Equal(LevelScene.Frames(1), pressed);
        checks.Run();

        // One more frame runs the start of the loaded scene, which sets the static controller and
        // shows the level root, or makes the menu record its arrival.
        F.Host.Step();
        if (scene == GameState.LevelScene)
        {
            Assert.NotSame(old, F.Gm);
            Assert.Same(F.Gm, gamemanager.instac);
            Assert.True(F.Levels[levelAfter].ActiveSelf);
            Assert.False(F.Levels[level].ActiveSelf);
        }
        else Assert.Equal([(GameState.MenuScene, false)], F.MenuStarts);
    }

    /// <summary>
    /// The menu start consumes the static level-list flag, so the second, direct load of the menu
    /// must see it as false.
    /// </summary>
    [Fact]
    public void Level_opens_the_menu_on_its_level_list_once()
    {
        StartWithoutIntro(3);
        F.Gm.level();
        Assert.True(gamemanager.levelsss);
        F.Host.Step(2);
        F.Engine.Scenes.LoadNow(GameState.MenuScene);
        F.Host.Step();
        Assert.Equal([(GameState.MenuScene, true), (GameState.MenuScene, false)], F.MenuStarts);
    }

    [Fact]
    public void Home_during_a_pause_runs_time_again_and_reaches_the_menu_by_its_lower_case_name()
    {
        StartWithoutIntro(5);
        F.Gm.pause();
        F.Host.Step(30);
        F.Gm.home();
        // Checked before any frame is stepped, so home itself must restore the time scale rather
        // than leave it to the next scene.
        Assert.Equal(1f, F.Engine.Time.TimeScale);
        F.Host.Step(2);
        Assert.Equal([(GameState.MenuSceneLower, false)], F.MenuStarts);
    }

    [Fact]
    public void Restart_during_a_pause_reloads_the_same_level_at_normal_speed()
    {
        F.StartLevel(6);
        F.RunTo(3);
        F.Gm.pause();
        var old = F.Gm;
        F.Gm.restart();
        Assert.Equal(0f, F.Engine.Time.TimeScale); // left to the next scene's start
        // Two frames cover the requested load and the new scene's start, which sets the time scale
        // back to 1 and begins the intro again.
        F.Host.Step(2);

        Assert.NotSame(old, F.Gm);
        Assert.Same(F.Gm, gamemanager.instac);
        Assert.Equal(6, Mainmanue.levelno);
        Assert.Equal(1f, F.Engine.Time.TimeScale);
        Assert.True(F.Levels[6].ActiveSelf);
        Assert.True(F.Engine.Sequences.IsRunning(F.Gm, "levelscene"));
    }

    /// <summary>
    /// Rows hold the operation, whether the ad service is registered, and the exact calls in order.
    /// Without the service the list is empty.
    /// </summary>
    public static TheoryData<string, bool, string[]> AdCalls => new()
    {
        { "start", true, ["hide-top-left", "hide-top-right", "hide-rectangle"] },
        { "pause", true, ["show-rectangle", "show-top-left", "show-top-right"] },
        { "resume", true, ["interstitial", "hide-top-left", "hide-top-right", "hide-rectangle"] },
        { "home", true, ["interstitial"] },
        { "restart", true, ["hide-top-left", "hide-top-right", "hide-rectangle"] },
        { "level", true, ["hide-rectangle"] },
        { "next", true, ["interstitial", "hide-rectangle"] },
        { "start", false, [] },
        { "pause", false, [] },
        { "resume", false, [] },
        { "home", false, [] },
        { "restart", false, [] },
        { "level", false, [] },
        { "next", false, [] },
    };

    /// <summary>Each operation makes its ad calls in order; without the service they are skipped and the operation still does the rest.</summary>
    [Theory]
    [MemberData(nameof(AdCalls))]
    public void Ad_calls_in_order_and_the_rest_of_the_operation_without_the_service(string operation, bool service, string[] calls)
    {
        if (!service) F.Engine.Services.Remove<IAdService>();
        if (operation == "start") Ads.Calls.Clear();
        F.StartLevel(2);
        if (operation == "resume") F.Gm.pause();
        // Starting the level, and the pause that resume needs first, make ad calls of their own;
        // clearing here leaves just those of the operation. For "start" the clearing has to come
        // before StartLevel instead.
        if (operation != "start") Ads.Calls.Clear();

        switch (operation)
        {
            case "start":
                Assert.True(F.Levels[2].ActiveSelf);
                Assert.True(F.Engine.Sequences.IsRunning(F.Gm, "levelscene"));
                break;
            case "pause":
                F.Gm.pause();
                Assert.True(F.Pausepanal.ActiveSelf);
                Assert.Equal(0f, F.Engine.Time.TimeScale);
                break;
            case "resume":
                F.Gm.resume();
                Assert.False(F.Pausepanal.ActiveSelf);
                Assert.Equal(1f, F.Engine.Time.TimeScale);
                break;
            case "home":
                F.Gm.home();
                F.Host.Step(2);
                Assert.Equal([(GameState.MenuSceneLower, false)], F.MenuStarts);
                break;
            case "restart":
                var old = F.Gm;
                F.Gm.restart();
                // The reloaded scene's start makes the same three hide calls as restart. Keeping a
                // copy from before the reload and putting it back afterwards avoids counting six.
                var during = Ads.Calls.ToArray();
                F.Host.Step(2);
                Assert.NotSame(old, F.Gm);
                Ads.Calls.Clear();
                Ads.Calls.AddRange(during);
                break;
            case "level":
                F.Gm.level();
                F.Host.Step(2);
                Assert.Equal([(GameState.MenuScene, true)], F.MenuStarts);
                break;
            case "next":
                F.Gm.next();
                // 1.5 s is just long enough for the level change; a further frame would run the
                // next level's start and add its hide calls to the list.
                F.Host.Step(LevelScene.Frames(1.5));
                Assert.Equal(GameState.LevelScene, F.Engine.Scenes.ActiveName);
                Assert.Equal(3, Mainmanue.levelno);
                break;
        }

        Assert.Equal(calls, Ads.Calls);
        // An exception in an operation would be logged rather than reach the test, so the failure
        // count is checked as well.
        Assert.Equal(0, F.Engine.Log.FailureCount);
    }

    [Theory]
    [InlineData("btncontrol", 0, 0)]
    [InlineData("steeringcntrl", 0, 2)]
    [InlineData("tiltcntrl", 1, 1)]
    public void Scheme_operations_store_the_hand_brake_anchor_then_select_the_scheme(string operation, int control, int scheme)
    {
        StartWithoutIntro(1);
        // A value that no operation stores, so that reading 0 or 1 later proves a write. It is set
        // before the listener is attached, which keeps this write out of the recorded order.
        F.Engine.Prefs.SetInt("control", 5);
        var order = new List<string>();
        F.Engine.Trace.Listener += e => { if (e.Kind is "pref" or "scheme") order.Add(e.Kind); };

        switch (operation)
        {
            case "btncontrol": F.Gm.btncontrol(); break;
            case "steeringcntrl": F.Gm.steeringcntrl(); break;
            case "tiltcntrl": F.Gm.tiltcntrl(); break;
        }

        Assert.Equal(control, F.Engine.Prefs.GetInt("control"));
        Assert.Equal(scheme, Furrow.Engine.ControlScheme.Of(F.Engine).Current);
        Assert.Equal(["pref", "scheme"], order);
        F.Host.Step();
        // The stored value picks the anchor, not the scheme: schemes 0 and 2 both store 0 and
        // share the first anchor, while scheme 1 stores 1 and uses the second. The brake is moved
        // in the per-frame update, hence the step above.
        var anchor = control == 0 ? F.Breakposition : F.Breakposition1;
        Assert.Equal(anchor.Transform.Position, F.Handbreak.Transform.Position);
    }
}
