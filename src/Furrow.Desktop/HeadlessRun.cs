using Furrow.Desktop.Boot;
using Furrow.Engine;

namespace Furrow.Desktop;

/// <summary><c>furrow --headless</c>: the game without a window, at a fixed 60 frames per game second.</summary>
public static class HeadlessRun
{
    public const int DefaultFrames = 60 * 60;

    public static int Run(BootOptions boot, int? frames, string? tracePath)
    {
        using var trace = tracePath == null ? null : new StreamWriter(tracePath);
        // Headless runs are proofs and tools: they never touch the player's own preference file.
        var host = new HeadlessHost(new EngineOptions
        {
            Trace = new TraceWriter(trace),
            LogSink = boot.Debug ? Console.Error.WriteLine : null,
        });
        try { GameBootstrap.Configure(host.Engine, boot with { Headless = true }); }
        catch (ContentRefusedException ex) { return WindowRun.Refuse(ex); }
        host.Step(frames ?? DefaultFrames);
        trace?.Flush();
        Console.WriteLine($"ran {host.Engine.Time.Frame} frames ({host.Engine.Time.Clock:0.##} s of game time), scene '{host.Engine.Scenes.ActiveName}', {host.Engine.Log.FailureCount} step failure(s)");
        return 0;
    }
}
