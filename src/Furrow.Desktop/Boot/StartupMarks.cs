using System.Diagnostics;

namespace Furrow.Desktop.Boot;

/// <summary>
/// Timestamps along start-up, from process start to the first frame, printed to stderr after the first frame when
/// FURROW_STARTUP_MARKS is set (to measure start-up; off, a mark costs one test).
/// </summary>
internal static class StartupMarks
{
    private static readonly bool Enabled = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("FURROW_STARTUP_MARKS"));
    private static readonly List<(string What, long At, int Thread)> Marks = new();
    private static bool _printed;

    public static void Mark(string what)
    {
        if (!Enabled) return;
        long at = Stopwatch.GetTimestamp();
        lock (Marks) Marks.Add((what, at, Environment.CurrentManagedThreadId));
    }

    public static void Print()
    {
        if (!Enabled || _printed) return;
        _printed = true;
        var startedAgo = DateTime.Now - Process.GetCurrentProcess().StartTime;
        long now = Stopwatch.GetTimestamp();
        lock (Marks)
            foreach (var (what, at, thread) in Marks)
            {
                double ms = (startedAgo - Stopwatch.GetElapsedTime(at, now)).TotalMilliseconds;
                Console.Error.WriteLine(FormattableString.Invariant($"startup {ms,7:0.0} ms  [{(thread == 1 ? "main" : "worker " + thread)}] {what}"));
            }
    }
}
