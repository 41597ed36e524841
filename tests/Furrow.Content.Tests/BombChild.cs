using System.Diagnostics;
using System.Globalization;

namespace Furrow.Content.Tests;

/// <summary>
/// The test assembly as a program: <c>bomb NAME</c> loads one of <see cref="Bombs"/> and prints what it
/// cost. A bomb that regresses may overflow the stack or exhaust memory, which ends a process, so the
/// tests run each one in a child of their own.
/// </summary>
public static class BombChild
{
    /// <summary>The smallest stack a loader runs on here (a worker thread's); the game's main thread has more.</summary>
    public const int StackBytes = 1 << 20;

    public static int Main(string[] args)
    {
        if (args is not ["bomb", var name] || !Bombs.All.TryGetValue(name, out var make))
        {
            Console.Error.WriteLine("usage: bomb NAME");
            return 2;
        }
        var files = make();
        string? report = null;
        var thread = new Thread(() => report = Measure(files), StackBytes);
        thread.Start();
        thread.Join();
        Console.Out.Write(report);
        return 0;
    }

    /// <summary>"milliseconds allocated-bytes peak-growth-bytes", then the first problem or "ok".</summary>
    private static string Measure(Dictionary<string, string> files)
    {
        var options = ContentFolder.TestOptions();
        // A small scene first, so the figures are the bomb's and not the loader's first compile.
        Load(Bombs.All["deepest prefabs accepted"](), options);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        using var self = Process.GetCurrentProcess();
        long rssBefore = self.WorkingSet64;
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();
        var result = Load(files, options);
        clock.Stop();
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        self.Refresh();
        long peakGrowth = Math.Max(0, self.PeakWorkingSet64 - rssBefore);
        var first = result.Errors.Count > 0 ? result.Errors[0].ToString() : "ok";
        return string.Create(CultureInfo.InvariantCulture, $"{clock.Elapsed.TotalMilliseconds:F1} {allocated} {peakGrowth}\n{first}\n");
    }

    private static ContentLoadResult Load(Dictionary<string, string> files, ContentOptions options)
    {
        var result = SceneLibrary.Load(Path.GetTempPath(), options, [("Test", "test.yaml")], files);
        if (result.Library != null) result.Library.Source("Test")();
        return result;
    }
}
