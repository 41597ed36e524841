using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game;

/// <summary>What kind of place the player is sent to next.</summary>
public enum ObjectiveKind { None, Checkpoint, Stop, Field }

/// <summary>The next place to reach: a trigger volume of the running level.</summary>
public readonly record struct Objective(GameObject? Volume, ObjectiveKind Kind, Vector3 Position)
{
    public bool Exists => Volume != null;
}

/// <summary>How the guidance leads to the objective this frame: straight at it, or at a waypoint on the way.</summary>
public enum WaypointKind { None, Marker, Gate }

/// <summary>
/// Where the guidance points this frame: the next route marker or field gate on the way to
/// <see cref="Objective"/> (<see cref="Waypoint"/> set), else the objective itself.
/// </summary>
public readonly record struct GuidanceTarget(Objective Objective, GameObject? Waypoint, WaypointKind Via, Vector3 Position)
{
    public bool Exists => Objective.Exists;
}

/// <summary>
/// Finds the next volume the player must reach in the running level: the nearest checkpoint not yet
/// passed, else the nearest implement stop, attach point or finish, else the nearest live crop volume
/// (a field counts as one objective). A volume is live while it is active in the hierarchy, its box
/// collider is enabled and it is not being destroyed; a checkpoint counts as passed once its child 0
/// (the passed flag) shows.
/// Cost: the level root is scanned once per level, on the first query after the level starts (its lists
/// sized then); the live list is rebuilt every
/// <see cref="RefreshSeconds"/> or when the chosen volume stops being live; each frame's choice is a
/// pass over the live list. Allocates nothing after the lists have grown.
/// </summary>
public sealed class ObjectiveFinder
{
    public const float RefreshSeconds = 0.5f;

    private static readonly string[] StopNames = ["enter", "enter2", "attachpoint", "attachpoint2", "attachpoint3", "attachpoint4", "finish"];
    private static readonly string[] CropTags = ["wheatcutting", "wheatcutting2", "wheatcutting3"];
    private const string CheckpointTag = "checkpoints";

    private readonly Engine.Engine _engine;
    private readonly List<Candidate> _all = new();
    private readonly List<Candidate> _live = new();
    private GameObject? _scannedRoot;
    private gamemanager? _scannedFor;
    private double _nextRefresh = double.NegativeInfinity;
    private long _frame = -1;
    private long _targetFrame = -1;
    private Objective _current;
    private GuidanceTarget _target;

    private readonly record struct Candidate(GameObject Volume, BoxCollider Box, ObjectiveKind Kind);

    public ObjectiveFinder(Engine.Engine engine) => _engine = engine;

    /// <summary>The finder shared by everything of one running engine, so the beacon, the arrow and the bot agree.</summary>
    public static ObjectiveFinder For(Engine.Engine engine) => engine.Services.GetOrAdd(static e => new ObjectiveFinder(e));

    /// <summary>The driven vehicle of the running level: whichever of <c>tractor</c> and <c>hervester</c> is active, or null.</summary>
    public static GameObject? DrivenVehicle()
    {
        var level = gamemanager.instac;
        if (level == null || level.GameObject == null || level.GameObject.IsDestroyed) return null;
        if (IsShowing(level.tractor)) return level.tractor;
        if (IsShowing(level.hervester)) return level.hervester;
        return null;
    }

    /// <summary>Whether the running level's driving controls show; the guidance hides with them.</summary>
    public static bool ControlsShowing()
    {
        var level = gamemanager.instac;
        return level != null && level.GameObject != null && !level.GameObject.IsDestroyed && IsShowing(level.playerbtn);
    }

    /// <summary>This frame's objective for the driven vehicle; computed once a frame.</summary>
    public Objective Current
    {
        get
        {
            long frame = _engine.Time.Frame;
            if (frame != _frame)
            {
                _frame = frame;
                _current = Find();
            }
            return _current;
        }
    }

    /// <summary>The level's route markers and field gates, with what has been reached so far.</summary>
    public RouteGuide Route { get; } = new();

    /// <summary>
    /// This frame's guidance target for the driven vehicle (computed once a frame): the next live route
    /// marker, else (while the objective is a field) its gate until the vehicle has come through, else
    /// the objective. What the beacon, the edge arrow, the ground arrows and the bot all follow.
    /// </summary>
    public GuidanceTarget Target
    {
        get
        {
            long frame = _engine.Time.Frame;
            if (frame != _targetFrame)
            {
                _targetFrame = frame;
                _target = FindTarget(Current);
            }
            return _target;
        }
    }

    /// <summary>Number of live crop volumes at the last refresh (some may have been cut since).</summary>
    public int LiveCount => _live.Count;

    /// <summary>Live volume <paramref name="index"/> of the last refresh and its kind; check <see cref="IsLive(GameObject)"/> before use.</summary>
    public GameObject LiveVolume(int index, out ObjectiveKind kind)
    {
        var c = _live[index];
        kind = c.Kind;
        return c.Volume;
    }

    /// <summary>Forces the next query to rescan the level (a test moved volumes in or out).</summary>
    public void Invalidate()
    {
        _scannedRoot = null;
        _frame = -1;
    }

    private GuidanceTarget FindTarget(in Objective objective)
    {
        var vehicle = DrivenVehicle();
        if (vehicle == null || !objective.Exists) return new GuidanceTarget(objective, null, WaypointKind.None, objective.Position);
        Route.Bind(_scannedRoot);
        var t = vehicle.Transform;
        var marker = Route.Next(t.Position, t.Forward);
        if (marker != null) return new GuidanceTarget(objective, marker, WaypointKind.Marker, marker.Transform.Position);
        if (objective.Kind == ObjectiveKind.Field && Route.Gate(t.Position, t.Forward, objective.Position) is { } gate)
            return new GuidanceTarget(objective, gate, WaypointKind.Gate, gate.Transform.Position);
        return new GuidanceTarget(objective, null, WaypointKind.None, objective.Position);
    }

    private Objective Find()
    {
        // The level is scanned as soon as it runs, before anything is driven: a field level has hundreds of
        // crop volumes, and the lists grown for them belong to the level's start, not to its first stretch of play.
        if (!EnsureScanned()) return default;
        var vehicle = DrivenVehicle();
        if (vehicle == null) return default;
        var from = vehicle.Transform.Position;

        double now = _engine.Time.UnscaledClock;
        if (now >= _nextRefresh || (_current.Volume != null && !IsLive(_current.Volume))) Refresh(now);

        var best = Nearest(ObjectiveKind.Checkpoint, from);
        if (!best.Exists) best = Nearest(ObjectiveKind.Stop, from);
        if (!best.Exists) best = Nearest(ObjectiveKind.Field, from);
        if (!best.Exists && _live.Count > 0)
        {
            // Everything seen live at the last refresh has gone: look again at once.
            Refresh(now);
            best = Nearest(ObjectiveKind.Checkpoint, from);
            if (!best.Exists) best = Nearest(ObjectiveKind.Stop, from);
            if (!best.Exists) best = Nearest(ObjectiveKind.Field, from);
        }
        return best;
    }

    private Objective Nearest(ObjectiveKind kind, Vector3 from)
    {
        Candidate? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _live.Count; i++)
        {
            var c = _live[i];
            if (c.Kind != kind || !IsLive(c)) continue;
            var p = c.Volume.Transform.Position;
            float dx = p.X - from.X, dz = p.Z - from.Z;
            float d = dx * dx + dz * dz;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        return best is { } b ? new Objective(b.Volume, b.Kind, b.Volume.Transform.Position) : default;
    }

    private bool EnsureScanned()
    {
        var level = gamemanager.instac;
        if (level == null || level.GameObject == null || level.GameObject.IsDestroyed) return false;
        GameObject root;
        try { root = level.levels[Mainmanue.levelno]; }
        catch (IndexOutOfRangeException) { return false; }
        if (root == null || root.IsDestroyed) return false;
        if (ReferenceEquals(root, _scannedRoot) && ReferenceEquals(level, _scannedFor)) return true;
        _scannedRoot = root;
        _scannedFor = level;
        _all.Clear();
        _live.Clear();
        Scan(root);
        _live.EnsureCapacity(_all.Count);
        _nextRefresh = double.NegativeInfinity;
        return true;
    }

    private void Scan(GameObject o)
    {
        var kind = KindOf(o);
        if (kind != ObjectiveKind.None && o.GetComponent<BoxCollider>() is { IsTrigger: true } box) _all.Add(new Candidate(o, box, kind));
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Scan(children[i]);
    }

    private static ObjectiveKind KindOf(GameObject o)
    {
        if (o.Tag == CheckpointTag) return ObjectiveKind.Checkpoint;
        for (int i = 0; i < StopNames.Length; i++) if (o.Name == StopNames[i]) return ObjectiveKind.Stop;
        for (int i = 0; i < CropTags.Length; i++) if (o.Tag == CropTags[i]) return ObjectiveKind.Field;
        return ObjectiveKind.None;
    }

    private void Refresh(double now)
    {
        _nextRefresh = now + RefreshSeconds;
        _live.Clear();
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var c = _all[i];
            // Destroyed volumes never come back: drop them from the level's list for good.
            if (c.Volume.IsDestroyed) { _all.RemoveAt(i); continue; }
            if (IsLive(c)) _live.Add(c);
        }
    }

    /// <summary>Whether a volume still counts as an objective now.</summary>
    public static bool IsLive(GameObject volume)
    {
        if (volume.IsDestroyed || volume.IsDestroyPending || !volume.ActiveInHierarchy) return false;
        if (volume.GetComponent<BoxCollider>() is not { Enabled: true }) return false;
        return volume.Tag != CheckpointTag || !Passed(volume);
    }

    private static bool IsLive(in Candidate c)
    {
        if (c.Volume.IsDestroyed || c.Volume.IsDestroyPending || !c.Volume.ActiveInHierarchy || !c.Box.Enabled) return false;
        return c.Kind != ObjectiveKind.Checkpoint || !Passed(c.Volume);
    }

    private static bool Passed(GameObject checkpoint) => checkpoint.ChildCount > 0 && checkpoint.Children[0].ActiveSelf;

    private static bool IsShowing(GameObject? o) => o != null && !o.IsDestroyed && o.ActiveInHierarchy;
}
