using Furrow.Content;
using Furrow.Content.Sound;
using Furrow.Runtime.Scenarios;
using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Runtime.Boot;

/// <summary>Content that the game refuses to start with: every problem, each as file:line:column: message.</summary>
public sealed class ContentRefusedException(IReadOnlyList<ContentError> errors)
    : Exception($"the game's content has {errors.Count} problem(s)")
{
    public IReadOnlyList<ContentError> Errors { get; } = errors;

    /// <summary>Prints every problem and the verdict to stderr; returns the exit code of a refused start (2).</summary>
    public int Report()
    {
        foreach (var e in Errors) Console.Error.WriteLine(e);
        Console.Error.WriteLine($"furrow: the game's content has {Errors.Count} problem(s); nothing was started");
        return 2;
    }
}

/// <summary>
/// The one game set-up that the window, the headless runner, the scenario runner and the tests share:
/// content, scenes and their names, the platform services, and the first scene.
/// </summary>
public static class GameBootstrap
{
    private static readonly object Gate = new();
    // The shipped content, parsed and checked once per process: compiled scenes are read-only, and every load
    // builds fresh objects from them, so engines share it safely.
    private static ContentLoadResult? _content;

    /// <summary>Holds the driving controls for the scenario runner and the bot; <c>default</c> lets go of them.</summary>
    public static void ScriptedDriving(Engine.Engine engine, DriveInput d)
    {
        engine.Services.Find<Replays.ReplayRecorder>()?.Drive(d);
        if (d == default) Furrow.Vehicles.DrivingControls.ClearScripted(engine);
        else Furrow.Vehicles.DrivingControls.Scripted(engine, d.Throttle, d.Steer, d.Brake, d.Handbrake);
    }

    /// <summary>
    /// Content options with every component assembly of the game registered. With <paramref name="sound"/>
    /// the clips come from the synthesizer, rendered in the background from now on and waited for only
    /// if a scene plays one before it is ready; without it they are short silent stand-ins (headless runs).
    /// </summary>
    public static ContentOptions CreateContentOptions(SoundBank? sound = null)
    {
        var options = ContentOptionsFor(sound);
        if (sound != null) PrepareSounds(sound);
        return options;
    }

    private static ContentOptions ContentOptionsFor(SoundBank? sound)
    {
        var options = new ContentOptions();
        options.Types.Register(typeof(gamemanager).Assembly);
        options.Types.Register(typeof(Furrow.Vehicles.Vehicle).Assembly);
        if (sound != null)
        {
            var known = new HashSet<string>(sound.Names, StringComparer.Ordinal);
            options.Clips = name => known.Contains(name) ? new AudioClip(name, () => sound.Get(name), () => sound.IsReady(name)) : null;
        }
        return options;
    }

    /// <summary>Renders (or reads back) every clip in the background.</summary>
    private static void PrepareSounds(SoundBank sound) =>
        // Music one track at a time and in playlist order: an uncached render holds a lot of memory while it works.
        _ = sound.Prepare(SoundBank.EffectNames).ContinueWith(_ => sound.Prepare(SoundBank.MusicNames, maxParallel: 1), TaskScheduler.Default);

    /// <summary>Loads the shipped content once per process; the parsed files are reused by every scene load.</summary>
    public static SceneLibrary LoadContent(bool withSound = false) =>
        LoadContent(() => CreateContentOptions(withSound ? SoundBank.CreateDefault() : null));

    private static SceneLibrary LoadContent(Func<ContentOptions> options)
    {
        lock (Gate)
        {
            if (_content == null)
            {
                _content = SceneLibrary.Load(SceneLibrary.DefaultContentDir(), options());
                // Parsing every file leaves more garbage than the parsed content it keeps (measured: 24 MB of heap,
                // 11 MB of it live, 42 MB committed); returned now, before the first level's meshes and textures.
                HeapCompaction.ReturnFreeSpace();
            }
            if (!_content.Ok) throw new ContentRefusedException(_content.Errors);
            return _content.Library!;
        }
    }

    public static void Configure(Engine.Engine engine, BootOptions boot)
    {
        LoadContent().RegisterAll(engine.Scenes);
        Start(engine, boot);
    }

    /// <summary>
    /// The window's start as the player sees it (title first, sound from the synthesizer): the splash is loaded and
    /// started on its own, and once its first frame is on the screen the rest of the content loads in the background
    /// and the sounds are made, so the first frame waits for one small file instead of every scene and shares the
    /// machine with neither. The other scenes are registered at once: one asked for before the rest is loaded waits
    /// for it. Content with problems stops the game as before (a <see cref="ContentRefusedException"/>, out of the
    /// first frame after the check fails). With a level given and <paramref name="levelCard"/>, the level's loading
    /// card comes first in the same way (<see cref="ConfigureLevelFirst"/>); a run counted in frames (a screenshot at
    /// frame N, a scripted window) leaves it out, so its frames are the level's from the first. Otherwise, with a level
    /// or a start scene given, or the content already loaded in this process, this is <see cref="Configure"/> after a
    /// full load.
    /// </summary>
    public static void ConfigureSplashFirst(Engine.Engine engine, BootOptions boot, SplashLoad? early = null, bool levelCard = true)
    {
        bool loaded;
        lock (Gate) loaded = _content != null;
        if (loaded || boot.StartScene != null || (boot.Level != null && !levelCard))
        {
            LoadContent(withSound: true);
            Configure(engine, boot);
            return;
        }
        if (boot.Level is { } level)
        {
            ConfigureLevelFirst(engine, boot, level, early);
            return;
        }
        var (options, sound, splash) = early?.Take() ?? LoadFirstScene(GameState.SplashScene);
        if (!splash.Ok)
        {
            // Refused with every file's problems, as a full load lists them.
            PrepareSounds(sound);
            LoadContent(() => options);
            Configure(engine, boot);
            return;
        }
        var rest = new Lazy<Task<SceneLibrary>>(() => Task.Run(() => LoadContent(() => options)));
        engine.Services.Set(new RestOfContent(rest));
        engine.Scenes.Register(GameState.SplashScene, splash.Library!.Source(GameState.SplashScene));
        engine.Scenes.Alias(GameState.MenuSceneLower, GameState.MenuScene);
        foreach (var (name, _) in SceneLibrary.SceneFiles)
            if (name != GameState.SplashScene)
                engine.Scenes.Register(name, () => rest.Value.GetAwaiter().GetResult().Source(name)());
        bool started = false;
        engine.FrameEnded += () =>
        {
            // The host draws a frame after its engine step: the second step's end comes after the first picture.
            if (engine.Time.Frame < 2) return;
            if (!started)
            {
                started = true;
                PrepareSounds(sound);
                _ = rest.Value; // starts the load
            }
            // A refusal ends the game as soon as it is known, not when the splash moves on to the menu.
            if (rest.Value.IsFaulted) rest.Value.GetAwaiter().GetResult();
        };
        Start(engine, boot);
    }

    /// <summary>
    /// A level opened straight away, as the player sees it: a small loading card with the job's name is started at
    /// once, the content loads and the level's scene is built (and its uploads prepared, where the host draws) on a
    /// worker, and the level starts at the end of the first frame after it is ready. The level then runs as it does
    /// when it is the first scene. Content with problems stops the game as the title's start does.
    /// </summary>
    private static void ConfigureLevelFirst(Engine.Engine engine, BootOptions boot, int level, SplashLoad? early)
    {
        var (options, sound, card) = early?.Take() ?? LoadFirstScene(GameState.LoadingCardScene);
        PrepareSounds(sound);
        if (!card.Ok)
        {
            LoadContent(() => options);
            Configure(engine, boot);
            return;
        }
        // The level's visibility and set-up read the level number before the level starts.
        Mainmanue.levelno = level;
        var preparer = engine.Services.Find<IScenePreparer>();
        var rest = new Lazy<Task<SceneLibrary>>(() => Task.Run(() => LoadContent(() => options)));
        var building = rest.Value.ContinueWith(loaded =>
        {
            var scene = loaded.GetAwaiter().GetResult().Source(GameState.LevelScene)();
            preparer?.Prepare(scene);
            StartupMarks.Mark("level built and prepared");
            return scene;
        }, TaskScheduler.Default);
        engine.Services.Set(new RestOfContent(rest));
        var cardSource = card.Library!.Source(GameState.LoadingCardScene);
        engine.Scenes.Register(GameState.LoadingCardScene, () =>
        {
            var scene = cardSource();
            scene.Find($"ui/jobs/job-{level}")?.SetActive(true);
            return scene;
        });
        engine.Scenes.Alias(GameState.MenuSceneLower, GameState.MenuScene);
        Scene? built = null;
        foreach (var (name, _) in SceneLibrary.SceneFiles)
            if (name == GameState.LevelScene)
                engine.Scenes.Register(name, () => Interlocked.Exchange(ref built, null) ?? rest.Value.GetAwaiter().GetResult().Source(name)());
            else if (name != GameState.LoadingCardScene)
                engine.Scenes.Register(name, () => rest.Value.GetAwaiter().GetResult().Source(name)());
        bool switched = false;
        engine.FrameEnded += () =>
        {
            if (switched || !building.IsCompleted) return;
            // A refusal (or a level that cannot be built) ends the game as soon as it is known.
            if (!building.IsCompletedSuccessfully) building.GetAwaiter().GetResult();
            switched = true;
            // Something already on its way elsewhere (the player closing the card) goes first.
            if (engine.Scenes.LoadPending || engine.Scenes.ActiveName != GameState.LoadingCardScene) return;
            built = building.Result;
            engine.Scenes.Load(GameState.LevelScene);
        };
        Start(engine, boot, GameState.LoadingCardScene);
    }

    /// <summary>
    /// Starts loading the first scene the player sees (the title's, or a level's loading card) and making the sound
    /// bank (no clip yet) on a worker thread now, for <see cref="ConfigureSplashFirst"/> to take up: started first
    /// thing, the load runs beside the engine's making. Null for a start on a given scene, or on a level without
    /// its card.
    /// </summary>
    public static SplashLoad? BeginSplashLoad(BootOptions boot, bool levelCard = true) =>
        boot.StartScene != null || (boot.Level != null && !levelCard) ? null
        : new SplashLoad(Task.Run(() => LoadFirstScene(boot.Level == null ? GameState.SplashScene : GameState.LoadingCardScene)));

    /// <summary>The title's scene and the sound bank, loading on a worker (<see cref="BeginSplashLoad"/>).</summary>
    public sealed class SplashLoad
    {
        private readonly Task<(ContentOptions, SoundBank, ContentLoadResult)> _loading;

        internal SplashLoad(Task<(ContentOptions, SoundBank, ContentLoadResult)> loading) => _loading = loading;

        internal (ContentOptions, SoundBank, ContentLoadResult) Take() => _loading.GetAwaiter().GetResult();
    }

    /// <summary>The rest of the content, loading behind the title (<see cref="ConfigureSplashFirst"/>): one per run.</summary>
    private sealed class RestOfContent(Lazy<Task<SceneLibrary>> loading)
    {
        public void Await() => loading.Value.GetAwaiter().GetResult();
    }

    private static (ContentOptions, SoundBank, ContentLoadResult) LoadFirstScene(string scene)
    {
        var sound = SoundBank.CreateDefault();
        var options = ContentOptionsFor(sound);
        var file = SceneLibrary.SceneFiles.First(f => f.Scene == scene);
        var first = SceneLibrary.Load(SceneLibrary.DefaultContentDir(), options, [file]);
        StartupMarks.Mark(scene == GameState.SplashScene ? "title scene loaded" : "loading card loaded");
        return (options, sound, first);
    }

    /// <summary>
    /// Waits for the content still loading in the background (<see cref="ConfigureSplashFirst"/>), starting it if the
    /// run ended before it began, and throws its <see cref="ContentRefusedException"/>: a run that ends before the
    /// check does still reports the problems.
    /// </summary>
    public static void AwaitContent(Engine.Engine engine) => engine.Services.Find<RestOfContent>()?.Await();

    /// <summary>The platform services and the first scene.</summary>
    private static void Start(Engine.Engine engine, BootOptions boot, string? firstScene = null)
    {
        var settings = OpenSideFiles(engine);
        if (!boot.NoAds)
        {
            var prefs = engine.Prefs;
            var ads = new HouseAdService(level => UnlockKeys.IsOpen(prefs, level), settings);
            engine.Services.Set(ads);
            engine.Services.Set<IAdService>(ads);
            engine.Services.Set<IInputOverlay>(ads);
            engine.FrameEnded += () => ads.Update(engine.Time.UnscaledDeltaTime);
        }
        engine.Services.Set<ISceneVisibility>(new OtherLevels());

        if (boot.Level is { } level) Mainmanue.levelno = level;
        string first = firstScene ?? boot.StartScene ?? (boot.Level != null ? GameState.LevelScene : GameState.SplashScene);
        engine.Scenes.LoadNow(first);
    }

    /// <summary>
    /// The settings and the best times, each in its own small file beside the preferences file (in memory when the
    /// preferences are): registered with the engine before anything asks for them.
    /// </summary>
    private static GameSettings OpenSideFiles(Engine.Engine engine)
    {
        if (engine.Services.Find<GameSettings>() is { } made) return made;
        string? folder = engine.Prefs.FilePath is { } prefsPath ? Path.GetDirectoryName(prefsPath) : null;
        JsonObjectFile Open(string name) =>
            folder == null ? JsonObjectFile.InMemory() : JsonObjectFile.Open(Path.Combine(folder, name), Console.Error.WriteLine);
        var settings = new GameSettings(Open(GameSettings.FileName), Console.Error.WriteLine);
        settings.Register(engine);
        engine.Services.Set<IBestTimes>(new RecordsFile(Open(RecordsFile.FileName)));
        return settings;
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
        engine.Services.Find<Replays.ReplayRecorder>()?.PauseRequested();
        try { controller.pause(); }
        catch (Exception ex) { engine.Log.Info($"pause failed: {ex.GetType().Name}: {ex.Message}"); }
    }
}
