using Furrow.Runtime.Autoplay;
using Furrow.Runtime.Boot;
using Furrow.Engine;

namespace Furrow.Runtime;

/// <summary><c>furrow --headless</c>: the game without a window, at a fixed 60 frames per game second.</summary>
public static class HeadlessRun
{
    public const int DefaultFrames = 60 * 60;

    public static int Run(BootOptions boot, int? frames, string? tracePath)
    {
        try { return RunChecked(boot, frames, tracePath); }
        catch (OutputPathException ex)
        {
            Console.Error.WriteLine("furrow: the trace " + ex.Message);
            return 2;
        }
    }

    private static int RunChecked(BootOptions boot, int? frames, string? tracePath)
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
        try { GameBootstrap.Configure(host.Engine, boot with { Headless = true }); }
        catch (ContentRefusedException ex) { return ex.Report(); }
        if (bot != null)
        {
            var outcome = AutoplayRun.RunHeadless(host, bot);
            OutputPath.Verify(trace);
            Console.WriteLine(bot.Summary());
            if (bot.GuidedFrames is { } by) Console.WriteLine($"steered by crop {by[0]}, beacon {by[1]}, ground arrows {by[2]}, edge arrow {by[3]}, looking {by[4]} frames");
            Console.WriteLine($"ran {host.Engine.Time.Frame} frames ({host.Engine.Time.Clock:0.##} s of game time), {host.Engine.Log.FailureCount} step failure(s)");
            return AutoplayRun.ExitCode(outcome);
        }
        host.Step(frames ?? DefaultFrames);
        OutputPath.Verify(trace);
        Console.WriteLine($"ran {host.Engine.Time.Frame} frames ({host.Engine.Time.Clock:0.##} s of game time), scene '{host.Engine.Scenes.ActiveName}', {host.Engine.Log.FailureCount} step failure(s)");
        return 0;
    }
}
