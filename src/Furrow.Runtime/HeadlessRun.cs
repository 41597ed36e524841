using Furrow.Runtime.Autoplay;
using Furrow.Runtime.Boot;
using Furrow.Runtime.Replays;
using Furrow.Engine;

namespace Furrow.Runtime;

/// <summary><c>furrow --headless</c>: the game without a window, at a fixed 60 frames per game second.</summary>
public static class HeadlessRun
{
    public const int DefaultFrames = 60 * 60;

    public static int Run(BootOptions boot, int? frames, string? tracePath, string? recordPath = null)
    {
        try { return RunChecked(boot, frames, tracePath, recordPath); }
        catch (OutputPathException ex)
        {
            Console.Error.WriteLine("furrow: the trace " + ex.Message);
            return 2;
        }
    }

    private static int RunChecked(BootOptions boot, int? frames, string? tracePath, string? recordPath)
    {
        using var trace = tracePath == null ? null : OutputPath.OpenText(tracePath);
        // Headless runs are proofs and tools: they never touch the player's own preference file.
        var host = new HeadlessHost(new EngineOptions
        {
            Trace = new TraceWriter(trace),
            LogSink = boot.Debug ? Console.Error.WriteLine : null,
        });
        // The bot listens from the first scene on, so a run that opens in the level times it from its start.
        var bot = boot.Autoplay ? new AutoplayBot(host.Engine, boot.Level ?? 0, mode: boot.AutoplayGuided ? AutoplayMode.Guided : AutoplayMode.Full) : null;
        // After the bot, so at the frame a panel shows both see it: the run stops where the recording does.
        Replay? recorded = null;
        var recorder = recordPath == null ? null : new ReplayRecorder(host.Engine, ads: !boot.NoAds);
        if (recorder != null) recorder.Finished += r => recorded ??= r;
        try { GameBootstrap.Configure(host.Engine, boot with { Headless = true }); }
        catch (ContentRefusedException ex) { return ex.Report(); }
        if (bot != null)
        {
            var outcome = AutoplayRun.RunHeadless(host, bot, () => recorded != null);
            OutputPath.Verify(trace);
            if (recordPath != null && !SaveRecording(recorder!, ref recorded, recordPath)) return 2;
            Console.WriteLine(bot.Summary());
            if (bot.GuidedFrames is { } by) Console.WriteLine($"steered by crop {by[0]}, beacon {by[1]}, ground arrows {by[2]}, edge arrow {by[3]}, looking {by[4]} frames");
            Console.WriteLine($"ran {host.Engine.Time.Frame} frames ({host.Engine.Time.Clock:0.##} s of game time), {host.Engine.Log.FailureCount} step failure(s)");
            return AutoplayRun.ExitCode(outcome);
        }
        int total = frames ?? DefaultFrames;
        for (int i = 0; i < total && recorded == null; i++) host.Step();
        OutputPath.Verify(trace);
        if (recordPath != null && !SaveRecording(recorder!, ref recorded, recordPath)) return 2;
        Console.WriteLine($"ran {host.Engine.Time.Frame} frames ({host.Engine.Time.Clock:0.##} s of game time), scene '{host.Engine.Scenes.ActiveName}', {host.Engine.Log.FailureCount} step failure(s)");
        return 0;
    }

    /// <summary>Writes the first level play to <paramref name="path"/> (one still going ends as unfinished); false with a message if there was none.</summary>
    private static bool SaveRecording(ReplayRecorder recorder, ref Replay? recorded, string path)
    {
        recorder.Stop();
        if (recorded == null)
        {
            Console.Error.WriteLine($"furrow: no level was played, so nothing was recorded to {path} (start one with --level)");
            return false;
        }
        try { ReplayStore.WriteAtomic(path, ReplayFile.Encode(recorded)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"furrow: the replay {path}: {ex.Message}");
            return false;
        }
        Console.WriteLine($"recorded level {recorded.Level} ({ReplayPlayer.Describe(recorded.Outcome)}, {recorded.FrameCount} frames) to {path}");
        return true;
    }
}
