using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Furrow.Bench;

/// <summary>
/// CPU time of the calling thread and of the whole process. On a shared machine a frame's wall time swings
/// with other work; the CPU it takes (the main thread's part: scene walk, vertex work and binning in the
/// software renderer; the rest: its rasteriser threads) swings far less, so A/B runs compare on it.
/// </summary>
internal static class CpuClock
{
    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static double ThreadSeconds() => ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : double.NaN;

    public static double ProcessSeconds()
    {
        using var p = Process.GetCurrentProcess();
        return p.TotalProcessorTime.TotalSeconds;
    }

    /// <summary>A mark taken on the main thread; <see cref="Since"/> gives CPU milliseconds per frame after it.</summary>
    public readonly record struct Mark(double Thread, double Process)
    {
        public static Mark Now() => new(ThreadSeconds(), ProcessSeconds());

        public string Since(Mark start, int frames) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $" cpumain={(Thread - start.Thread) * 1000 / frames} cpuall={(Process - start.Process) * 1000 / frames}");
    }
}
