/*
 * Times an operation call by call and prints the results as an aligned text table. Measure returns
 * the raw samples, Add reduces one set of them to a row of formatted strings, and Print writes a
 * header and then the rows in the order they were added. Bytes are counted on the calling thread
 * only, so what an operation allocates on other threads does not show.
 */
using System.Diagnostics;
using System.Globalization;

namespace Furrow.Bench;

/// <summary>Per-operation samples (time and bytes allocated on this thread) and a compact table of them.</summary>
public sealed class BenchTable(string title)
{
    private readonly List<string[]> _rows = new();

    /// <summary>
    /// Runs <paramref name="op"/> <paramref name="warmup"/> times unmeasured, then <paramref name="count"/> times
    /// measured one by one; <paramref name="between"/> runs unmeasured after each (clean-up).
    /// </summary>
    public static Samples Measure(int warmup, int count, Action op, Action? between = null)
    {
        for (int i = 0; i < warmup; i++) { op(); between?.Invoke(); }
        var micros = new double[count];
        long bytes = 0;
        for (int i = 0; i < count; i++)
        {
            // The allocation counter is read outside the two timestamps, so reading it costs no
            // measured time; the clean-up runs after both readings and counts in neither.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            op();
            long t1 = Stopwatch.GetTimestamp();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            micros[i] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
            between?.Invoke();
        }
        return new Samples(micros, bytes);
    }

    public void Add(string what, Samples s, double perOp = 1, string note = "")
    {
        // Needs at least one sample. With 200 samples the median is sorted[100] and the p95
        // sorted[190]; with one sample, median, mean and p95 are the same value.
        var sorted = s.Micros.Order().ToArray();
        _rows.Add(new[]
        {
            what,
            Us(sorted[sorted.Length / 2] / perOp),
            Us(sorted.Average() / perOp),
            Us(sorted[(int)(sorted.Length * 0.95)] / perOp),
            (s.Bytes / (double)s.Micros.Length / perOp).ToString("0.#", CultureInfo.InvariantCulture),
            note,
        });
    }

    public void Print()
    {
        var header = new[] { title, "median µs", "mean µs", "p95 µs", "bytes/op", "" };
        var all = _rows.Prepend(header).ToList();
        int[] widths = Enumerable.Range(0, header.Length).Select(c => all.Max(r => r[c].Length)).ToArray();
        foreach (var row in all)
        {
            var cells = row.Select((cell, c) => c == 0 || c == row.Length - 1 ? cell.PadRight(widths[c]) : cell.PadLeft(widths[c]));
            Console.WriteLine(string.Join("  ", cells).TrimEnd());
        }
    }

    private static string Us(double v) => v.ToString(v < 10 ? "0.000" : "0.0", CultureInfo.InvariantCulture);

    public readonly record struct Samples(double[] Micros, long Bytes);
}
