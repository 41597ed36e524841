using Furrow.Desktop.Tests.Support;

namespace Furrow.Desktop.Tests;

/// <summary>The real window under Xvfb: a rendered scene saved as a PNG, and the refusal without a display.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowSmokeTests(XvfbDisplay display)
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [WindowFact]
    public void Renders_the_scene_and_saves_a_screenshot_that_is_not_blank()
    {
        Assert.True(display.Display != null, display.SkipReason);
        var dir = Directory.CreateTempSubdirectory("furrow-shot-");
        try
        {
            // A nested folder that does not exist yet: the host creates it (and keeps the directory part).
            var path = Path.Combine(dir.FullName, "nested", "frame.png");
            var run = ChildProcess.Harness(["--screenshot", path, "--frames", "120", "--ads"], Env(display.Display!), Limit);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
            Assert.True(File.Exists(path), "no screenshot at " + path);

            var png = AssertNotBlank(path);

            // Sky at the top middle (above the title panel) is blue-ish; the top-left banner is pale.
            var sky = png.At(640, 4);
            Assert.True(sky.B > sky.R && sky.B > 150, $"sky pixel {sky}");
            var banner = png.At(200, 40);
            Assert.True(banner.R > 200 && banner.G > 200, $"banner pixel {banner}");
        }
        finally { dir.Delete(recursive: true); }
    }

    [WindowFact]
    public void The_game_itself_renders_a_level()
    {
        Assert.True(display.Display != null, display.SkipReason);
        var dir = Directory.CreateTempSubdirectory("furrow-game-");
        try
        {
            var path = Path.Combine(dir.FullName, "level1.png");
            var game = Path.Combine(AppContext.BaseDirectory, "furrow.dll");
            var run = ChildProcess.Run(ChildProcess.DotnetHost(), [game, "--level", "1", "--screenshot", path, "--frames", "120", "--no-vsync"], Env(display.Display!), Limit);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
            AssertNotBlank(path);
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>A run that ends before the picture's frame must say so and fail, not exit 0 with no file.</summary>
    [WindowFact]
    public void A_screenshot_the_run_never_reaches_fails_with_a_message()
    {
        Assert.True(display.Display != null, display.SkipReason);
        var path = Path.Combine(Path.GetTempPath(), $"furrow-never-{Guid.NewGuid():N}.png");
        var run = ChildProcess.Harness(["--screenshot", path, "--frames", "200", "--max-frames", "30"], Env(display.Display!), Limit);
        Assert.Equal(1, run.ExitCode);
        Assert.False(File.Exists(path));
        Assert.Contains("no screenshot was saved", run.Stderr);
    }

    [WindowFact]
    public void Frames_after_warm_up_allocate_nothing()
    {
        Assert.True(display.Display != null, display.SkipReason);
        // The 3-D view, every widget kind and the banners; the card is left out (its countdown text changes).
        var run = ChildProcess.Harness(["--alloc", "--ads", "--max-frames", "360"], Env(display.Display!), Limit);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        var line = run.Stdout.Split('\n').Single(l => l.StartsWith("ALLOC ", StringComparison.Ordinal));
        Assert.Equal("ALLOC 0", line.Trim());
    }

    private static PngPixels AssertNotBlank(string path)
    {
        Assert.True(File.Exists(path), "no screenshot at " + path);
        var png = PngPixels.Read(path);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        var (variance, colours) = png.Stats();
        Assert.True(variance > 200, $"luminance variance {variance:F0}: the frame looks blank");
        Assert.True(colours > 500, $"{colours} distinct colours: the frame looks blank");
        return png;
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(":7391")]       // a local display with no server behind it
    [InlineData("unix:7391.0")]
    [InlineData("nonsense")]
    public void Without_a_display_it_prints_one_line_and_exits_2(string? display)
    {
        var run = ChildProcess.Harness(["--max-frames", "1"], new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, Limit);
        Assert.Equal(2, run.ExitCode);
        Assert.Equal(DesktopHost.NoDisplayMessage + "\n", run.Stderr.Replace("\r\n", "\n"));
    }

    internal static Dictionary<string, string?> Env(string display) => new()
    {
        ["DISPLAY"] = display,
        ["WAYLAND_DISPLAY"] = null,
        // Keep the player's real folders out of the test run.
        ["XDG_CONFIG_HOME"] = Path.Combine(Path.GetTempPath(), "furrow-test-config"),
        ["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "furrow-test-data"),
    };
}
