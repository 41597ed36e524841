using System.Globalization;
using Furrow.Desktop.Tests.Support;

namespace Furrow.Desktop.Tests;

/// <summary>
/// Each shipped level opened in the real window as the game starts it: its opening stretch allocates nothing
/// per frame, and the heaviest level stays within its memory.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class EveryLevelWindowTests(XvfbDisplay display)
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(150);

    /// <summary>
    /// Peak resident memory of level 7 (the whole farm in view) measured warm at 1280×720 under llvmpipe, with
    /// headroom for the machine's noise: about 1.3× the figure this test measures in its own process (212.3–212.6 MiB
    /// over four runs), so a regression shows and noise does not.
    /// </summary>
    private const long Level7PeakBytes = PeakMeasuredMegabytes * 13 / 10 * 1024 * 1024;

    private const long PeakMeasuredMegabytes = 213;

    public static TheoryData<int> Levels => new() { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    /// <summary>
    /// Frames 120 to 540, before any level hands over to the player (level 7 hands over at once and plays):
    /// the intro camera, the level's sound, the HUD and its markers as they first show.
    /// </summary>
    [WindowTheory]
    [MemberData(nameof(Levels))]
    public void The_opening_stretch_of_every_level_allocates_nothing_per_frame(int level)
    {
        var run = Run(level, frames: 540, allocFrom: 120);

        var frames = run.Stdout.Split('\n').Where(l => l.StartsWith("ALLOCFRAME ", StringComparison.Ordinal)).Select(l => l.Trim()).ToArray();
        long total = long.Parse(Line(run, "ALLOC "), CultureInfo.InvariantCulture);
        // The one allowance, as in the keyboard-driven run: the first call into one native draw in a process
        // costs 40 B once inside the runtime; the same call allocates nothing after.
        Assert.True(frames.Length <= 1 && total <= 64, $"level {level}: {total} B in frames: {string.Join(", ", frames)}");
    }

    [WindowFact]
    public void Level_seven_peaks_within_its_memory()
    {
        var run = Run(7, frames: 600, allocFrom: 0);

        long peak = long.Parse(Line(run, "PEAKRSS "), CultureInfo.InvariantCulture);
        Assert.InRange(peak, 1, Level7PeakBytes);
    }

    private static readonly Lazy<string> WarmSoundCache = new(() =>
    {
        // Every clip rendered into the runs' cache before any run measures: a sound first played before the bank
        // has it (a cold cache on a fresh machine, the music still rendering) is made on the frame's thread, once,
        // and that one-off would land in the measured stretch.
        string home = Path.Combine(Path.GetTempPath(), "furrow-test-cache");
        var bank = new Furrow.Content.Sound.SoundBank(new Furrow.Content.Sound.SoundCache(Path.Combine(home, "furrow", "sound")));
        bank.Prepare(bank.Names).GetAwaiter().GetResult();
        return home;
    });

    private ChildProcess.Result Run(int level, int frames, int allocFrom)
    {
        Assert.True(display.Display != null, display.SkipReason);
        var env = WindowSmokeTests.Env(display.Display!);
        env["XDG_CACHE_HOME"] = WarmSoundCache.Value;
        string[] args = ["--script", "--game", level.ToString(CultureInfo.InvariantCulture), "--max-frames", frames.ToString(CultureInfo.InvariantCulture)];
        if (allocFrom > 0) args = [.. args, "--alloc-from", allocFrom.ToString(CultureInfo.InvariantCulture)];
        var run = ChildProcess.Harness(args, env, Limit);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        return run;
    }

    private static string Line(ChildProcess.Result run, string prefix) =>
        run.Stdout.Split('\n').Single(l => l.StartsWith(prefix, StringComparison.Ordinal))[prefix.Length..].Trim();
}
