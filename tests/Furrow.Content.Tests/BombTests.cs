using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace Furrow.Content.Tests;

public class BombTests(ITestOutputHelper output)
{
    private const double MaxMilliseconds = 2000;
    private const long MaxBytes = 200L << 20;
    private static readonly TimeSpan ChildLimit = TimeSpan.FromSeconds(60);

    /// <summary>Each bomb and the first problem it gives; null where the scene is within the limits and loads.</summary>
    public static TheoryData<string, string?> Cases => new()
    {
        { "aliases 9^8", "test.yaml:9:9: the scene would have more than 200000 objects" },
        { "aliases 10^10", "test.yaml:9:9: the scene would have more than 200000 objects" },
        { "aliases in animation keys", "test.yaml:6:9: the scene would make more than 2000000 objects, components and values" },
        { "aliases inside one field", "test.yaml:4:117: a field of more than 100000 values" },
        { "grids 3 deep, 100x100", "prefabs/g2.yaml:1:1: the scene would have more than 200000 objects" },
        { "grids 5 deep, 10x10", "prefabs/g3.yaml:1:1: the scene would have more than 200000 objects" },
        { "grids 10 deep, 10x10", "prefabs/g3.yaml:1:1: the scene would have more than 200000 objects" },
        { "grids added through set", "test.yaml:21:5: the scene would have more than 200000 objects" },
        { "list 100000 deep", "test.yaml:1:109: lists and mappings nest deeper than 100 levels" },
        { "children 30000 deep", "test.yaml:2:1034: lists and mappings nest deeper than 100 levels" },
        { "prefabs 150 deep", "prefabs/p51.yaml:3:3: objects nest deeper than 100 levels" },
        { "an object inside itself", "test.yaml:2:28: objects nest deeper than 100 levels" },
        { "lists of aliases 10^10 as a mapping key", "test.yaml:14:8: a mapping key must be a single value, not a list or mapping" },
        { "deepest lists accepted", null },
        { "deepest prefabs accepted", null },
    };

    /// <summary>
    /// A bomb is refused at its place, quickly and in little memory; nesting up to the limits loads on a
    /// small stack. Each runs in a child process, so a regression that overflows the stack or runs out of
    /// memory fails this test and nothing else; the child's heap is capped so it cannot take the machine.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bomb_is_refused_at_its_place_in_bounded_time_and_memory(string bomb, string? expected)
    {
        var (exit, stdout, stderr) = RunChild(bomb);
        Assert.True(exit == 0, $"the child for '{bomb}' ended with {exit}:\n{Head(stderr)}\n{Head(stdout)}");
        var lines = stdout.Split('\n');
        var figures = lines[0].Split(' ');
        double ms = double.Parse(figures[0], CultureInfo.InvariantCulture);
        long allocated = long.Parse(figures[1], CultureInfo.InvariantCulture);
        long peakGrowth = long.Parse(figures[2], CultureInfo.InvariantCulture);
        output.WriteLine($"{bomb}: {ms:F1} ms, {allocated / 1e6:F2} MB allocated, peak working set +{peakGrowth / 1e6:F1} MB");

        Assert.Equal(expected ?? "ok", lines[1]);
        Assert.True(ms < MaxMilliseconds, $"{bomb}: {ms} ms");
        Assert.True(allocated < MaxBytes, $"{bomb}: {allocated} bytes allocated");
        Assert.True(peakGrowth < MaxBytes, $"{bomb}: peak working set grew {peakGrowth} bytes");
    }

    private static (int Exit, string Stdout, string Stderr) RunChild(string bomb)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in new[] { typeof(BombChild).Assembly.Location, "bomb", bomb }) start.ArgumentList.Add(a);
        // A regression runs out of a 1 GB heap instead of the machine's memory.
        start.Environment["DOTNET_GCHeapHardLimit"] = "0x40000000";
        using var child = Process.Start(start)!;
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(ChildLimit))
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail($"'{bomb}' was still loading after {ChildLimit.TotalSeconds} s");
        }
        child.WaitForExit();
        return (child.ExitCode, stdout.Result, stderr.Result);
    }

    private static string Head(string text) => text.Length <= 2000 ? text : text[..2000] + "...";

    /// <summary>The dotnet host running these tests (the SDK names it), else the one on the path.</summary>
    private static string DotnetHost()
    {
        var named = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(named) && File.Exists(named)) return named;
        var current = Environment.ProcessPath;
        if (current != null && Path.GetFileNameWithoutExtension(current) == "dotnet") return current;
        return "dotnet";
    }
}
