using Furrow.Desktop.Tests.Support;

namespace Furrow.Desktop.Tests;

/// <summary>
/// The game started as a player starts it: the title shows while the rest of the content loads in the background,
/// the menu follows it, and content with a problem anywhere still refuses the game.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StartupTests(XvfbDisplay display)
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [WindowFact]
    public void The_title_hands_over_to_the_menu_loaded_behind_it()
    {
        Assert.True(display.Display != null, display.SkipReason);
        var dir = Directory.CreateTempSubdirectory("furrow-start-");
        try
        {
            // 150 frames at a fixed 60 a second: past the title's two seconds.
            var trace = Path.Combine(dir.FullName, "trace.jsonl");
            var shot = Path.Combine(dir.FullName, "menu.png");
            var run = Game(["--trace", trace, "--screenshot", shot, "--frames", "150"], content: null);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
            var scenes = File.ReadLines(trace).Where(l => l.Contains("\"ev\":\"scene\"", StringComparison.Ordinal)).ToArray();
            Assert.True(scenes.Length == 2, string.Join("\n", scenes));
            Assert.Contains("\"Splash\"", scenes[0]);
            Assert.Contains("\"Mainmanue\"", scenes[1]);
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>Five frames end the run long before the background check of the other scenes does: its refusal must still come out.</summary>
    [WindowTheory]
    [InlineData("menu.yaml", "Canvas: {}", "Canvass: {}", "unknown component type 'Canvass'")]
    [InlineData("splash.yaml", "Loading: {}", "Loadingg: {}", "unknown component type 'Loadingg'")]
    public void Content_with_a_problem_refuses_the_game_even_when_the_run_ends_first(string file, string find, string replace, string problem)
    {
        Assert.True(display.Display != null, display.SkipReason);
        var content = Directory.CreateTempSubdirectory("furrow-content-");
        try
        {
            CopyTree(Path.Combine(AppContext.BaseDirectory, "Scenes"), content.FullName);
            var path = Path.Combine(content.FullName, file);
            var text = File.ReadAllText(path);
            Assert.Contains(find, text);
            File.WriteAllText(path, text.Replace(find, replace, StringComparison.Ordinal));

            var run = Game(["--frames", "5"], content.FullName);
            Assert.True(run.ExitCode == 2, $"exit {run.ExitCode}\n{run.Stderr}");
            Assert.Contains(problem, run.Stderr);
            Assert.Contains("nothing was started", run.Stderr);
        }
        finally { content.Delete(recursive: true); }
    }

    private ChildProcess.Result Game(string[] args, string? content)
    {
        var env = WindowSmokeTests.Env(display.Display!);
        env["FURROW_CONTENT"] = content;
        var game = Path.Combine(AppContext.BaseDirectory, "furrow.dll");
        return ChildProcess.Run(ChildProcess.DotnetHost(), [game, "--no-ads", "--no-vsync", .. args], env, Limit);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
