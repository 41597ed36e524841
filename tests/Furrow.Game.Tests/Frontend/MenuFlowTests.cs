/*
 * Runs the menu behaviour inside a simulated game world and checks its effect on panels, scenes,
 * ads, time and preferences. A test loads a menu built by MenuScenes, calls one of its public
 * methods, directly or by name through CallAction, and steps the world until a condition holds.
 * Waits are measured on the world's clock from the moment of the press. An ad recorder has to be
 * installed before the menu loads, and is mostly cleared afterwards, because the menu's start
 * makes ad requests of its own. The chosen level and the return-to-list flag are static, so they
 * pass from one scene to the next.
 */
using Furrow.Engine;

namespace Furrow.Game.Tests.Frontend;

public class MenuFlowTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case gets its own world. Recording
    /// schemes is what fills SelectedSchemes for the control tests below.
    /// </summary>
    private readonly GameWorld _world = new(recordSchemes: true);

    [Fact]
    public void Splash_opens_the_menu_after_two_seconds()
    {
        // The menu must be registered first, since the splash opens it by name.
        _world.Register(GameState.MenuScene, () => MenuScenes.OneRoot(GameState.MenuScene, MenuScenes.Menu()));
        _world.LoadRoot(GameState.SplashScene, () =>
        {
            var root = new GameObject("splash");
            root.AddComponent<Loading>();
            return root;
        }, runFirstFrame: false);

        double took = _world.RunUntil(() => _world.Engine.Scenes.ActiveName == GameState.MenuScene, since: _world.Clock);

        GameWorld.AssertAtMark(2.0, took);
    }

    [Fact]
    public void Choosing_a_level_records_it_at_once_requests_ads_at_half_a_second_and_loads_the_level()
    {
        var ads = _world.InstallAds();
        MenuScenes.RegisterLevelStandIn(_world);
        var menu = MenuScenes.LoadMenu(_world);
        // The menu starts with this panel hidden, so it is opened here; otherwise the check that
        // choosing a level closes it would prove nothing.
        menu.levelpnl.SetActive(true);
        ads.Calls.Clear();
        double pressed = _world.Clock;

        menu.levelfunction(6);

        Assert.Equal(6, Mainmanue.levelno);
        Assert.True(menu.Loadingpanal.ActiveSelf);
        Assert.False(menu.levelpnl.ActiveSelf);
        double loaded = _world.RunUntil(() => _world.Engine.Scenes.ActiveName == GameState.LevelScene, pressed);
        GameWorld.AssertAtMark(2.5, loaded);
        Assert.Equal(["show-rectangle", "interstitial"], ads.Names);
        // Both marks count from the press: the two ad calls fall at 0.5 s and the level scene
        // becomes active at 2.5 s, not 2.5 s after the ads.
        foreach (var (_, at) in ads.Calls) GameWorld.AssertAtMark(0.5, at - pressed);
        // The choice must outlive the menu scene, because the victory panel in the level scene
        // derives its unlock key from it.
        Assert.Equal(6, Mainmanue.levelno);
    }

    [Theory]
    [InlineData(nameof(Mainmanue.backadd), nameof(Mainmanue.manupnl))]
    [InlineData(nameof(Mainmanue.levelsbackadd), nameof(Mainmanue.modepanel))]
    public void Going_back_shows_the_ad_wait_panel_for_three_seconds_with_an_interstitial_after_one(string operation, string endPanel)
    {
        var ads = _world.InstallAds();
        var menu = MenuScenes.LoadMenu(_world);
        var end = endPanel == nameof(Mainmanue.manupnl) ? menu.manupnl : menu.modepanel;
        end.SetActive(false); // the scene hides the panel the player leaves
        ads.Calls.Clear();
        double pressed = _world.Clock;

        new CallAction(menu, operation).Run();

        Assert.True(menu.adslodingpnl.ActiveSelf);
        double adAt = _world.RunUntil(() => ads.Calls.Count > 0, pressed);
        GameWorld.AssertAtMark(1.0, adAt);
        Assert.Equal(["interstitial"], ads.Names);
        Assert.True(menu.adslodingpnl.ActiveSelf);
        Assert.False(end.ActiveSelf);

        // Still measured from the press, so the ad at 1 s lies inside the three seconds and does
        // not extend them.
        double ended = _world.RunUntil(() => end.ActiveSelf, pressed);

        GameWorld.AssertAtMark(3.0, ended);
        Assert.False(menu.adslodingpnl.ActiveSelf);
        // Checked after the whole wait, so a second request at its end would be caught too.
        Assert.Single(ads.Calls);
    }

    [Fact]
    public void Forward_steps_request_an_interstitial_and_open_their_panel()
    {
        var ads = _world.InstallAds();
        var menu = MenuScenes.LoadMenu(_world);
        ads.Calls.Clear();

        menu.playadd();
        Assert.True(menu.modepanel.ActiveSelf);
        menu.modeadd();
        Assert.True(menu.levelpnl.ActiveSelf);

        Assert.Equal(["interstitial", "interstitial"], ads.Names);
    }

    /// <summary>
    /// The case without ads checks that menu start does the rest of its work when no ad service is
    /// installed.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Menu_start_after_leaving_a_frozen_level_for_the_list_runs_time_refreshes_locks_and_opens_the_list_once(bool adsExist)
    {
        var ads = adsExist ? _world.InstallAds() : null;
        // Keys count from one and entries from zero, so "lock3" opens entry 2, the third value in
        // the expected list.
        _world.Prefs.SetInt("lock3", 1);
        // Menu start consumes this flag: it opens the level list instead of the main panel and
        // resets it, which is why the second load below lands on the main panel.
        gamemanager.levelsss = true;
        _world.Engine.Time.TimeScale = 0f; // the level was left paused

        var menu = MenuScenes.LoadMenu(_world);

        Assert.Equal(1f, _world.Engine.Time.TimeScale);
        Assert.True(menu.levelpnl.ActiveSelf);
        Assert.False(menu.manupnl.ActiveSelf);
        Assert.False(gamemanager.levelsss);
        Assert.Equal([false, false, true, false, false, false, false, false, false], MenuScenes.Unlocked(menu));
        if (ads != null) Assert.Equal(["show-top-left", "show-top-right", "hide-rectangle"], ads.Names);

        // Waits run again: the back step completes on game time.
        menu.backadd();
        _world.Host.RunSeconds(3.1);
        Assert.False(menu.adslodingpnl.ActiveSelf);

        var again = MenuScenes.LoadMenu(_world);
        Assert.True(again.manupnl.ActiveSelf);
        Assert.False(again.levelpnl.ActiveSelf);
    }

    /// <summary>
    /// Steering selects scheme 2 but stores 0, the same as the buttons, so the stored control alone
    /// cannot tell these two apart.
    /// </summary>
    [Theory]
    [InlineData(nameof(Mainmanue.btncontrol), 0, 0, true, false, false)]
    [InlineData(nameof(Mainmanue.steeringcntrl), 2, 0, false, true, false)]
    [InlineData(nameof(Mainmanue.tiltcontrol), 1, 1, false, false, true)]
    public void Scheme_buttons_select_the_scheme_store_control_and_show_one_indicator(
        string operation, int scheme, int storedControl, bool buttons, bool steering, bool tilt)
    {
        var menu = MenuScenes.LoadMenu(_world);
        // All three indicators start lit, so the operation has to switch two of them off.
        menu.btnon.SetActive(true);
        menu.streeringon.SetActive(true);
        menu.tilton.SetActive(true);
        // 7 is not a value any case stores; a missing key would read as 0 and hide a write that
        // never happened.
        _world.Prefs.SetInt("control", 7);

        new CallAction(menu, operation).Run();

        Assert.Equal([scheme], _world.SelectedSchemes);
        Assert.Equal(storedControl, _world.Prefs.GetInt("control"));
        Assert.Equal((buttons, steering, tilt), (menu.btnon.ActiveSelf, menu.streeringon.ActiveSelf, menu.tilton.ActiveSelf));
    }

    [Fact]
    public void Menu_start_neither_selects_a_scheme_nor_touches_the_indicators()
    {
        // With the tilt value stored, a start that applied it would record a scheme or light an
        // indicator.
        _world.Prefs.SetInt("control", 1);

        var menu = MenuScenes.LoadMenu(_world);

        Assert.Empty(_world.SelectedSchemes);
        Assert.False(menu.btnon.ActiveSelf || menu.streeringon.ActiveSelf || menu.tilton.ActiveSelf);
    }

    [Fact]
    public void Links_go_to_the_host_opener_and_quitting_asks_the_host_to_end()
    {
        var menu = MenuScenes.LoadMenu(_world);

        menu.links("https://example.org/furrow");
        // A null link must not reach the opener, so just the first address is recorded.
        menu.links(null!);
        menu.yes();

        Assert.Equal(["https://example.org/furrow"], _world.Services.Links);
        Assert.Equal(1, _world.Services.QuitRequests);
    }

    [Fact]
    public void Rectangle_banner_buttons_show_and_hide_it()
    {
        var ads = _world.InstallAds();
        var menu = MenuScenes.LoadMenu(_world);
        ads.Calls.Clear();

        menu.exitadd();
        menu.hideadd();

        Assert.Equal(["show-rectangle", "hide-rectangle"], ads.Names);
    }
}
