using System.Diagnostics;
using System.Globalization;

namespace Furrow.Runtime.Boot;

/// <summary>
/// Timestamps along start-up, from process start to the first frame, printed to stderr after the first frame when
/// FURROW_STARTUP_MARKS is set, one line a mark: "startup 271.4 ms [main] first frame: presented" (for measuring
/// start-up; the render bench reads them). Off, a mark costs one test.
/// </summary>
internal static class StartupMarks
{
    /// <summary>The mark of the first frame on the screen.</summary>
    public const string FirstFrame = "first frame: presented";

    private const string Prefix = "startup ";
    private static readonly bool Enabled = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("FURROW_STARTUP_MARKS"));
    private static readonly List<(string What, long At, int Thread)> Marks = new();
    private static bool _printed;

    public static void Mark(string what)
    {
        if (!Enabled) return;
        long at = Stopwatch.GetTimestamp();
        lock (Marks) Marks.Add((what, at, Environment.CurrentManagedThreadId));
    }

    /// <summary>Prints the marks so far, once per process.</summary>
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
                Console.Error.WriteLine(FormattableString.Invariant($"{Prefix}{ms,7:0.0} ms  [{(thread == 1 ? "main" : "worker " + thread)}] {what}"));
            }
    }

    /// <summary>Marks <paramref name="what"/> and prints it at once (a step after the first frame: the next scene on the screen).</summary>
    public static void Late(string what)
    {
        if (!Enabled) return;
        var startedAgo = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.Error.WriteLine(FormattableString.Invariant($"{Prefix}{startedAgo.TotalMilliseconds,7:0.0} ms  [{(Environment.CurrentManagedThreadId == 1 ? "main" : "worker " + Environment.CurrentManagedThreadId)}] {what}"));
    }

    /// <summary>The milliseconds after process start of mark <paramref name="what"/>, if <paramref name="line"/> prints it.</summary>
    public static bool TryRead(string line, string what, out double milliseconds)
    {
        milliseconds = 0;
        int ms = line.IndexOf(" ms ", StringComparison.Ordinal);
        return line.StartsWith(Prefix, StringComparison.Ordinal) && line.EndsWith("] " + what, StringComparison.Ordinal) && ms > 0 &&
            double.TryParse(line.AsSpan(Prefix.Length, ms - Prefix.Length), NumberStyles.Float, CultureInfo.InvariantCulture, out milliseconds);
    }
}
