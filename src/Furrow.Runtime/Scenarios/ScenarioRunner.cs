/*
 * Plays a parsed scenario against a headless engine and collects what went wrong as text. Run sets
 * up preferences, trace and services, steps one frame to fix time zero, then advances frame by
 * frame to each step's time and executes it. Driving spans frames, so a drive step only stores its
 * controls, and a hook before each frame applies them until their time is up. Refused steps and
 * unmet expectations become failure lines, and the run goes on. Expectations read the run through
 * IScenarioState, including the ad calls and destroyed paths gathered along the way.
 */
using System.Globalization;
using System.Numerics;
using Furrow.Runtime.Boot;
using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Runtime.Scenarios;

/// <summary>What a run found: the failed expectations and refused steps, each with its time and place.</summary>
public sealed record ScenarioResult(string File, IReadOnlyList<string> Failures)
{
    public bool Passed => Failures.Count == 0;
}

/// <summary>
/// Runs one scenario headless at 60 frames a second. Step times count seconds of the run from the first
/// frame of the starting scene (real seconds at 60 frames each, so they go on while the game is paused).
/// The same file gives the same trace, byte for byte.
/// </summary>
public sealed class ScenarioRunner : IScenarioState
{
    /// <summary>
    /// Far smaller than a frame (about 0.0167 s). It keeps a clock that falls short of a target
    /// only by rounding from costing one frame more.
    /// </summary>
    private const double Epsilon = 1e-6;
    private readonly ScenarioFile _file;
    private readonly List<string> _failures = new();
    /// <summary>
    /// Filled by RecordingAdService, which holds this same list, and emptied after each expect
    /// step, so a check sees only the calls made since the previous one.
    /// </summary>
    private readonly List<string> _adCalls = new();
    /// <summary>
    /// Paths from the trace's "destroy" events; never emptied, so it covers the whole run.
    /// </summary>
    private readonly List<string> _destroyed = new();
    private HeadlessHost _host = null!;
    private double _start;
    /// <summary>
    /// The drive being held, or null. A later drive step replaces it at once, along with its end
    /// time.
    /// </summary>
    private DriveStep? _drive;
    private double _driveUntil;

    public ScenarioRunner(ScenarioFile file) => _file = file;

    /// <summary>
    /// Called at the end of every frame after the first, with the engine and the frame's step time (the
    /// time an <c>at:</c> names). For checks that must hold in every frame, not only at the listed steps.
    /// </summary>
    public event Action<Furrow.Engine.Engine, double>? FrameEnded;

    public ScenarioResult Run(TextWriter? trace = null)
    {
        // Comes before anything is built, because ScenarioCommand plays several files in one
        // process.
        GameState.ResetProcessState();
        var prefs = PreferenceStore.InMemory();
        foreach (var (key, value) in _file.Prefs)
        {
            if (value is int i) prefs.SetInt(key, i);
            else prefs.SetFloat(key, (float)value);
        }
        var traceWriter = new TraceWriter(trace);
        // Attached before the host exists, so that objects destroyed during start-up are noted
        // too.
        traceWriter.Listener += OnTrace;
        _host = new HeadlessHost(new EngineOptions { Prefs = prefs, Trace = traceWriter });
        var engine = _host.Engine;
        var boot = new BootOptions { NoAds = !_file.Ads, Level = _file.Level, StartScene = _file.Scene, Headless = true };
        GameBootstrap.Configure(engine, boot);
        // Without a service the game skips its ad calls, so there is nothing to record.
        if (engine.Services.Find<IAdService>() is { } ads) engine.Services.Set<IAdService>(new RecordingAdService(ads, _adCalls));
        // Each run starts from the first-launch scheme unless the file names one.
        ControlScheme.Of(_host.Engine).Select(_file.Scheme ?? 0);
        _host.BeforeFrame += ApplyDrive;

        _host.Step();
        // Taken after the first frame, so time 0 is the end of that frame and a step at 0 finds a
        // scene that has already run once.
        _start = engine.Time.UnscaledClock;
        // Looked at only once, here, so a handler has to be added before Run is called.
        if (FrameEnded != null) engine.FrameEnded += () => FrameEnded?.Invoke(engine, Now);
        foreach (var step in _file.Steps)
        {
            while (Now < step.At - Epsilon) _host.Step();
            // Runs after the first frame that reaches the step's time: "at: 0.5" waits 30 frames.
            // Steps with the same time run with no frame between them. A refused step is noted and
            // the rest still run.
            try { Execute(step); }
            catch (ScenarioException ex) { Fail(step.At, step.Pos, ex.Message); }
        }
        // A drive may last beyond the final step; it is played to its end. ApplyDrive would let go
        // only before a further frame, so the release afterwards is done by hand.
        if (_drive != null) while (Now < _driveUntil - Epsilon) _host.Step();
        ReleaseDrive();
        traceWriter.Flush();
        return new ScenarioResult(_file.FilePath, _failures);
    }

    private double Now => _host.Engine.Time.UnscaledClock - _start;

    /// <summary>
    /// Looked up afresh at each use, since the active scene can change during a run. The exception
    /// ends up as a failure of the step that asked.
    /// </summary>
    private Scene ActiveScene => _host.Engine.Scenes.Active ?? throw new ScenarioException("no scene is loaded");

    private void OnTrace(TraceEvent e)
    {
        if (e.Kind == "destroy") _destroyed.Add(e.Path);
    }

    private void Execute(ScenarioStep step)
    {
        switch (step)
        {
            case PressStep p: Press(p); break;
            case CloseCardStep:
                // Covers both a missing service and one whose card is not showing.
                if (_host.Engine.Services.Find<HouseAdService>() is not { InterstitialShowing: true } card)
                    throw new ScenarioException("there is no house card to close");
                card.CloseInterstitial();
                break;
            case CallStep c: Call(c); break;
            case DriveStep d:
                _drive = d;
                _driveUntil = d.At + d.Seconds;
                break;
            case PlaceStep pl:
                ScenePaths.Resolve(ActiveScene, pl.Vehicle).Transform.PlaceAt(ScenePaths.Resolve(ActiveScene, pl.Target));
                break;
            case ExpectStep e:
                foreach (var check in e.Checks) Check(step.At, check);
                // Cleared only after the whole step is checked, so its checks all see the same
                // calls.
                _adCalls.Clear();
                break;
        }
    }

    private void Press(PressStep p)
    {
        var obj = ScenePaths.Resolve(ActiveScene, p.Path);
        var button = obj.GetComponent<Button>() ?? throw new ScenarioException($"'{obj.Path}' is not a button");
        // Asks whether a player could reach the button, so a scenario cannot press what is hidden,
        // disabled or covered. Any other result falls through to the press.
        switch (UiQueries.PressBlockOf(obj, out var modal))
        {
            case PressBlock.Hidden: throw new ScenarioException($"cannot press '{obj.Path}': it is not showing");
            case PressBlock.Disabled: throw new ScenarioException($"cannot press '{obj.Path}': it is disabled");
            case PressBlock.UnderModal: throw new ScenarioException($"cannot press '{obj.Path}': '{modal!.Path}' covers it");
            case PressBlock.UnderOverlay: throw new ScenarioException($"cannot press '{obj.Path}': the house card covers the screen");
            case PressBlock.Gone: throw new ScenarioException($"cannot press '{obj.Path}': it is destroyed");
        }
        // The whole press happens between two frames, in the order a real one would.
        button.Press();
        button.Click();
        button.Release();
    }

    private void Call(CallStep c)
    {
        // Takes the first live behaviour of that name, or the first one found when none is live.
        // The name must equal the object's own type name, so the name of a base class finds
        // nothing.
        Behaviour? target = null;
        foreach (var obj in ActiveScene.AllObjects())
            foreach (var comp in obj.Components)
                if (comp is Behaviour b && b.GetType().Name == c.Behaviour && (target == null || (!target.IsLive && b.IsLive))) target = b;
        if (target == null) throw new ScenarioException($"no behaviour {c.Behaviour} in scene '{_host.Engine.Scenes.ActiveName}'");
        var action = CreateCall(target, c);
        action.Run();
    }

    private static CallAction CreateCall(Behaviour target, CallStep c)
    {
        // Only building the call is guarded, so a MissingMethodException thrown while the
        // operation runs is not mistaken for an unknown operation.
        try { return new CallAction(target, c.Operation, c.Argument); }
        catch (MissingMethodException ex) { throw new ScenarioException(ex.Message); }
    }

    /// <summary>
    /// Runs before each frame and gives the held controls again each time. A drive at 1 for 2
    /// seconds is let go before the first frame that starts at 3 or later.
    /// </summary>
    private void ApplyDrive()
    {
        if (_drive == null) return;
        if (Now >= _driveUntil - Epsilon) { ReleaseDrive(); return; }
        GameBootstrap.ScriptedDriving(_host.Engine, new DriveInput(_drive.Throttle, _drive.Steer, _drive.Brake, _drive.Handbrake));
    }

    private void ReleaseDrive()
    {
        if (_drive == null) return;
        _drive = null;
        // Default input means zero throttle, steer and brake with the handbrake off.
        GameBootstrap.ScriptedDriving(_host.Engine, default);
    }

    /// <summary>
    /// Evaluate returns null when the check holds, otherwise what it found. A missing object or
    /// component counts as a finding, with the key standing in for the expected text.
    /// </summary>
    private void Check(double at, Expectation x)
    {
        string? found;
        string expected;
        try { found = x.Evaluate(this, out expected); }
        catch (ScenarioException ex) { expected = x.Key; found = ex.Message; }
        catch (MissingComponentException ex) { expected = x.Key; found = ex.Message; }
        if (found == null) return;
        string subject = "";
        if (x.Subject is { } named)
        {
            subject = named;
            // When the scenario wrote only a tail, the full path is added, as in "skip
            // (menu/skip): ", to show which object was meant.
            if (x.SubjectIsObject && ScenePaths.TryResolve(ActiveScene, named, out var obj, out _) && obj!.Path != named) subject += $" ({obj.Path})";
            subject += ": ";
        }
        Fail(at, x.Pos, $"{subject}expected {expected}, found {found}");
    }

    Furrow.Engine.Engine IScenarioState.Engine => _host.Engine;
    Scene IScenarioState.ActiveScene => ActiveScene;
    IReadOnlyList<string> IScenarioState.AdCalls => _adCalls;
    IReadOnlyList<string> IScenarioState.Destroyed => _destroyed;
    ChaseCameraBase? IScenarioState.ChaseCamera => FindChaseCamera();

    /// <summary>
    /// Prefers a live camera and falls back to the first one found; null when the scene has none.
    /// </summary>
    private ChaseCameraBase? FindChaseCamera()
    {
        ChaseCameraBase? any = null;
        foreach (var obj in ActiveScene.AllObjects())
            if (obj.GetComponent<ChaseCameraBase>() is { } c) { if (c.IsLive) return c; any ??= c; }
        return any;
    }

    /// <summary>
    /// The time shown is the one the step asked for, not the clock of the frame it ran after.
    /// </summary>
    private void Fail(double at, FilePos pos, string message) =>
        _failures.Add($"{pos}: at {at.ToString("0.000", CultureInfo.InvariantCulture)} s: {message}");

    private static string Fmt(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);
}

/// <summary>Held driving controls, as the scenario runner and the bot give them.</summary>
public readonly record struct DriveInput(float Throttle, float Steer, float Brake, bool Handbrake);
