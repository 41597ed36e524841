using System.Reflection;
using Furrow.Engine;
using Furrow.Game;
using Furrow.Runtime.Scenarios;

namespace Furrow.Runtime.Replays;

/// <summary>
/// Records every level play of one engine, from the level scene's first frame to its victory or failure panel,
/// or to the scene being left: each frame's time step and device input, and between frames the button presses,
/// clicks and releases by path, the scripted driving, pause requests and closed house cards. Also the control
/// scheme, whether the ads ran and the preferences as the level found them. A service of the engine, so the
/// game's scripted paths (<see cref="Boot.GameBootstrap"/>) can report to it. Allocates nothing per frame
/// after warm-up except for the growing frame list.
/// </summary>
public sealed class ReplayRecorder
{
    public const int CheckpointEvery = 60;
    private readonly Engine.Engine _engine;
    private readonly bool _ads;
    private double _startClock;
    private HouseAdService? _hookedAds;
    private DriveInput _held;
    private Replay? _heldFor;

    public ReplayRecorder(Engine.Engine engine, bool ads)
    {
        _engine = engine;
        _ads = ads;
        engine.Services.Set(this);
        engine.Scenes.Entering += OnEntering;
        engine.FrameStarting += OnFrameStarting;
        engine.ButtonUsed += OnButton;
        engine.FrameEnded += OnFrameEnded;
    }

    /// <summary>The play being recorded, or null between levels.</summary>
    public Replay? Current { get; private set; }

    /// <summary>Raised with each play as it ends (saved by the window, kept by the headless run).</summary>
    public event Action<Replay>? Finished;

    /// <summary>The game's version as the header names it.</summary>
    public static string GameVersion { get; } =
        typeof(ReplayRecorder).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";

    /// <summary>Ends the play being recorded as unfinished (the host stops).</summary>
    public void Stop()
    {
        if (Current != null) Finish(ReplayOutcome.Unfinished);
    }

    /// <summary>The scripted driving controls were set (zero: let go).</summary>
    public void Drive(DriveInput d)
    {
        // Held until replaced: the same value again changes nothing.
        if (Current == null || (_held == d && _heldFor == Current)) return;
        if (!Add(new ReplayEvent(0, ReplayEventKind.Drive, null, d.Throttle, d.Steer, d.Brake, d.Handbrake))) return;
        _held = d;
        _heldFor = Current;
    }

    public void PauseRequested() => Add(new ReplayEvent(0, ReplayEventKind.Pause));

    public void CardClosed() => Add(new ReplayEvent(0, ReplayEventKind.CloseCard));

    private void OnEntering(string name)
    {
        if (Current != null) Finish(ReplayOutcome.Left);
        if (!LevelEnd.IsLevel(_engine, name)) return;
        if (_engine.Services.Find<HouseAdService>() is { } ads && ads != _hookedAds)
        {
            _hookedAds = ads;
            ads.InterstitialClosed += CardClosed;
        }
        var r = new Replay
        {
            GameVersion = GameVersion,
            ContentHash = ContentHash.Shipped(),
            Level = Math.Clamp(Mainmanue.levelno, 0, GameState.LevelCount - 1),
            StartedAt = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
            Ads = _ads && _engine.Services.Find<HouseAdService>() != null,
            Scheme = ControlScheme.Of(_engine).Current,
        };
        var (ints, floats) = _engine.Prefs.Snapshot();
        Array.Sort(ints, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        Array.Sort(floats, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        r.PrefInts.AddRange(ints);
        r.PrefFloats.AddRange(floats);
        // Room for five minutes up front: the lists grow only past that, not every few seconds of play.
        r.Frames.Capacity = 60 * 60 * 5;
        r.Checkpoints.Capacity = r.Frames.Capacity / CheckpointEvery;
        r.Events.Capacity = 4096;
        _startClock = _engine.Time.Clock;
        r.StartClocks = _engine.Clocks;
        Current = r;
        // Scripted driving held from before the level goes on into it: the re-run starts with none.
        var held = Furrow.Vehicles.DrivingRegistry.For(_engine).Scripted;
        if (held != Furrow.Vehicles.VehicleControls.None)
        {
            _held = new DriveInput(held.Throttle, held.Steer, held.Brake, held.HandBrake);
            _heldFor = r;
            r.Events.Add(new ReplayEvent(0, ReplayEventKind.Drive, null, held.Throttle, held.Steer, held.Brake, held.HandBrake));
        }
    }

    private void OnFrameStarting(float seconds) => Current?.Frames.Add(new ReplayFrame(seconds, _engine.Input.Capture()));

    private void OnButton(Button button, ButtonEvent what)
    {
        if (Current == null) return;
        var kind = what switch { ButtonEvent.Press => ReplayEventKind.ButtonPress, ButtonEvent.Click => ReplayEventKind.ButtonClick, _ => ReplayEventKind.ButtonRelease };
        Add(new ReplayEvent(0, kind, button.GameObject.Path));
    }

    /// <summary>Only what happens between frames: anything inside one the game does again by itself.</summary>
    private bool Add(ReplayEvent e)
    {
        if (Current == null || _engine.Phase != FramePhase.Idle) return false;
        Current.Events.Add(e with { Frame = Current.Frames.Count });
        return true;
    }

    private void OnFrameEnded()
    {
        var r = Current;
        if (r == null) return;
        if (r.Frames.Count % CheckpointEvery == 0 && r.Frames.Count > 0)
            r.Checkpoints.Add(new ReplayCheckpoint(r.Frames.Count, LevelEnd.StateHash(_engine)));
        var outcome = LevelEnd.PanelShowing(_engine);
        if (outcome != ReplayOutcome.Unfinished) Finish(outcome);
    }

    private void Finish(ReplayOutcome outcome)
    {
        var r = Current!;
        r.Outcome = outcome;
        r.GameSeconds = (float)(_engine.Time.Clock - _startClock);
        r.DrivingSeconds = LevelEnd.DrivingSeconds(r.GameSeconds);
        Current = null;
        Finished?.Invoke(r);
    }
}
