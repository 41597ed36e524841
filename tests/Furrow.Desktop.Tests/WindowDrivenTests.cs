using Furrow.Desktop.Tests.Support;

namespace Furrow.Desktop.Tests;

/// <summary>
/// The real window driven from outside through the X server (xdotool), as a player's keyboard and desktop
/// reach it: F11 and back, the focus going to another window, and a level driven with the keyboard.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowDrivenTests(XvfbDisplay display)
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(150);

    // Level 1 opens on its intro; at frame 1000 the fetch-the-trolley prompt shows (its OK takes Enter).
    private static readonly string[] PlayLevel1 = ["--game", "1", "--at", "1000:down:Return", "--at", "1003:up:Return"];

    [XdotoolFact]
    public void F11_goes_borderless_fullscreen_and_back_and_the_layout_follows_the_size()
    {
        var pictures = Directory.CreateTempSubdirectory("furrow-f11-");
        try
        {
            // A window smaller than the screen, shot with F12 before, during and after fullscreen.
            var run = Script(["--ads", "--width", "960", "--height", "540", "--max-frames", "200",
                "--at", "20:state", "--at", "21:down:F12", "--at", "24:up:F12",
                "--at", "30:down:F11", "--at", "34:up:F11",
                "--at", "90:state", "--at", "91:down:F12", "--at", "94:up:F12",
                "--at", "100:down:F11", "--at", "104:up:F11",
                "--at", "160:state", "--at", "161:down:F12", "--at", "164:up:F12"],
                new() { ["XDG_PICTURES_DIR"] = pictures.FullName });

            var states = States(run);
            Assert.Equal(3, states.Count);
            var screen = Size(states[1]["monitor"]);
            Assert.True(screen != (960, 540), $"the screen is as small as the window: {screen}");
            Assert.Equal(("960x540", "0"), (states[0]["size"], states[0]["borderless"]));
            Assert.Equal((screen, "1"), (Size(states[1]["size"]), states[1]["borderless"]));
            Assert.Equal(("960x540", "0"), (states[2]["size"], states[2]["borderless"]));

            var shots = Directory.GetFiles(Path.Combine(pictures.FullName, "Furrow"), "*.png").Order(StringComparer.Ordinal).ToArray();
            Assert.Equal(3, shots.Length);
            AssertLaidOutFor(PngPixels.Read(shots[0]), (960, 540));
            AssertLaidOutFor(PngPixels.Read(shots[1]), screen);
            AssertLaidOutFor(PngPixels.Read(shots[2]), (960, 540));
        }
        finally { pictures.Delete(recursive: true); }
    }

    [XdotoolFact]
    public void Losing_the_focus_to_another_window_pauses_the_level_and_getting_it_back_does_not_resume()
    {
        var run = Script([.. PlayLevel1, "--max-frames", "1080",
            "--at", "1040:state", "--at", "1041:focus:root", "--at", "1050:state", "--at", "1051:focus:self", "--at", "1070:state"]);

        var states = States(run);
        Assert.Equal(3, states.Count);
        Assert.Equal(("1", "1", "0"), (states[0]["focused"], states[0]["timescale"], states[0]["paused"]));
        // The pause button's effect: the pause panel over a frozen game.
        Assert.Equal(("0", "0", "1"), (states[1]["focused"], states[1]["timescale"], states[1]["paused"]));
        Assert.Equal(("1", "0", "1"), (states[2]["focused"], states[2]["timescale"], states[2]["paused"]));
    }

    [XdotoolFact]
    public void Driving_a_level_with_the_keyboard_allocates_nothing_per_frame()
    {
        // W held for 15 s from the first frame measured: the chase camera, the HUD, the speedometer counting up
        // through its labels, the beacon and the edge arrow turning as it first shows.
        var run = Script([.. PlayLevel1, "--max-frames", "2100", "--alloc-from", "1200",
            "--at", "1200:state", "--at", "1200:down:w", "--at", "2090:up:w", "--at", "2095:state"]);

        var states = States(run);
        Assert.True(System.Numerics.Vector2.Distance(Camera(states[0]), Camera(states[1])) > 20, $"the tractor did not drive: {string.Join(" | ", states.Select(s => s["camera"]))}");
        var frames = run.Stdout.Split('\n').Where(l => l.StartsWith("ALLOCFRAME ", StringComparison.Ordinal)).Select(l => l.Trim()).ToArray();
        long total = long.Parse(run.Stdout.Split('\n').Single(l => l.StartsWith("ALLOC ", StringComparison.Ordinal))[6..], System.Globalization.CultureInfo.InvariantCulture);
        // The one allowance: the first texture the UI draws in a process (here the arrow) costs 40 B once, inside
        // the runtime's first call to the native draw from that place; the same call allocates nothing after.
        Assert.True(frames.Length <= 1 && total <= 64, $"{total} B in frames: {string.Join(", ", frames)}");
    }

    [XdotoolFact]
    public void A_window_play_with_uneven_frame_times_replays_headless_as_it_was_played()
    {
        var dir = Directory.CreateTempSubdirectory("furrow-window-replay-");
        try
        {
            // Real frame times through the level's loading card and intro, then the keyboard: the prompt's OK, and
            // W held with a turn to the right; the window closes mid-level, so the play ends as left.
            string file = Path.Combine(dir.FullName, "play.furrowreplay");
            Script(["--game", "1", "--real-time", "--ads", "--record", file, "--max-frames", "1500",
                "--at", "200:down:Return", "--at", "203:up:Return", "--at", "900:down:Return", "--at", "903:up:Return",
                "--at", "950:down:w", "--at", "1200:down:d", "--at", "1300:up:d", "--at", "1450:up:w"],
                new() { ["XDG_DATA_HOME"] = dir.FullName, ["XDG_CONFIG_HOME"] = dir.FullName });

            var output = new StringWriter();
            var errors = new StringWriter();
            int code = Furrow.Runtime.Replays.ReplayCommand.Verify([file], tracePath: null, output, errors);
            Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
            Assert.Contains("ok: level 1", output.ToString());
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>A tap whose press and release both land between two frames still counts: F11 toggles every time.</summary>
    [XdotoolFact]
    public void An_instant_tap_is_not_lost_between_two_frames()
    {
        var run = Script(["--width", "960", "--height", "540", "--max-frames", "140",
            "--at", "30:tap:F11", "--at", "60:state", "--at", "70:tap:F11", "--at", "100:state",
            "--at", "110:tap:F11", "--at", "135:state"]);
        var states = States(run);
        Assert.Equal(["1", "0", "1"], states.Select(s => s["borderless"]).ToArray());
    }

    /// <summary>
    /// A click whose press and release both land between two frames still presses the button under the pointer:
    /// the level's pause button pauses, then the pause panel's resume button resumes. The pointer goes there
    /// frames before, so only the click itself is sub-frame. A click held over a few frames then pauses once more,
    /// as it did before the lost ones were caught.
    /// </summary>
    [XdotoolFact]
    public void A_sub_frame_mouse_click_presses_the_button_under_the_pointer()
    {
        var run = Script([.. PlayLevel1, "--max-frames", "1170",
            "--at", "1030:state", "--at", "1040:point:pause", "--at", "1050:click", "--at", "1070:state",
            "--at", "1080:point:resume", "--at", "1090:click", "--at", "1120:state",
            "--at", "1125:point:pause", "--at", "1130:mousedown", "--at", "1134:mouseup", "--at", "1160:state"]);
        var states = States(run);
        Assert.Equal(["0", "1", "0", "1"], states.Select(s => s["paused"]).ToArray());
        Assert.Equal(["1", "0", "1", "0"], states.Select(s => s["timescale"]).ToArray());
    }

    /// <summary>Banners at the top corners, the title at the top middle and the right-anchored ring, all placed for this size.</summary>
    private static void AssertLaidOutFor(PngPixels png, (int W, int H) size)
    {
        Assert.Equal(size, (png.Width, png.Height));
        float s = size.H / 720f;
        var (w, h) = size;
        AssertPixel(png, 100 * s, 45 * s, "top-left banner", p => p.R > 200 && p.G > 200);
        AssertPixel(png, w - 20 * s, 45 * s, "top-right banner", p => p.R > 200 && p.G > 200);
        AssertPixel(png, w / 2f - 250 * s, 50 * s, "title panel", p => Math.Max(p.R, Math.Max(p.G, p.B)) < 120);
        AssertPixel(png, w - 60 * s, h - 370 * s, "right-anchored ring", p => p.R > 200 && p.G > 150 && p.B < 130);
    }

    private static void AssertPixel(PngPixels png, float x, float y, string what, Func<(byte R, byte G, byte B), bool> ok)
    {
        var p = png.At((int)x, (int)y);
        Assert.True(ok(p), $"{what} at ({(int)x},{(int)y}) of {png.Width}x{png.Height}: {p}");
    }

    private ChildProcess.Result Script(string[] args, Dictionary<string, string?>? env = null)
    {
        Assert.True(display.Display != null, display.SkipReason);
        var all = WindowSmokeTests.Env(display.Display!);
        all["XDG_CACHE_HOME"] = Path.Combine(Path.GetTempPath(), "furrow-test-cache");
        foreach (var (k, v) in env ?? []) all[k] = v;
        var run = ChildProcess.Harness(["--script", "--xdotool", ToolPaths.Find("xdotool")!, .. args], all, Limit);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        return run;
    }

    private static List<Dictionary<string, string>> States(ChildProcess.Result run) =>
        run.Stdout.Split('\n')
            .Where(l => l.StartsWith("STATE ", StringComparison.Ordinal))
            .Select(l => l.Trim().Split(' ').Skip(1).Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]))
            .ToList();

    private static (int, int) Size(string s)
    {
        var p = s.Split('x');
        return (int.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    private static System.Numerics.Vector2 Camera(Dictionary<string, string> state)
    {
        var p = state["camera"].Split(',');
        return new(float.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
    }
}
