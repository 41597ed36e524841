using Furrow.Desktop.Capture;
using Furrow.Desktop.Ui;
using Furrow.Engine;
using Furrow.Runtime.Replays;
using Furrow.Vehicles;
using Raylib_cs;

namespace Furrow.Desktop.Replays;

/// <summary>How watching ended.</summary>
internal enum WatchEnd { Left, Closed }

/// <summary>
/// Plays a replay in the window: once a frame the viewer runs the recorded frames the speed pays for (or a slice of
/// a seek), the scene is drawn through the chosen watching camera, the scene's UI without the driving controls, and
/// the playback controls over it. The player's keys and mouse go to the controls and the free camera only: the
/// replayed engine gets nothing but its recorded input. Allocates nothing per frame after warm-up, but when a seek
/// makes a new engine.
/// </summary>
internal sealed class ReplayWindow(WindowKit kit, DesktopOptions options, UiLayout layout, Action<string>? log, Action<DesktopFrame>? frameFinished = null)
{
    private readonly ReplayCameras _cameras = new();
    private readonly PlaybackOverlay _overlay = new(kit.Ui.Text, kit.Fonts);
    private Scene? _scannedScene;
    private double _lastClock;
    private int _generation = -1;
    private bool _screenshot;
    // What the developer log last said, so it speaks only when something changed (never per frame).
    private int _loggedSpeed = -1;
    private bool _loggedSeeking, _loggedEnd;
    private int _loggedGeneration;
    private long _allocatedBefore, _gameBytes, _gameBytesBefore;
    /// <summary>The stretch of frames whose allocations the developer log reports, once (the zero-garbage check).</summary>
    internal const int MeasureFrom = 120, MeasureTo = 420;
    private ReplayView _loggedView;
    private readonly System.Diagnostics.Stopwatch _seekClock = new();

    /// <summary>Runs until the player leaves (Esc) or closes the window.</summary>
    public WatchEnd Run(ReplayViewer viewer)
    {
        var lastScreen = new UiScreen(layout.For(options.Width, options.Height));
        long frames = 0;
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
                var screen = width <= 0 || height <= 0 ? lastScreen : new UiScreen(layout.For(width, height));
                lastScreen = screen;
                if (!Keys(viewer)) return WatchEnd.Left;
                _overlay.Handle(viewer, screen);

                float real = options.FixedFrameTime ?? Raylib.GetFrameTime();
                // Said before the frame runs on: a seek's landing frame, the start after Home.
                if (log != null) Note(viewer, log);
                long before = GC.GetAllocatedBytesForCurrentThread();
                viewer.Advance(real);
                _gameBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                var engine = viewer.Engine;
                if (viewer.Generation != _generation)
                {
                    // A seek back made a new engine: the follow views start afresh and the old one's objects are let go.
                    _generation = viewer.Generation;
                    _cameras.Reset();
                    _lastClock = engine.Time.Clock;
                    _scannedScene = null;
                }
                FlyFreeCamera(real);
                float gameSeconds = (float)Math.Clamp(engine.Time.Clock - _lastClock, 0, 0.5);
                _lastClock = engine.Time.Clock;
                var pose = _cameras.Update(engine, gameSeconds);
                HideDrivingControls(engine.Scenes.Active);

                Raylib.BeginDrawing();
                kit.Renderer.Clear();
                kit.Renderer.Render(engine, pose, screen.Width, screen.Height);
                // The scene's UI keeps clear of the controls: laid out for the window above them, as a shorter window would be.
                int above = Math.Max(1, screen.Height - (int)(PlaybackOverlay.ReservedHeight * screen.Scale));
                kit.Ui.Draw(engine.Scenes.Active, new UiScreen(layout.For(screen.Width, above)));
                // F12 keeps the picture, not the controls over it.
                if (_screenshot) Screenshots.Save(Screenshots.NextPath(), log ?? engine.Log.Info);
                _screenshot = false;
                _overlay.Draw(viewer, _cameras, screen);
                Raylib.EndDrawing();
                frames++;
                if (log != null) Measure(frames, log);
                frameFinished?.Invoke(new DesktopFrame(frames, real, kit.Renderer.DrawCalls, kit.Renderer.DrawnObjects, kit.Renderer.DrawnTriangles));
                if (options.MaxFrames > 0 && frames >= options.MaxFrames) return WatchEnd.Closed;
            }
            return WatchEnd.Closed;
        }
        finally
        {
            kit.Ui.Tree.Hidden.Clear();
            kit.Ui.Tree.Clear();
        }
    }

    private void Measure(long frames, Action<string> log)
    {
        if (frames == MeasureFrom)
        {
            _allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            _gameBytesBefore = _gameBytes;
        }
        else if (frames == MeasureTo)
        {
            // The replayed game's own frames are its own (held to the game's measures); the rest is watching's.
            long game = _gameBytes - _gameBytesBefore, all = GC.GetAllocatedBytesForCurrentThread() - _allocatedBefore;
            log($"replay: {all - game} B allocated in frames {MeasureFrom}-{MeasureTo} besides the replayed game's own {game} B");
        }
    }

    private void Note(ReplayViewer viewer, Action<string> log)
    {
        if (viewer.SpeedIndex != _loggedSpeed)
        {
            _loggedSpeed = viewer.SpeedIndex;
            log($"replay: speed ×{viewer.Speed.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        }
        if (viewer.Seeking && !_loggedSeeking) _seekClock.Restart();
        else if (!viewer.Seeking && viewer.Generation != _loggedGeneration) _seekClock.Reset();
        // A seek back to the very start ends as it begins (a fresh engine at frame 0): it counts as one too.
        if (!viewer.Seeking && (_loggedSeeking || viewer.Generation != _loggedGeneration))
            log($"replay: seeked to frame {viewer.Frame} of {viewer.FrameCount} in {_seekClock.Elapsed.TotalMilliseconds:0} ms (engine {viewer.Generation + 1}; "
                + $"{kit.Textures.UploadedCount} textures, {Rendering.GpuMesh.UploadedCount} meshes on the GPU, {GC.GetTotalMemory(false) >> 20} MB managed)");
        _loggedSeeking = viewer.Seeking;
        _loggedGeneration = viewer.Generation;
        if (_cameras.View != _loggedView)
        {
            _loggedView = _cameras.View;
            log($"replay: camera {_cameras.Name}");
        }
        if (viewer.Ended != _loggedEnd)
        {
            _loggedEnd = viewer.Ended;
            if (_loggedEnd) log($"replay: ended at frame {viewer.Frame}: {(viewer.Divergence is { } d ? d.What : ReplayPlayer.Describe(viewer.Player.Outcome))}");
        }
    }

    /// <summary>
    /// The keys pressed since the last frame, from the window library's queue of presses: a tap whose press and release
    /// both land between two frames is still seen. False when Esc asks to leave.
    /// </summary>
    private bool Keys(ReplayViewer viewer)
    {
        bool stay = true;
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.Escape: stay = false; break;
                case KeyboardKey.Space: TogglePlay(viewer); break;
                case KeyboardKey.One or KeyboardKey.Kp1: viewer.SetSpeed(0); break;
                case KeyboardKey.Two or KeyboardKey.Kp2: viewer.SetSpeed(1); break;
                case KeyboardKey.Three or KeyboardKey.Kp3: viewer.SetSpeed(2); break;
                case KeyboardKey.Four or KeyboardKey.Kp4: viewer.SetSpeed(3); break;
                case KeyboardKey.Minus or KeyboardKey.KpSubtract: viewer.SetSpeed(viewer.SpeedIndex - 1); break;
                case KeyboardKey.Equal or KeyboardKey.KpAdd: viewer.SetSpeed(viewer.SpeedIndex + 1); break;
                case KeyboardKey.Left: viewer.SeekBy(-5); break;
                case KeyboardKey.Right: viewer.SeekBy(5); break;
                case KeyboardKey.Home: viewer.Seek(0); break;
                case KeyboardKey.Period:
                    viewer.Paused = true;
                    viewer.StepOne();
                    break;
                case KeyboardKey.C: _cameras.Next(); break;
                case KeyboardKey.F: _cameras.ToggleFree(); break;
                case KeyboardKey.F12: _screenshot = true; break;
            }
        }
        return stay;
    }

    /// <summary>Play or pause; at the end, play starts again from the beginning.</summary>
    internal static void TogglePlay(ReplayViewer viewer)
    {
        if (viewer.Ended && viewer.Divergence == null)
        {
            viewer.Seek(0);
            viewer.Paused = false;
        }
        else viewer.Paused = !viewer.Paused;
    }

    /// <summary>WASD along the view, Q/E or Ctrl/Shift down and up, the mouse turning it while the right button is held.</summary>
    private void FlyFreeCamera(float seconds)
    {
        if (_cameras.View != ReplayView.Free) return;
        var free = _cameras.Free;
        float forward = Axis(KeyboardKey.W, KeyboardKey.S), right = Axis(KeyboardKey.D, KeyboardKey.A);
        float up = Math.Clamp(Axis(KeyboardKey.E, KeyboardKey.Q) + Axis(KeyboardKey.LeftShift, KeyboardKey.LeftControl), -1f, 1f);
        free.Move(forward, right, up, seconds);
        // Not on the frame the button goes down: the pointer's jump to where it was pressed is no turn.
        if (Raylib.IsMouseButtonDown(MouseButton.Right) && !Raylib.IsMouseButtonPressed(MouseButton.Right) && !_overlay.MouseOver)
        {
            var d = Raylib.GetMouseDelta();
            free.Look(d.X, d.Y);
        }
    }

    private static float Axis(KeyboardKey plus, KeyboardKey minus) =>
        (Raylib.IsKeyDown(plus) ? 1f : 0f) - (Raylib.IsKeyDown(minus) ? 1f : 0f);

    /// <summary>The on-screen driving controls take no input while watching, so they are not drawn (found once a scene).</summary>
    private void HideDrivingControls(Scene? scene)
    {
        if (ReferenceEquals(scene, _scannedScene)) return;
        _scannedScene = scene;
        var hidden = kit.Ui.Tree.Hidden;
        hidden.Clear();
        if (scene == null) return;
        foreach (var obj in scene.AllObjects())
            if (obj.GetComponent<DrivingControls>() != null) hidden.Add(obj);
        log?.Invoke($"replay: scene {scene.Name}, {hidden.Count} driving control panel(s) hidden");
    }
}
