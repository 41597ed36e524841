using Furrow.Runtime;
using Furrow.Runtime.Autoplay;
using Furrow.Runtime.Boot;
using Furrow.Runtime.Replays;
using Furrow.Engine;
using Furrow.Game;
using Furrow.Content.Sound;
using Furrow.Desktop.Audio;

namespace Furrow.Desktop;

/// <summary><c>furrow</c> in a window: the player's own preferences, the house ads, the desktop host.</summary>
public static class WindowRun
{
    /// <param name="frameFinished">Called after each frame is presented (diagnostics and window tests); must not allocate.</param>
    /// <param name="recordPath">Where the last level play goes as well as the replays folder (<c>--record</c>).</param>
    public static int Run(BootOptions boot, DesktopOptions options, string? tracePath, Action<DesktopFrame>? frameFinished = null, string? recordPath = null)
    {
        try { return RunChecked(boot, options, tracePath, frameFinished, recordPath); }
        catch (OutputPathException ex)
        {
            Console.Error.WriteLine("furrow: the trace " + ex.Message);
            return 2;
        }
        finally { SoundBank.DefaultFiller = null; }
    }

    private static int RunChecked(BootOptions boot, DesktopOptions options, string? tracePath, Action<DesktopFrame>? frameFinished, string? recordPath)
    {
        StartupMarks.Mark("window run");
        if (!DesktopHost.HasDisplay())
        {
            Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
            return 2;
        }
        // A first run's sounds are made in a process of their own, so their render never adds to the game's memory.
        using var soundRender = SoundRenderChild.StartIfNeeded(SoundCache.ForCurrentUser(), Console.Error.WriteLine);
        SoundBank.DefaultFiller = soundRender;
        // A level's loading card lasts as long as the load: a run that counts frames starts on the level itself.
        bool levelCard = options.FixedFrameTime == null;
        var splash = GameBootstrap.BeginSplashLoad(boot, levelCard);
        using var trace = tracePath == null ? null : OutputPath.OpenText(tracePath);
        Action<string>? log = boot.Debug ? Console.Error.WriteLine : null;
        PreferenceStore? prefs = null;
        Engine.Engine? running = null;
        AutoplayBot? bot = null;
        ReplayRecorder? recorder = null;
        ReplayFolderShelf? shelf = null;
        var saving = new ReplaySaver(recordPath, log);
        var host = new DesktopHost(options)
        {
            PauseRequested = engine => { if (bot == null) GameBootstrap.RequestPause(engine); },
            FrameFinished = frameFinished,
            Log = log,
        };
        void Record(Engine.Engine engine)
        {
            // A run that only takes a screenshot is a tool's, not a play: it fills no replays unless asked to record.
            if (options.ScreenshotPath == null || recordPath != null)
            {
                recorder = new ReplayRecorder(engine, ads: !boot.NoAds);
                recorder.Finished += saving.Save;
            }
            // The main menu's Replays list: read from the replays folder, a row's Watch switches the window to it.
            shelf?.Dispose();
            shelf = ReplayFolderShelf.Install(engine, ReplayStore.DefaultFolder(), host.Watch, log);
        }
        // Leaving the game to watch a replay: its play so far is saved first, as at the window's close.
        host.GameLeaving = _ =>
        {
            recorder?.Stop();
            saving.Wait();
            prefs?.Flush();
        };
        // Back from watching: a fresh game at the menu, the title left out.
        host.AfterWatching = engine =>
        {
            // The replay's level left the game's process-wide state behind: the fresh game starts as a new process would.
            GameState.ResetProcessState();
            bot = null;
            Record(engine);
            GameBootstrap.ConfigureSplashFirst(engine, new BootOptions { StartScene = GameState.MenuScene, NoAds = boot.NoAds, Debug = boot.Debug });
        };
        int code;
        try
        {
            code = host.Run(engine =>
            {
                running = engine;
                if (boot.Autoplay)
                {
                    bot = new AutoplayBot(engine, boot.Level ?? 0, mode: boot.AutoplayGuided ? AutoplayMode.Guided : AutoplayMode.Full);
                    // With a screenshot to take, the game stays on what the bot's end shows (the victory
                    // panel typing itself out) until the picture's frame.
                    if (options.ScreenshotPath == null)
                        engine.FrameEnded += () => { if (bot is { Outcome: not AutoplayOutcome.Running }) engine.Host.Quit(); };
                }
                Record(engine);
                // The title's scene loads while the window opens, the rest behind it (the host runs this on a worker thread).
                GameBootstrap.ConfigureSplashFirst(engine, boot, splash, levelCard);
            }, () =>
            {
                // Read on the worker thread, while the window opens (and again for the game after watching a replay).
                prefs = PreferenceStore.OpenDefault(Console.Error.WriteLine);
                return new EngineOptions { Prefs = prefs, Trace = new TraceWriter(trace), LogSink = log };
            });
            if (running != null) GameBootstrap.AwaitContent(running);
        }
        catch (ContentRefusedException ex)
        {
            shelf?.Dispose();
            return ex.Report();
        }
        // A level still going when the window closed is kept as unfinished: the player left it.
        recorder?.Stop();
        saving.Wait();
        shelf?.Dispose();
        prefs?.Flush();
        OutputPath.Verify(trace);
        if (bot == null) return code;
        // The window closed by hand before the end counts as not finished.
        bot.Expire();
        Console.WriteLine(bot.Summary());
        return code != 0 ? code : AutoplayRun.ExitCode(bot.Outcome);
    }
}
