/*
 * Drives the input router, the house ads and a small game scene together without a window, one
 * simulated frame at a time. The fixture builds a canvas whose buttons sit where the ads appear,
 * and each button reports its id to a recorder. Tests feed mouse, keys and focus through Frame,
 * then compare the recorded hits, the ad state and the router's pause answer. Each frame routes
 * against widgets collected at the end of the one before, so a scene changed between frames must
 * be collected again before its widgets are read.
 */
using System.Numerics;
using Furrow.Desktop.Ads;
using Furrow.Desktop.Input;
using Furrow.Desktop.Ui;
using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Desktop.Tests;

/// <summary>The interstitial's hold on input, banners over the game's UI, and pause requests (no window needed).</summary>
public sealed class AdInputTests
{
    private sealed class Fixture
    {
        public readonly HeadlessHost Host = new();
        public readonly UiTree Tree = new();
        public readonly InputRouter Router;
        public readonly HouseAdService Ads = new();
        /// <summary>
        /// Build fills this in when the scene is made, so it is only usable once the constructor
        /// has loaded the scene.
        /// </summary>
        public UiInputTests.Recorder Recorder = null!;
        public bool LastPause;

        public Fixture()
        {
            Router = new InputRouter(Tree, new UiLooks());
            // The order matters: the factory is registered before the load that needs it, and the
            // widgets are collected last so that the first routed frame already has buttons to
            // hit.
            Host.Engine.Scenes.Register("ui", Build);
            Host.Engine.Scenes.LoadNow("ui");
            Host.Step();
            Tree.Collect(Host.Engine.Scenes.Active, Canvas.ReferenceWidth);
        }

        private Scene Build()
        {
            var scene = new Scene("ui");
            var logic = new GameObject("logic");
            Recorder = logic.AddComponent<UiInputTests.Recorder>();
            scene.AddRoot(logic);
            var canvas = new GameObject("canvas");
            canvas.AddComponent<Canvas>();
            scene.AddRoot(canvas);
            // A game button right under the card's close button, one under the top-left banner, and an Enter shortcut.
            var close = AdLayout.CloseRect(Canvas.ReferenceWidth);
            AddButton(canvas, "under-close", new Vector2((close.XMin + close.XMax) / 2, (close.YMin + close.YMax) / 2), null);
            AddButton(canvas, "under-banner", new Vector2(100, 700), null);
            AddButton(canvas, "enter", new Vector2(1200, 100), "Enter");
            return scene;
        }

        private void AddButton(GameObject canvas, string id, Vector2 centre, string? shortcut)
        {
            var o = new GameObject(id);
            var rt = o.AddComponent<RectTransform>();
            // With both anchors at zero, AnchoredPosition shares the mouse's coordinates: the
            // button placed at (100, 700) is hit by a click at (100, 700).
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.AnchoredPosition = centre;
            rt.SizeDelta = new Vector2(120, 40);
            var b = o.AddComponent<Button>();
            b.Shortcut = shortcut;
            b.OnClick.Add(new CallAction(Recorder, "Hit", id));
            canvas.AddChild(o);
        }

        /// <summary>
        /// Runs one whole frame: set the input, route it, run the game, advance the ads, then
        /// collect widgets for the next call. A null mouse leaves the pointer where it was, but the
        /// button and keys are set afresh, so anything not passed counts as released.
        /// </summary>
        public void Frame(Vector2? mouse = null, bool down = false, bool focused = true, params Key[] keys)
        {
            var input = Host.Engine.Input;
            input.BeginFrame();
            if (mouse is { } m) input.MousePosition = m;
            input.MouseDown = down;
            for (int k = 1; k < (int)Key.Count; k++) input.SetKey((Key)k, Array.IndexOf(keys, (Key)k) >= 0);
            // Routing comes before the game's frame, so that input claimed by an ad is withheld
            // before the game reads it.
            LastPause = Router.Route(Host.Engine, Ads, Canvas.ReferenceWidth, focused);
            Host.Engine.RunFrame(1f / 60f);
            Ads.Update(1f / 60f);
            Tree.Collect(Host.Engine.Scenes.Active, Canvas.ReferenceWidth);
        }

        /// <summary>
        /// Press, hold and release take a frame each at one point. The held frame shows that a
        /// click still counts once.
        /// </summary>
        public void Click(Vector2 at) { Frame(at, down: true); Frame(at, down: true); Frame(at, down: false); }
    }

    private static Vector2 CloseCentre()
    {
        var r = AdLayout.CloseRect(Canvas.ReferenceWidth);
        return new Vector2((r.XMin + r.XMax) / 2, (r.YMin + r.YMax) / 2);
    }

    [Fact]
    public void The_card_takes_every_input_and_its_closing_click_never_reaches_the_game()
    {
        var f = new Fixture();
        f.Ads.ShowInterstitial();
        f.Click(new Vector2(100, 100)); // beside the close button: nothing closes, nothing below is clicked
        Assert.True(f.Ads.InterstitialShowing);
        f.Click(CloseCentre()); // in its first frame
        // The press that closed the card was also held and released over the game's button, yet
        // the recorder below gains a hit only from the second click.
        Assert.False(f.Ads.InterstitialShowing);
        f.Click(CloseCentre()); // the card is gone: now the game's button takes clicks
        Assert.Equal(["under-close"], f.Recorder.Hits);
        // Closing the card must leave the game's clock at normal speed.
        Assert.Equal(1f, f.Host.Engine.Time.TimeScale);
    }

    [Fact]
    public void Enter_that_closes_the_card_is_swallowed_until_released()
    {
        var f = new Fixture();
        f.Frame(keys: Key.Enter); // held from before the card shows (the game takes that press)
        // Drops the hit from the press made before the card, so that later assertions see only
        // what gets past it.
        f.Recorder.Hits.Clear();
        f.Ads.ShowInterstitial();
        for (int i = 0; i < 30; i++) f.Frame(keys: Key.Enter);
        Assert.True(f.Ads.InterstitialShowing); // a held key is not a new press
        // A released frame is needed first, because only a change from up to down counts as a
        // press.
        f.Frame();
        f.Frame(keys: Key.Enter);
        Assert.False(f.Ads.InterstitialShowing);
        // Enter is still down from the press that closed the card. Those ten frames must not
        // trigger the game's shortcut, which answers again only after a release.
        for (int i = 0; i < 10; i++) f.Frame(keys: Key.Enter);
        Assert.Empty(f.Recorder.Hits);
        f.Frame();
        f.Frame(keys: Key.Enter);
        Assert.Equal(["enter"], f.Recorder.Hits);
    }

    [Fact]
    public void A_banner_over_a_button_is_not_drawn_so_the_button_keeps_its_presses()
    {
        var f = new Fixture();
        f.Ads.ShowTopLeftBanner();
        // The banner was asked for, but Shown weighs it against the collected widgets and keeps it
        // hidden while a button lies beneath.
        Assert.False(AdLayout.Shown(f.Ads, Canvas.ReferenceWidth, f.Tree.Widgets).TopLeft);
        f.Click(new Vector2(100, 700));
        Assert.Equal(["under-banner"], f.Recorder.Hits);

        // With the button gone the banner is drawn, and a press on it reaches nothing.
        f.Host.Engine.Scenes.Active!.Find("canvas/under-banner")!.SetActive(false);
        // Shown reads the collected list, which would still hold the deactivated button without
        // this second pass.
        f.Tree.Collect(f.Host.Engine.Scenes.Active, Canvas.ReferenceWidth);
        Assert.True(AdLayout.Shown(f.Ads, Canvas.ReferenceWidth, f.Tree.Widgets).TopLeft);
        f.Click(new Vector2(100, 700));
        // Still a single entry, the one from the first click.
        Assert.Equal(["under-banner"], f.Recorder.Hits);
    }

    [Fact]
    public void Losing_focus_asks_for_a_pause_once_and_a_window_opened_unfocused_does_not()
    {
        var f = new Fixture();
        // No focused frame came before this one, so there is no loss of focus to report. The next
        // two frames make a real change from focused to unfocused, and the request must not repeat
        // while focus stays away.
        f.Frame(focused: false);
        Assert.False(f.LastPause);
        f.Frame(focused: true);
        f.Frame(focused: false);
        Assert.True(f.LastPause);
        f.Frame(focused: false);
        Assert.False(f.LastPause);
        f.Frame(focused: true, keys: Key.Escape);
        Assert.True(f.LastPause); // Esc with no Escape button on screen
    }
}
