using System.Diagnostics;
using Furrow.Desktop.Ads;
using Furrow.Desktop.Audio;
using Furrow.Runtime.Boot;
using Furrow.Desktop.Capture;
using Furrow.Desktop.Input;
using Furrow.Desktop.Rendering;
using Furrow.Desktop.Services;
using Furrow.Desktop.Ui;
using Furrow.Engine;
using Furrow.Game;
using Raylib_cs;

namespace Furrow.Desktop;

/// <summary>What one rendered frame cost (for benchmarks and tests).</summary>
public readonly record struct DesktopFrame(long Frame, double FrameSeconds, int DrawCalls, int DrawnObjects, int DrawnTriangles = 0);

/// <summary>
/// The window host: opens the window, runs the engine once a frame (input → frame → 3-D view, UI,
/// ad overlays) until the window closes, the game quits, the frame limit is reached or the screenshot
/// is taken. One host runs one game: set its hooks, then call <see cref="Run"/>.
/// The house-ad service drawn over the game is the engine's <see cref="HouseAdService"/> (none: no overlay);
/// whoever registers it feeds its clock (the game's set-up does, at each frame's end): the host only draws it and
/// routes input to it.
/// </summary>
public sealed partial class DesktopHost(DesktopOptions options)
{
    private DesktopOptions Options => options;

    public const string NoDisplayMessage = "no display: run it on a graphical desktop, or with --headless";

    /// <summary>Called when the player asks to pause (Esc that no button takes, or the window losing focus).</summary>
    public Action<Engine.Engine>? PauseRequested { get; set; }

    /// <summary>Called after each frame has been presented, the game's or a replay's being watched (diagnostics). Must not allocate.</summary>
    public Action<DesktopFrame>? FrameFinished { get; set; }

    private static (int w, int h, byte[] rgba)? Textures(string name) => Content.Art.TextureLibrary.Shared.Get(name);

    /// <summary>
    /// Whether a window can open: $WAYLAND_DISPLAY, or $DISPLAY naming a remote display or a local one whose
    /// socket exists. The window library crashes the process on a display it cannot open, so this runs first.
    /// </summary>
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ||
        XDisplayReachable(Environment.GetEnvironmentVariable("DISPLAY"));

    internal static bool XDisplayReachable(string? display)
    {
        if (string.IsNullOrEmpty(display)) return false;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        var host = display[..colon];
        if (host.Length > 0 && host != "unix") return true; // remote (or forwarded over TCP): trust it
        var number = display[(colon + 1)..];
        int dot = number.IndexOf('.');
        if (dot >= 0) number = number[..dot];
        if (!int.TryParse(number, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)) return false;
        return File.Exists($"/tmp/.X11-unix/X{n}");
    }

    /// <summary>
    /// Opens the window and runs the game until it ends. While the window opens, worker threads make the engine and
    /// run <paramref name="bootstrap"/>, then make the first scene's textures and weld its meshes, and rasterise the
    /// fonts; the window's thread then only uploads what they made. A bootstrap must not call the window library
    /// (none needs to; it builds scenes and sets the hooks above). An exception from the bootstrap comes out of this
    /// method once the window is closed again.
    /// </summary>
    public int Run(Action<Engine.Engine> bootstrap, EngineOptions? engineOptions = null) =>
        Run(bootstrap, () => engineOptions);

    /// <inheritdoc cref="Run(Action{Engine.Engine}, EngineOptions?)"/>
    /// <param name="engineOptions">Called on the worker thread before the engine is made (it may open files: the preferences).</param>
    public int Run(Action<Engine.Engine> bootstrap, Func<EngineOptions?> engineOptions)
    {
        if (!HasDisplay())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 2;
        }
        StartupMarks.Mark("host run");
        var services = new DesktopHostServices();
        var textures = new TextureCache();
        var faces = Task.Run(FontSet.Rasterise);
        var icon = Task.Run(WindowIcon.Draw);
        var booting = Task.Run(() => Boot(bootstrap, engineOptions, services, textures));
        if (!OpenWindow(icon))
        {
            try { if (booting.Wait(TimeSpan.FromSeconds(30))) booting.Result.Shut(); }
            catch (AggregateException) { } // a set-up that failed has shut down what it had started
            faces.GetAwaiter().GetResult().Free();
            return 1;
        }
        var kit = new WindowKit(textures, faces.GetAwaiter().GetResult());
        StartupMarks.Mark("fonts uploaded");
        BootedGame? game = null;
        int exitCode = 0;
        try
        {
            game = booting.GetAwaiter().GetResult();
            StartupMarks.Mark("set-up joined");
            while (true)
            {
                exitCode = Loop(game.Engine, services, kit);
                if (_watchAsked == null || exitCode != 0) break;
                // Between frames: the game gives way to the viewer, and after it a fresh game starts at the menu.
                var after = SwitchToWatching(game, kit);
                if (after == AfterWatch.SameGame) continue;
                game = null; // let go (and shut) for the viewer
                if (after == AfterWatch.Close) break;
                services = new DesktopHostServices();
                game = Boot(AfterWatching ?? bootstrap, engineOptions, services, textures);
            }
        }
        finally
        {
            kit.Dispose();
            InputPoller.Shut();
            // The window goes first: closing the sound device can take a while on some sound servers.
            Raylib.CloseWindow();
            game?.Shut();
        }
        return exitCode;
    }

    private bool OpenWindow(Task<byte[]> icon)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (!options.NoVsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(320, options.Width), Math.Max(240, options.Height), "Furrow");
        StartupMarks.Mark("window open");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("the window could not be opened");
            return false;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        WindowIcon.Set(icon.GetAwaiter().GetResult());
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
        return true;
    }

    /// <summary>The audio device, the engine, the game's set-up and the CPU half of the first scene's uploads (worker thread).</summary>
    private static BootedGame Boot(Action<Engine.Engine> bootstrap, Func<EngineOptions?> makeEngineOptions, DesktopHostServices services, TextureCache textures)
    {
        StartupMarks.Mark("set-up started");
        var engineOptions = makeEngineOptions();
        var audio = engineOptions?.Audio == null ? RaylibAudioBackend.TryCreate() : null;
        var engine = new Engine.Engine(new EngineOptions
        {
            Prefs = engineOptions?.Prefs,
            Trace = engineOptions?.Trace,
            LogSink = engineOptions?.LogSink,
            Audio = engineOptions?.Audio ?? (IAudioBackend?)audio ?? new SilentAudioBackend(),
            Host = engineOptions?.Host ?? services,
        });
        services.Bind(engine);
        if (audio == null && engineOptions?.Audio == null) engine.Log.Info("no audio device: the game runs silently");
        var game = new BootedGame(engine, audio);
        StartupMarks.Mark("engine made");
        textures.Provider = Textures;
        // A scene the set-up builds on a worker of its own (a level opened behind a loading card) is prepared there too.
        engine.Services.Set<IScenePreparer>(new UploadPreparer(engine, textures));
        try { bootstrap(engine); }
        catch
        {
            game.Shut();
            throw;
        }
        StartupMarks.Mark("game set up");
        if (engine.Scenes.Active is { } first) PrepareUploads(first, engine, textures);
        StartupMarks.Mark("first scene's uploads prepared");
        return game;
    }

    /// <summary>
    /// The CPU half of what the renderers upload when the scene starts, done here: the textures its 3-D surfaces
    /// and images name, its meshes (and their far versions) cut and welded.
    /// </summary>
    private static void PrepareUploads(Scene scene, Engine.Engine engine, TextureCache textures)
    {
        foreach (var obj in SceneRenderer.ObjectsToPrepare(scene, engine))
            foreach (var c in obj.Components)
                switch (c)
                {
                    case MeshRenderer r:
                        if (r.DrawMaterial.Texture is { } surface) textures.Prepare(surface);
                        if (r.Mesh is not { Indices.Length: > 0 } mesh) break;
                        GpuMesh.Prepare(mesh);
                        if (mesh.Far is { Indices.Length: > 0 } far) GpuMesh.Prepare(far);
                        break;
                    case Engine.Image { Texture: { } image }:
                        textures.Prepare(image);
                        break;
                }
    }

    private sealed class UploadPreparer(Engine.Engine engine, TextureCache textures) : IScenePreparer
    {
        public void Prepare(Scene scene) => PrepareUploads(scene, engine, textures);
    }

    private sealed class BootedGame(Engine.Engine engine, RaylibAudioBackend? audio)
    {
        public Engine.Engine Engine { get; } = engine;

        private bool _shut;

        /// <summary>Flushes the preferences and closes the audio device; once (the game may be shut for watching and again at the window's close).</summary>
        public void Shut()
        {
            if (_shut) return;
            _shut = true;
            Engine.Prefs.Flush();
            audio?.Dispose();
        }
    }

    private int Loop(Engine.Engine engine, DesktopHostServices services, WindowKit kit)
    {
        SceneRenderer renderer = kit.Renderer;
        UiRenderer ui = kit.Ui;
        InputRouter router = kit.Router;
        FontSet fonts = kit.Fonts;
        // One layout for the run: the settings set its UI scale through the engine's services.
        var layout = engine.Services.GetOrAdd(_ => new UiLayout());
        var lastScreen = new UiScreen(layout.For(options.Width, options.Height));
        var applier = new SettingsApplier(GameSettings.Of(engine), layout, renderer, options);
        try { return Frames(engine, services, renderer, ui, router, fonts, layout, applier, lastScreen); }
        finally { applier.Remember(); }
    }

    private int Frames(Engine.Engine engine, DesktopHostServices services, SceneRenderer renderer, UiRenderer ui,
        InputRouter router, FontSet fonts, UiLayout layout, SettingsApplier applier, UiScreen lastScreen)
    {
        AdOverlay? overlay = null;
        var settings = GameSettings.Of(engine);
        var touch = new TouchControlsFilter();
        long frames = 0;
        Scene? firstScene = null;
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!Raylib.WindowShouldClose())
        {
            applier.Apply();
            var ads = engine.Services.Find<HouseAdService>();
            if (ads == null) overlay = null;
            else if (overlay?.Service != ads) overlay = new AdOverlay(ads, fonts, ui.Text);
            // Read every frame: a resized window is laid out again on the next frame.
            int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
            // A minimised window reports a zero size: keep laying out for the last real one.
            var screen = width <= 0 || height <= 0 ? lastScreen : new UiScreen(layout.For(width, height));
            lastScreen = screen;

            InputPoller.Poll(engine.Input, screen);
            var actions = InputActions.Of(engine);
            touch.Apply(engine.Scenes.Active, ui.Tree, settings.TouchControls, engine.Input, actions);
            if (actions.WasPressed(engine.Input, InputAction.FullScreen))
            {
                Raylib.ToggleBorderlessWindowed();
                applier.Toggled();
            }
            bool f12 = actions.WasPressed(engine.Input, InputAction.Screenshot);
            if (router.Route(engine, ads, screen.CanvasWidth, Raylib.IsWindowFocused(), screen.CanvasHeight)) RaisePause(engine);
            if (overlay != null) overlay.Gate = router.Gate;

            float dt = options.FixedFrameTime ?? Raylib.GetFrameTime();
            engine.RunFrame(dt);
            if (frames == 0) StartupMarks.Mark("first frame: engine ran");

            Raylib.BeginDrawing();
            renderer.Clear();
            renderer.Render(engine, screen.Width, screen.Height);
            ui.Draw(engine.Scenes.Active, screen);
            if (frames == 0) StartupMarks.Mark("first frame: drawn");
            overlay?.Draw(screen, ui.Tree.Widgets);
            frames++;
            bool capture = options.ScreenshotPath != null && frames >= Math.Max(1, options.ScreenshotFrames);
            if (capture && !Screenshots.Save(options.ScreenshotPath!, engine.Log.Info))
            {
                Console.Error.WriteLine($"furrow: the screenshot could not be saved to {options.ScreenshotPath}");
                return 2;
            }
            if (f12) Screenshots.Save(Screenshots.NextPath(), engine.Log.Info);
            Raylib.EndDrawing();
            if (frames == 1) StartupMarks.Mark(StartupMarks.FirstFrame);

            double now = clock.Elapsed.TotalSeconds;
            FrameFinished?.Invoke(new DesktopFrame(frames, now - last, renderer.DrawCalls, renderer.DrawnObjects, renderer.DrawnTriangles));
            if (frames == 1)
            {
                StartupMarks.Print();
                firstScene = engine.Scenes.Active;
            }
            else if (firstScene != null && engine.Scenes.Active != firstScene)
            {
                // The scene after the first (a level after its loading card) is on the screen.
                firstScene = null;
                StartupMarks.Late("next scene: presented");
            }
            last = now;
            if (capture) return 0;
            if (services.QuitRequested || _watchAsked != null || (options.MaxFrames > 0 && frames >= options.MaxFrames)) break;
        }
        // Asked for a picture that was never taken: say so rather than end as if it were saved.
        if (options.ScreenshotPath != null)
        {
            Console.Error.WriteLine($"the game ended at frame {frames}, before frame {Math.Max(1, options.ScreenshotFrames)}: no screenshot was saved to {options.ScreenshotPath}");
            return 1;
        }
        return 0;
    }

    private void RaisePause(Engine.Engine engine)
    {
        try { PauseRequested?.Invoke(engine); }
        catch (Exception ex) { engine.Log.Info($"pause request failed: {ex.GetType().Name}: {ex.Message}"); }
    }
}
