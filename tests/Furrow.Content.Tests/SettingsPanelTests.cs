/*
 * Opens the Settings panel of the shipped main menu and works it through its buttons, then checks
 * both the labels and the settings or key bindings behind them. The constructor loads the menu and
 * shows the panel, and xUnit runs it again for each test, so a change made in one test is not
 * carried in the host of the next.
 */
using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Content.Tests;

/// <summary>The shipped Settings panel driven as a player would: its buttons change the settings, its rebind buttons the bindings.</summary>
[Collection(LevelSceneState.Name)]
public class SettingsPanelTests
{
    private readonly HeadlessHost _host = new();
    private readonly GameObject _panel;

    /// <summary>
    /// The panel is switched on directly instead of through the menu's button, and one frame lets
    /// it start.
    /// </summary>
    public SettingsPanelTests()
    {
        ShippedContent.Result.Library!.RegisterAll(_host.Engine.Scenes);
        _host.Engine.Scenes.LoadNow("Mainmanue");
        _panel = _host.Engine.Scenes.Active!.Find("ui")!.Find("settings")!;
        _panel.SetActive(true);
        _host.Step();
    }

    /// <summary>
    /// Follows `path` from the panel's card, one name at a time.
    /// </summary>
    private GameObject At(string path)
    {
        var o = _panel.Find("card")!;
        foreach (var name in path.Split('/')) o = o.Find(name) ?? throw new InvalidOperationException(path);
        return o;
    }

    /// <summary>
    /// Down for one frame and up for the next, so a waiting rebind sees a single press.
    /// </summary>
    private void Tap(Key key)
    {
        int frame = 0;
        void Poll() => _host.Engine.Input.SetKey(key, frame++ == 0);
        _host.BeforeFrame += Poll;
        _host.Step(2);
        _host.BeforeFrame -= Poll;
    }

    [Fact]
    public void A_rebind_takes_the_next_key_and_refuses_one_another_action_holds()
    {
        // The section holding the key buttons has to be showing before they are used.
        _panel.Require<SettingsSections>().Show(1);
        var horn = At("controls/horn-key");
        var label = horn.Find("label")!.Require<Text>();
        var status = At("controls/status").Require<Text>();
        Assert.Equal("H", label.Value);

        horn.Require<Button>().Click();
        _host.Step();
        Assert.Equal("Press a key…", label.Value);
        Tap(Key.C);
        // C belongs to Camera, so the press is refused, H stays and the wait ends; the button must
        // be clicked again before J is tried.
        Assert.Equal("C is already bound to Camera", status.Value);
        Assert.Equal("H", label.Value);

        horn.Require<Button>().Click();
        _host.Step();
        Tap(Key.J);
        Assert.Equal("J", label.Value);
        Assert.Equal("", status.Value);
        Assert.Equal(InputAction.Horn, InputActions.Of(_host.Engine).ActionOf(Key.J));
        // The old key is let go, not kept as a second binding.
        Assert.Null(InputActions.Of(_host.Engine).ActionOf(Key.H));
    }

    [Theory]
    [InlineData("display/ui-scale", "110%")]
    [InlineData("display/frame-cap", "30")]
    [InlineData("display/quality", "Low")]
    [InlineData("controls/sensitivity", "Steering 125%")]
    [InlineData("gameplay/units", "mph")]
    [InlineData("gameplay/tips", "Off")]
    public void A_settings_button_steps_its_setting_and_shows_the_new_value(string path, string shown)
    {
        var button = At(path);
        var sections = _panel.Require<SettingsSections>();
        // The first part of the path names the section: for "display/quality" the `display` object
        // is looked up in the panel's list, and its index is shown.
        sections.Show(Array.IndexOf(sections.sections, At(path.Split('/')[0])));
        button.Require<Button>().Click();
        _host.Step();
        Assert.Equal(shown, button.Find("label")!.Require<Text>().Value);
    }

    [Fact]
    public void A_preset_sets_its_four_values_and_their_buttons_show_them()
    {
        var settings = GameSettings.Of(_host.Engine);
        At("display/quality").Require<Button>().Click(); // High to Low
        Assert.Equal((250f, 0.5f, false, QualityPreset.Low), (settings.DrawDistance, settings.FarDistanceScale, settings.BlobShadows, settings.GroundDetail));
        Assert.Equal("250 m", At("display/draw-distance/label").Require<Text>().Value);
        Assert.Equal("Off", At("display/shadows/label").Require<Text>().Value);

        At("display/draw-distance").Require<Button>().Click(); // one on its own
        // Changing one value steps it from 250 to 500 but leaves the named preset at Low.
        Assert.Equal(500f, settings.DrawDistance);
        Assert.Equal(QualityPreset.Low, settings.Quality);
    }
}
