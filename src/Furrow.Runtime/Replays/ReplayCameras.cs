using System.Numerics;
using Furrow.Engine;
using Furrow.Vehicles;

namespace Furrow.Runtime.Replays;

/// <summary>The views a replay can be watched through.</summary>
public enum ReplayView
{
    /// <summary>What the game's own camera showed when it was played.</summary>
    Recorded,
    Behind,
    Near,
    InTheCab,
    Fixed,
    Cinematic,
    TopDown,
    /// <summary>Flown by hand (<see cref="FreeCamera"/>).</summary>
    Free,
}

/// <summary>
/// The watching cameras, worked out on the drawing side from the followed vehicle's pose: the replayed engine is
/// only read (its transforms, a few ray casts), so the re-run stays exactly the recording's. The six follow views
/// match the game's own chase views; the free camera starts where the last view was. Allocates nothing.
/// </summary>
public sealed class ReplayCameras
{
    public const int ViewCount = 8;
    private const float Distance = 16f, Height = 6f, LookHeight = 1.5f, Smoothing = 6f, FixedRange = 45f,
        OrbitSpeed = 18f, Clearance = 0.4f, TopDownTurnTime = 0.4f;

    private static readonly string[] Names = ["Recorded camera", "Behind", "Near", "In the cab", "Fixed", "Cinematic", "Top-down", "Free camera"];

    private Vector3 _position, _look, _fixedPoint;
    private bool _hasFixedPoint, _snap = true;
    private float _orbit;
    private AngleFollower _topDownYaw;
    private object? _followed;

    public ReplayView View { get; private set; }

    public FreeCamera Free { get; } = new();

    /// <summary>The last pose given.</summary>
    public CameraPose Pose { get; private set; } = new(new Vector3(0, 10, -20), Vector3.Zero, Vector3.UnitY, 55f);

    public static string NameOf(ReplayView view) => Names[(int)view];

    public string Name => Names[(int)View];

    /// <summary>The next view after this one, the free camera left out (it has a key of its own).</summary>
    public void Next() => Select(View >= ReplayView.TopDown ? ReplayView.Recorded : View + 1);

    /// <summary>Into the free camera from the view shown, or out of it back to the recorded one.</summary>
    public void ToggleFree() => Select(View == ReplayView.Free ? ReplayView.Recorded : ReplayView.Free);

    public void Select(ReplayView view)
    {
        if (view == View) return;
        if (view == ReplayView.Free) Free.Start(Pose);
        View = view;
        _snap = true;
        _hasFixedPoint = false;
    }

    /// <summary>The engine changed (a seek made a new one): follow views start afresh.</summary>
    public void Reset()
    {
        _followed = null;
        _snap = true;
        _hasFixedPoint = false;
    }

    /// <summary>
    /// This frame's pose for <paramref name="engine"/>, moved on by <paramref name="seconds"/> of the replay's game
    /// time (0 while paused). With no vehicle to follow, the follow views show the recorded camera.
    /// </summary>
    public CameraPose Update(Engine.Engine engine, float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0) seconds = 0;
        Pose = View switch
        {
            ReplayView.Recorded => engine.Cameras.Pose,
            ReplayView.Free => Free.Pose,
            _ => Follow(engine, seconds),
        };
        return Pose;
    }

    private CameraPose Follow(Engine.Engine engine, float dt)
    {
        var vehicle = DrivingRegistry.For(engine).ActiveVehicle;
        if (vehicle == null || vehicle.GameObject.IsDestroyed)
        {
            _followed = null;
            return engine.Cameras.Pose;
        }
        if (!ReferenceEquals(vehicle, _followed)) _snap = true;
        _followed = vehicle;
        var t = vehicle.Transform;
        var target = t.Position;
        var rotation = t.Rotation;
        var forward = Flat(Vector3.Transform(Vector3.UnitZ, rotation));
        var look = target + Vector3.UnitY * LookHeight;
        var up = Vector3.UnitY;
        bool avoid = true, rigid = false;
        Vector3 goal;
        switch (View)
        {
            case ReplayView.Near:
                goal = target - forward * (Distance * 0.55f) + Vector3.UnitY * (Height * 0.6f);
                break;
            case ReplayView.InTheCab:
                goal = target + Vector3.Transform(vehicle.DriverEye, rotation);
                look = goal + Vector3.Transform(Vector3.UnitZ, rotation) * 10f - Vector3.UnitY * 1.2f;
                avoid = false;
                rigid = true;
                break;
            case ReplayView.Fixed:
                if (!_hasFixedPoint || Vector3.Distance(_fixedPoint, target) > FixedRange)
                {
                    var side = Vector3.Cross(Vector3.UnitY, forward);
                    _fixedPoint = target + forward * (FixedRange * 0.6f) + side * 8f + Vector3.UnitY * Height;
                    _hasFixedPoint = true;
                    _snap = true;
                }
                goal = _fixedPoint;
                break;
            case ReplayView.Cinematic:
                _orbit = (_orbit + OrbitSpeed * dt) % 360f;
                float a = _orbit * MathUtil.Deg2Rad;
                goal = target + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * Distance + Vector3.UnitY * Height;
                break;
            case ReplayView.TopDown:
                float heading = MathF.Atan2(forward.X, forward.Z);
                // Turns after the heading through a damped follow, so steering corrections do not spin it.
                if (_snap) _topDownYaw.Snap(heading);
                float yaw = _topDownYaw.Follow(heading, TopDownTurnTime, dt);
                goal = target + Vector3.UnitY * (Distance + Height * 2f);
                look = target;
                up = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
                avoid = false;
                rigid = true;
                break;
            default:
                goal = target - forward * Distance + Vector3.UnitY * Height;
                break;
        }
        if (avoid) goal = Unblocked(engine, look, goal, vehicle.Body);
        float k = _snap || rigid ? 1f : 1f - MathF.Exp(-Smoothing * dt);
        if (Vector3.DistanceSquared(_position, goal) > 60f * 60f) k = 1f;
        _position = Vector3.Lerp(_position, goal, k);
        _look = _snap || rigid ? look : Vector3.Lerp(_look, look, MathF.Min(1f, k * 2f));
        _snap = false;
        if (avoid) _position = AboveGround(engine, _position, _look.Y, vehicle.Body);
        return new CameraPose(_position, _look, up, 55f);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        float len = v.Length();
        return len < 1e-4f ? Vector3.UnitZ : v / len;
    }

    private static Vector3 Unblocked(Engine.Engine engine, Vector3 look, Vector3 goal, Rigidbody? self)
    {
        var d = goal - look;
        float len = d.Length();
        if (len < 1e-3f) return goal;
        var dir = d / len;
        if (engine.Physics.Raycast(look, dir, len + Clearance, self, out var hit) && hit.Body == null)
            return look + dir * MathF.Max(0.5f, hit.Distance - Clearance);
        return goal;
    }

    private static Vector3 AboveGround(Engine.Engine engine, Vector3 p, float lookHeight, Rigidbody? self)
    {
        var from = new Vector3(p.X, MathF.Max(p.Y, lookHeight) + 1f, p.Z);
        if (engine.Physics.Raycast(from, -Vector3.UnitY, 60f, self, out var hit) && hit.Body == null && hit.Point.Y + Clearance > p.Y)
            p.Y = hit.Point.Y + Clearance;
        return p;
    }
}
