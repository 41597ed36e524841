using Furrow.Desktop.Ads;
using Furrow.Desktop.Ui;
using Furrow.Engine;
using Furrow.Game;
using Furrow.Runtime.Boot;

namespace Furrow.Desktop.Tests;

/// <summary>
/// Every panel of the shipped scenes against the three house banners at 1280×720, from the layout code and the
/// scene files: which banner positions a panel's buttons reach, and that a banner is never drawn over a button.
/// </summary>
public sealed class BannerLayoutTests
{
    private const float Width = 1280f;

    // scene, panel, and whether its buttons reach the top-left, top-right and bottom-left banners. Only the main
    // menu (Privacy, in its corner), the level list and the driving controls reach one; none is ever up with the
    // rectangle asked for, and if it were the rectangle would not be drawn.
    public static TheoryData<string, string, bool, bool, bool> Panels => new()
    {
        { GameState.MenuScene, "ui/manupnl", false, false, true },
        { GameState.MenuScene, "ui/modepanel", false, false, false },
        { GameState.MenuScene, "ui/levelpnl", false, false, true },
        { GameState.MenuScene, "ui/settings", false, false, false },
        { GameState.MenuScene, "ui/replays", false, false, false },
        { GameState.MenuScene, "ui/exitpanel", false, false, false },
        { GameState.MenuScene, "ui/notice", false, false, false },
        { GameState.LevelScene, "ui/hud", false, false, false },
        { GameState.LevelScene, "ui/skip", false, false, false },
        { GameState.LevelScene, "ui/playerbtn", false, false, true },
        { GameState.LevelScene, "ui/pausepanal", false, false, false },
        { GameState.LevelScene, "ui/victorypanal", false, false, false },
        { GameState.LevelScene, "ui/failpanal", false, false, false },
        { GameState.LevelScene, "ui/controlbtn", false, false, false },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void A_panels_buttons_reach_only_the_banner_positions_listed_and_no_drawn_banner_covers_one(
        string sceneName, string panelPath, bool topLeft, bool topRight, bool rectangle)
    {
        var host = new HeadlessHost();
        GameBootstrap.LoadContent().RegisterAll(host.Engine.Scenes);
        Mainmanue.levelno = 0;
        host.Engine.Scenes.LoadNow(sceneName);
        host.Step();
        var scene = host.Engine.Scenes.Active!;
        var panel = scene.Find(panelPath) ?? throw new InvalidOperationException($"no {panelPath} in {sceneName}");
        // Every part of the panel up at once: each prompt, each steering scheme.
        ShowAll(panel);
        for (var p = panel.Parent; p != null; p = p.Parent) p.SetActive(true);

        var tree = new UiTree();
        tree.Collect(scene, Width);
        var buttons = new List<(string Path, UiRect Rect)>();
        foreach (var w in tree.Widgets)
            if (IsUnder(w.Object, panel)) buttons.Add((w.Object.Path, w.Rect));
        Assert.NotEmpty(buttons);

        Assert.Equal((topLeft, topRight, rectangle),
            (Reaches(buttons, AdLayout.TopLeft()), Reaches(buttons, AdLayout.TopRight(Width)), Reaches(buttons, AdLayout.Rectangle())));

        var all = new HouseAdService();
        all.ShowTopLeftBanner();
        all.ShowTopRightBanner();
        all.ShowRectangleBanner();
        var mine = new List<UiWidget>();
        foreach (var w in tree.Widgets)
            if (IsUnder(w.Object, panel)) mine.Add(w);
        var shown = AdLayout.Shown(all, Width, mine.ToArray());
        Assert.Equal((!topLeft, !topRight, !rectangle), (shown.TopLeft, shown.TopRight, shown.Rectangle));
    }

    private static bool Reaches(List<(string Path, UiRect Rect)> buttons, UiRect banner)
    {
        foreach (var (_, rect) in buttons)
            if (AdLayout.Overlap(banner, rect)) return true;
        return false;
    }

    private static void ShowAll(GameObject o)
    {
        o.SetActive(true);
        for (int i = 0; i < o.ChildCount; i++) ShowAll(o.GetChild(i));
    }

    private static bool IsUnder(GameObject o, GameObject panel)
    {
        for (var p = o; p != null; p = p.Parent) if (p == panel) return true;
        return false;
    }
}
