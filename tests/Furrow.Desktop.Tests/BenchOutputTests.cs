using System.Globalization;
using Furrow.Desktop.Tests.Support;

namespace Furrow.Desktop.Tests;

/// <summary>
/// The render bench's game child, run for one level as the suite runs it: its result line carries every
/// column the suite prints, each a number in its range.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BenchOutputTests(XvfbDisplay display)
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(240);

    [WindowFact]
    public void A_game_child_reports_every_column()
    {
        Assert.True(display.Display != null, display.SkipReason);
        var env = WindowSmokeTests.Env(display.Display!);
        env["XDG_CACHE_HOME"] = Path.Combine(Path.GetTempPath(), "furrow-test-cache");
        var run = ChildProcess.Run(ChildProcess.DotnetHost(), [BenchPath(), "render", "--child", "game", "2"], env, Limit);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");

        var line = run.Stdout.Split('\n').Single(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
        var values = line[7..].Trim().Split(' ').Select(kv => kv.Split('=')).ToDictionary(kv => kv[0], kv => double.Parse(kv[1], CultureInfo.InvariantCulture));
        string[] positive = ["p50", "p99", "max", "draws", "rss", "cpumain", "cpuall", "tris"];
        foreach (var key in positive)
            Assert.True(values.TryGetValue(key, out double v) && v > 0 && double.IsFinite(v), $"{key} missing or not positive in: {line}");
        Assert.InRange(values["over"], 0, 1);
        Assert.True(values["bytes"] >= 0, line);
        // All threads include the main one; a frame's maximum is at least its median.
        Assert.True(values["cpuall"] >= values["cpumain"], line);
        Assert.True(values["max"] >= values["p99"] && values["p99"] >= values["p50"], line);
    }

    /// <summary>bench/Furrow.Bench/bin/CONFIGURATION/FRAMEWORK/Furrow.Bench.dll in this checkout.</summary>
    private static string BenchPath()
    {
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = baseDir.Name, config = baseDir.Parent!.Name;
        var root = baseDir.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var path = Path.Combine(root, "bench", "Furrow.Bench", "bin", config, tfm, "Furrow.Bench.dll");
        if (!File.Exists(path)) throw new FileNotFoundException("the bench is not built", path);
        return path;
    }
}
