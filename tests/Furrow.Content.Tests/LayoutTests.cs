using Furrow.Engine;

namespace Furrow.Content.Tests;

/// <summary>
/// The shipped panels and the driving HUD laid out for windows of every shape, at both ends of the UI scale,
/// computed from the layout code alone: buttons shown together never overlap, every button and every line of
/// text lies in the window, and text stays readable.
/// </summary>
[Collection(LevelSceneState.Name)]
public class LayoutTests
{
    public static readonly TheoryData<int, int, float> Windows = Table();

    private static TheoryData<int, int, float> Table()
    {
        var data = new TheoryData<int, int, float>();
        (int, int)[] sizes = [(640, 360), (1024, 768), (1280, 720), (1280, 800), (1920, 1080), (2560, 1080), (3840, 2160), (720, 1280)];
        foreach (var (w, h) in sizes)
        {
            data.Add(w, h, 0.75f);
            data.Add(w, h, 1.5f);
        }
        data.Add(640, 360, 1f);
        return data;
    }

    // A generous average advance for the bundled faces (bold is the wider), as a fraction of the size.
    private const float CharWidth = 0.6f;
    private const float Slack = 0.5f;

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_panel_fits_the_window_with_its_buttons_apart(int width, int height, float uiScale)
    {
        var problems = new List<string>();
        foreach (var sceneName in new[] { "Mainmanue", "Gameplay" })
        {
            var (host, ui) = Open(sceneName);
            foreach (var panel in Panels(ui))
            {
                Show(ui, panel);
                Check(host.Engine.Scenes.Active!, width, height, uiScale, $"{sceneName} {panel.Path}", [panel], problems);
                // A panel in sections: each section as it shows.
                if (panel.GetComponent<Furrow.Game.SettingsSections>() is { } sections)
                    for (int i = 1; i < sections.sections.Length; i++)
                    {
                        sections.Show(i);
                        Check(host.Engine.Scenes.Active!, width, height, uiScale, $"{sceneName} {panel.Path} section {i}", [panel], problems);
                    }
            }
        }
        Assert.True(problems.Count == 0, $"{width}x{height} at {uiScale:P0}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_driving_hud_fits_the_window_with_its_buttons_apart(int width, int height, float uiScale)
    {
        var problems = new List<string>();
        var (host, ui) = Open("Gameplay");
        var scene = host.Engine.Scenes.Active!;
        var hud = ui.Find("hud")!;
        var controls = ui.Find("playerbtn")!;
        var bar = ui.Find("fillerbar")!;
        var handBrake = controls.Find("handbreak")!;

        // The intro: the skip button over the HUD.
        Show(ui, hud, ui.Find("skip")!);
        Check(scene, width, height, uiScale, "intro", [hud, ui.Find("skip")!], problems);

        // Driving, in each scheme, with the harvest bar and the crop readout up; the hand brake where the level puts it.
        foreach (var (scheme, anchor) in new[] { ("steer-buttons", "breakposition"), ("steer-wheel", "breakposition"), ("steer-tilt", "breakposition1") })
        {
            Show(ui, hud, controls, bar);
            hud.Find("cropbtn")!.SetActive(true);
            foreach (var s in new[] { "steer-buttons", "steer-wheel", "steer-tilt" }) controls.Find(s)!.SetActive(s == scheme);
            handBrake.Transform.PlaceAt(controls.Find(anchor)!);
            Check(scene, width, height, uiScale, scheme, [hud, controls, bar], problems);
        }
        Assert.True(problems.Count == 0, $"{width}x{height} at {uiScale:P0}:\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// A keyboard player may have the window leave out the on-screen pedals and steering: every button of the driving
    /// controls that stands in for a driving key is marked so, and the camera button, which is no driving key, is not.
    /// </summary>
    [Fact]
    public void The_on_screen_driving_buttons_are_marked_as_touch_controls()
    {
        var (_, ui) = Open("Gameplay");
        var controls = ui.Find("playerbtn")!;
        var buttons = new List<Button>();
        controls.GetComponentsInChildren(buttons);
        var unmarked = new List<string>();
        foreach (var b in buttons)
        {
            bool marked = false;
            for (var o = b.GameObject; o != null && !marked; o = o.Parent) marked = o.GetComponent<TouchControl>() != null;
            if (!marked) unmarked.Add(b.GameObject.Name);
        }
        Assert.Equal(["camera"], unmarked);
        Assert.NotNull(controls.Find("steer-wheel")!.GetComponent<TouchControl>());
        Assert.Null(controls.Find("steer-tilt")!.GetComponent<TouchControl>()); // tilt steers with the mouse: its hint stays
    }

    private static (HeadlessHost Host, GameObject Ui) Open(string sceneName)
    {
        var host = new HeadlessHost();
        ShippedContent.Result.Library!.RegisterAll(host.Engine.Scenes);
        host.Engine.Scenes.LoadNow(sceneName);
        var ui = host.Engine.Scenes.Active!.Find("ui")!;
        Assert.NotNull(ui.GetComponent<Canvas>());
        return (host, ui);
    }

    /// <summary>Every panel of the canvas (an object with a <see cref="Panel"/>), and the main menu's buttons.</summary>
    private static List<GameObject> Panels(GameObject ui)
    {
        var found = new List<GameObject>();
        void Walk(GameObject o)
        {
            if (o.GetComponent<Panel>() != null || o.Name == "manupnl") { found.Add(o); return; }
            foreach (var c in o.Children) Walk(c);
        }
        foreach (var c in ui.Children) Walk(c);
        Assert.True(found.Count >= 5, $"only {found.Count} panels found");
        return found;
    }

    /// <summary>Only these objects (and the way down to them) are shown under the canvas.</summary>
    private static void Show(GameObject ui, params GameObject[] shown)
    {
        foreach (var c in ui.Children) c.SetActive(false);
        foreach (var o in shown)
            for (var p = o; p != null && p != ui; p = p.Parent)
            {
                if (p.Parent != null && p.Parent != ui && !p.ActiveSelf)
                    foreach (var sibling in p.Parent.Children) sibling.SetActive(false);
                p.SetActive(true);
            }
    }

    private static void Check(Scene scene, int width, int height, float uiScale, string what, GameObject[] groups, List<string> problems)
    {
        var view = UiLayout.Compute(width, height, uiScale);
        PanelFit.Apply(scene, view.CanvasWidth, view.CanvasHeight);
        var window = new UiRect(0, 0, view.CanvasWidth, view.CanvasHeight);
        var buttons = new List<(GameObject Object, UiRect Rect)>();
        var texts = new List<(Text Text, UiRect Rect, float Scale)>();
        foreach (var g in groups) Collect(g, buttons, texts);

        float slack = Slack / view.Scale;
        foreach (var (b, r) in buttons)
            if (!Inside(r, window, slack)) problems.Add($"{what}: button {b.Path} {Show(r)} leaves the window {Show(window)}");
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
                if (Overlap(buttons[i].Rect, buttons[j].Rect, slack))
                    problems.Add($"{what}: buttons {buttons[i].Object.Path} {Show(buttons[i].Rect)} and {buttons[j].Object.Path} {Show(buttons[j].Rect)} overlap");

        foreach (var (t, r, s) in texts)
        {
            if (t.LeftOutAt(s * view.Scale)) continue; // a detail a small window leaves out
            float designed = t.FontSize * s * view.Scale;
            if (designed < UiLayout.MinTextPixels - 0.01f) problems.Add($"{what}: text {t.GameObject.Path} is {designed:0.0} px");
            foreach (var line in Lines(t, r, s, view))
                if (!Inside(line, window, slack)) problems.Add($"{what}: a line of {t.GameObject.Path} {Show(line)} leaves the window {Show(window)}");
        }
    }

    private static void Collect(GameObject o, List<(GameObject, UiRect)> buttons, List<(Text, UiRect, float)> texts)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.GetComponent<RectTransform>() is { } rt)
        {
            if (o.GetComponent<Button>() is { Enabled: true }) buttons.Add((o, rt.CanvasRect));
            if (o.GetComponent<Text>() is { Enabled: true } t && t.Value.Length > 0) texts.Add((t, rt.CanvasRect, rt.ScaleInHierarchy));
        }
        foreach (var c in o.Children) Collect(c, buttons, texts);
    }

    /// <summary>
    /// Where each drawn line of a text lies, in canvas units, as the text drawing places them: lines centred as a
    /// block, each aligned in the rectangle; one-line texts shrink to fit, wrapped ones break at spaces.
    /// </summary>
    private static IEnumerable<UiRect> Lines(Text t, UiRect r, float scale, UiViewport view)
    {
        float px = UiLayout.TextPixels(t.FontSize, scale * view.Scale);
        float rectPx = r.Width * view.Scale;
        var lines = new List<string>(t.Value.Split('\n'));
        if (t.Wrap) lines = Wrap(lines, px, rectPx);
        else
        {
            float widest = 0;
            foreach (var l in lines) widest = Math.Max(widest, l.Length * CharWidth * px);
            px = UiLayout.ShrinkToFit(px, widest, rectPx, UiLayout.MinShrink);
        }
        float size = px / view.Scale, lineH = size * 1.2f;
        float blockH = lines.Count * lineH - (lineH - size);
        float top = (r.YMin + r.YMax) * 0.5f + blockH * 0.5f;
        foreach (var l in lines)
        {
            float w = l.Length * CharWidth * size;
            float x = t.Align switch { TextAlign.Left => r.XMin, TextAlign.Right => r.XMax - w, _ => (r.XMin + r.XMax - w) * 0.5f };
            yield return new UiRect(x, top - size, x + w, top);
            top -= lineH;
        }
    }

    private static List<string> Wrap(List<string> paragraphs, float px, float widthPx)
    {
        var lines = new List<string>();
        foreach (var p in paragraphs)
        {
            string line = "";
            foreach (var word in p.Split(' '))
            {
                string longer = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && longer.Length * CharWidth * px > widthPx) { lines.Add(line); line = word; }
                else line = longer;
            }
            lines.Add(line);
        }
        return lines;
    }

    private static bool Inside(UiRect r, UiRect window, float slack) =>
        r.XMin >= window.XMin - slack && r.YMin >= window.YMin - slack && r.XMax <= window.XMax + slack && r.YMax <= window.YMax + slack;

    private static bool Overlap(UiRect a, UiRect b, float slack) =>
        a.XMin < b.XMax - slack && b.XMin < a.XMax - slack && a.YMin < b.YMax - slack && b.YMin < a.YMax - slack;

    private static string Show(UiRect r) => $"({r.XMin:0},{r.YMin:0})-({r.XMax:0},{r.YMax:0})";
}
