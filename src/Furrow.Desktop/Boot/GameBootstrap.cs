using Furrow.Content;
using Furrow.Content.Sound;
using Furrow.Desktop.Scenarios;
using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Desktop.Boot;

/// <summary>Content that the game refuses to start with: every problem, each as file:line:column: message.</summary>
public sealed class ContentRefusedException(IReadOnlyList<ContentError> errors)
    : Exception($"the game's content has {errors.Count} problem(s)")
{
    public IReadOnlyList<ContentError> Errors { get; } = errors;
}

/// <summary>
/// The one game set-up that the window, the headless runner, the scenario runner and the tests share:
/// content, scenes and their names, the platform services, and the first scene.
/// </summary>
public static class GameBootstrap
{
    private static readonly object Gate = new();
    private static ContentLoadResult? _content;

    /// <summary>The house-ad service of the last configured game, or null when it runs without ads.</summary>
    public static HouseAdService? HouseAds { get; private set; }

    /// <summary>Holds the driving controls for the scenario runner and the bot (null until the vehicle package is bound).</summary>
    public static Action<Engine.Engine, DriveInput> ScriptedDriving { get; set; } = static (engine, d) =>
    {
        if (d == default) Furrow.Vehicles.DrivingControls.ClearScripted(engine);
        else Furrow.Vehicles.DrivingControls.Scripted(engine, d.Throttle, d.Steer, d.Brake, d.Handbrake);
    };

    /// <summary>
    /// Content options with every component assembly of the game registered. With <paramref name="sound"/>
    /// the clips come from the synthesizer, rendered in the background from now on and waited for only
    /// if a scene plays one before it is ready; without it they are short silent stand-ins (headless runs).
    /// </summary>
    public static ContentOptions CreateContentOptions(SoundBank? sound = null)
    {
        var options = new ContentOptions();
        options.Types.Register(typeof(gamemanager).Assembly);
        options.Types.Register(typeof(Furrow.Vehicles.Vehicle).Assembly);
        if (sound != null)
        {
            var known = new HashSet<string>(sound.Names, StringComparer.Ordinal);
            options.Clips = name => known.Contains(name) ? new AudioClip(name, () => sound.Get(name)) : null;
            // Music one track at a time and in playlist order: an uncached render holds a lot of memory while it works.
            _ = sound.Prepare(SoundBank.EffectNames).ContinueWith(_ => sound.Prepare(SoundBank.MusicNames, maxParallel: 1), TaskScheduler.Default);
        }
        return options;
    }

    /// <summary>Loads the shipped content once per process; the parsed files are reused by every scene load.</summary>
    public static SceneLibrary LoadContent(bool withSound = false)
    {
        lock (Gate)
        {
            _content ??= SceneLibrary.Load(SceneLibrary.DefaultContentDir(), CreateContentOptions(withSound ? SoundBank.CreateDefault() : null));
            if (!_content.Ok) throw new ContentRefusedException(_content.Errors);
            return _content.Library!;
        }
    }

    public static void Configure(Engine.Engine engine, BootOptions boot)
    {
        var library = LoadContent();
        library.RegisterAll(engine.Scenes);
        engine.Scenes.Alias(GameState.MenuSceneLower, GameState.MenuScene);

        var ads = boot.NoAds ? null : new HouseAdService();
        HouseAds = ads;
        Platform.Ads = ads;
        Platform.Vehicles = new VehiclePackageAdapter();
        if (ads != null) engine.FrameEnded += () => ads.Update(engine.Time.UnscaledDeltaTime);

        if (boot.Level is { } level) Mainmanue.levelno = level;
        string first = boot.StartScene ?? (boot.Level != null ? GameState.LevelScene : GameState.SplashScene);
        engine.Scenes.LoadNow(first);
    }

    /// <summary><c>furrow check</c>: prints each problem and returns 1 if there is any, else prints "ok" and returns 0.</summary>
    public static int Check(string? contentDir, TextWriter output)
    {
        var errors = ContentCheck.Run(contentDir ?? SceneLibrary.DefaultContentDir(), CreateContentOptions());
        foreach (var e in errors) output.WriteLine(e);
        if (errors.Count > 0)
        {
            output.WriteLine($"{errors.Count} problem(s)");
            return 1;
        }
        output.WriteLine("content ok");
        return 0;
    }

    /// <summary>Asks the running level to pause, the way its pause button does (Esc, or the window losing focus).</summary>
    public static void RequestPause(Engine.Engine engine)
    {
        var controller = gamemanager.instac;
        if (controller == null || engine.Scenes.ActiveName != GameState.LevelScene || controller.GameObject.IsDestroyed) return;
        if (controller.pausepanal == null || controller.pausepanal.ActiveSelf || engine.Time.TimeScale == 0f) return;
        try { controller.pause(); }
        catch (Exception ex) { engine.Log.Info($"pause failed: {ex.GetType().Name}: {ex.Message}"); }
    }
}
