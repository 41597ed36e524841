namespace Furrow.Engine;

/// <summary>What a host hands to the engine: services that differ between the window and the headless run.</summary>
public sealed class EngineOptions
{
    public PreferenceStore? Prefs { get; init; }
    public TraceWriter? Trace { get; init; }
    public IAudioBackend? Audio { get; init; }
    public IHostServices? Host { get; init; }
    public Action<string>? LogSink { get; init; }
}

/// <summary>Outside services the game reaches through the engine: links and quitting.</summary>
public interface IHostServices
{
    /// <summary>Opens an absolute http(s) link in the system browser; anything else is refused.</summary>
    void OpenLink(string link);

    /// <summary>Asks the host to end the application after this frame (preferences are flushed).</summary>
    void Quit();
}

/// <summary>
/// One running game: the scene, game time, sequences, physics, input, audio and preferences, and the
/// frame in its fixed order (see <see cref="RunFrame"/>). Hosts own an engine and call it once a frame.
/// </summary>
public sealed class Engine
{
    public const float FixedStep = 0.02f;
    public const int MaxFixedStepsPerFrame = 8;

    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _startBatch = new();
    private readonly List<GameObject> _pendingDestroy = new();
    private float _fixedAccumulator;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Services = new ServiceRegistry(this);
        Log = new EngineLog(options.LogSink);
        Trace = options.Trace ?? TraceWriter.Off;
        Trace.Bind(this);
        Time = new GameTime(this);
        Sequences = new SequenceRunner(this);
        Scenes = new SceneManager(this);
        Prefs = options.Prefs ?? PreferenceStore.InMemory();
        Prefs.Bind(this);
        Physics = new PhysicsWorld(this);
        Input = new InputState();
        Audio = new AudioSystem(options.Audio ?? new SilentAudioBackend());
        Host = options.Host ?? NullHostServices.Instance;
        Cameras = new CameraDirector();
    }

    /// <summary>
    /// What the next frames' timing depends on besides their time steps: the clocks, the frame count, the time scale
    /// and the fixed-step remainder. A run that starts a scene after others carries these into it; a replay records
    /// them as the scene starts and a re-run restores them (<see cref="RestoreClocks"/>), so both step alike.
    /// </summary>
    public EngineClocks Clocks => new(Time.Clock, Time.UnscaledClock, Time.Frame, Time.TimeScale, _fixedAccumulator);

    /// <summary>Puts the clocks back to <paramref name="clocks"/> (between frames only).</summary>
    public void RestoreClocks(in EngineClocks clocks)
    {
        if (Phase != FramePhase.Idle) throw new InvalidOperationException("clocks are restored between frames");
        Time.Restore(clocks.Clock, clocks.UnscaledClock, clocks.Frame);
        Time.TimeScale = clocks.TimeScale;
        _fixedAccumulator = clocks.FixedRemainder;
    }

    /// <summary>This engine's services by type (see <see cref="ServiceRegistry"/>).</summary>
    public ServiceRegistry Services { get; }

    public GameTime Time { get; }
    public SequenceRunner Sequences { get; }
    public SceneManager Scenes { get; }
    public PreferenceStore Prefs { get; }
    public PhysicsWorld Physics { get; }
    public InputState Input { get; }
    public AudioSystem Audio { get; }
    public IHostServices Host { get; }
    public CameraDirector Cameras { get; }
    public EngineLog Log { get; }
    public TraceWriter Trace { get; }

    /// <summary>Which phase of the frame is running; for diagnostics and tests of the frame order.</summary>
    public FramePhase Phase { get; private set; }

    /// <summary>Raised at the end of each frame, after deferred work (tools and scenario runners hook here).</summary>
    public event Action? FrameEnded;

    /// <summary>
    /// Raised first thing in <see cref="RunFrame"/> with the frame's real seconds, after the host has filled
    /// <see cref="Input"/> (a replay recorder reads both here). Must not allocate.
    /// </summary>
    public event Action<float>? FrameStarting;

    /// <summary>Raised for every button press, click and release, before its actions run (a replay recorder keeps them by path).</summary>
    public event Action<Button, ButtonEvent>? ButtonUsed;

    internal void RaiseButtonUsed(Button button, ButtonEvent what) => ButtonUsed?.Invoke(button, what);

    /// <summary>
    /// One frame: (2) time, (3) fixed physics steps with trigger dispatch, (4) starts, (5) per-frame calls
    /// in hierarchy order, (6) sequence resumption in start order, (7) late work (cameras),
    /// (8) deferred destroys and scene load. The host polls input before and renders after.
    /// </summary>
    public void RunFrame(float unscaledSeconds)
    {
        FrameStarting?.Invoke(unscaledSeconds);
        Phase = FramePhase.Time;
        Time.Advance(unscaledSeconds);
        Audio.Update(Time.UnscaledDeltaTime);

        Phase = FramePhase.Physics;
        _fixedAccumulator += Time.DeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= FixedStep - 1e-6f && steps < MaxFixedStepsPerFrame)
        {
            Physics.Step(FixedStep);
            _fixedAccumulator -= FixedStep;
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator >= FixedStep) _fixedAccumulator = 0;

        Phase = FramePhase.Start;
        RunStarts();

        Phase = FramePhase.Update;
        var scene = Scenes.Active;
        if (scene != null)
            for (int i = 0; i < scene.Roots.Count; i++) UpdateTree(scene.Roots[i], late: false);

        Phase = FramePhase.Sequences;
        Sequences.Resume(Time.Clock);

        Phase = FramePhase.Late;
        if (scene != null)
            for (int i = 0; i < scene.Roots.Count; i++) UpdateTree(scene.Roots[i], late: true);
        Cameras.Resolve(scene);

        Phase = FramePhase.Deferred;
        ApplyDestroys();
        Scenes.ApplyPending();
        Prefs.Tick(Time.UnscaledClock);
        Phase = FramePhase.Idle;
        FrameEnded?.Invoke();
    }

    /// <summary>Destroys an object at the end of this frame. Until then it keeps its name and tag.</summary>
    public void Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _pendingDestroy.Add(obj);
        Trace.Destroyed(obj);
    }

    /// <summary>
    /// Copies an object and its subtree into the scene root at a pose. Each copy gets its own arrays, lists and
    /// button actions; references to objects and components inside the subtree, in fields, arrays, lists and
    /// actions alike, point to the copies, and references outside it are kept. Assets (meshes, materials, clips)
    /// are shared. A component holding some other mutable object (a dictionary, shared state) is refused with an
    /// <see cref="InvalidOperationException"/> naming its type and field, and nothing enters the scene.
    /// Cost: reflection over the copied components' fields, cached per type.
    /// </summary>
    public GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        original.ThrowIfDestroyed();
        var scene = Scenes.Active ?? throw new InvalidOperationException("no scene is loaded");
        var copy = ObjectCloner.Clone(original);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        scene.AddRoot(copy);
        return copy;
    }

    /// <summary>Delivers a trigger contact to the behaviours of the collider's own object, each callback contained.</summary>
    public void DeliverTriggerEnter(GameObject colliderObject, GameObject trigger)
    {
        var comps = colliderObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.Enabled || !colliderObject.ActiveInHierarchy) continue;
            try { b.OnTriggerEnter(trigger); }
            catch (Exception ex) { Log.StepFailed(b, "OnTriggerEnter", ex); }
        }
    }

    internal void BehaviourBecameLive(Behaviour b)
    {
        try { b.OnEnable(); }
        catch (Exception ex) { Log.StepFailed(b, "OnEnable", ex); }
        if (!b.Started && !b.InPendingStart)
        {
            b.InPendingStart = true;
            _pendingStart.Add(b);
        }
    }

    internal void BehaviourLeftLive(Behaviour b, bool objectDeactivated)
    {
        if (objectDeactivated) Sequences.StopAll(b);
        try { b.OnDisable(); }
        catch (Exception ex) { Log.StepFailed(b, "OnDisable", ex); }
    }

    internal void UnloadScene()
    {
        Prefs.Flush();
        Sequences.Clear();
        _pendingStart.Clear();
        _pendingDestroy.Clear();
        var old = Scenes.Active;
        if (old == null) return;
        for (int i = 0; i < old.Roots.Count; i++) old.Roots[i].UpdateHierarchyState(false);
        Sequences.Clear(); // a disable callback of the old scene may have started one
        for (int i = 0; i < old.Roots.Count; i++) old.Roots[i].MarkDestroyed();
        Physics.Clear();
        old.Engine = null;
    }

    internal void AttachScene(Scene scene)
    {
        scene.Engine = this;
        for (int i = 0; i < scene.Roots.Count; i++) scene.Roots[i].AttachToScene(scene);
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) roots[i].UpdateHierarchyState(true);
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        _startBatch.AddRange(_pendingStart);
        _pendingStart.Clear();
        for (int i = 0; i < _startBatch.Count; i++)
        {
            var b = _startBatch[i];
            b.InPendingStart = false;
            if (b.Started || !b.IsLive || b.GameObject.IsDestroyed) continue;
            b.Started = true;
            try { b.Start(); }
            catch (Exception ex) { Log.StepFailed(b, "Start", ex); }
        }
        _startBatch.Clear();
    }

    private void UpdateTree(GameObject obj, bool late)
    {
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.Started || !b.Enabled) continue;
            if (!obj.ActiveInHierarchy) return;
            try
            {
                if (late) b.LateUpdate(); else b.Update();
            }
            catch (Exception ex) { Log.StepFailed(b, late ? "LateUpdate" : "Update", ex); }
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) UpdateTree(children[i], late);
    }

    private void ApplyDestroys()
    {
        for (int i = 0; i < _pendingDestroy.Count; i++)
        {
            var obj = _pendingDestroy[i];
            if (obj.IsDestroyed) continue;
            obj.UpdateHierarchyState(false);
            if (obj.Parent != null) obj.DetachFromParent();
            else obj.Scene?.RemoveRoot(obj);
            obj.MarkDestroyed();
        }
        _pendingDestroy.Clear();
    }
}

/// <summary>What happened to a button: the player's press, click or release.</summary>
public enum ButtonEvent : byte { Press, Click, Release }

/// <summary>The timing state a frame carries to the next (<see cref="Engine.Clocks"/>).</summary>
public readonly record struct EngineClocks(double Clock, double UnscaledClock, long Frame, float TimeScale, float FixedRemainder);

public enum FramePhase { Idle, Time, Physics, Start, Update, Sequences, Late, Deferred }

internal sealed class NullHostServices : IHostServices
{
    public static readonly NullHostServices Instance = new();
    public void OpenLink(string link) { }
    public void Quit() { }
}
