using System.Numerics;
using Furrow.Engine;

namespace Furrow.Vehicles;

/// <summary>The sizes and rates of the follow views (see <see cref="FollowRig"/>).</summary>
public readonly record struct FollowSettings(
    float Distance, float Height, float LookHeight, float Smoothing, float OrbitSpeed, float FixedRange,
    float Clearance, float TopDownTurnTime, float FieldOfView);

/// <summary>
/// How a camera follows a vehicle through the view modes of <see cref="ChaseCameraBase"/>: 0 behind, 1 near, 2 in
/// the cab, 3 fixed by the roadside, 4 slow orbit, 5 top-down (turning after the heading through a damped follow,
/// so steering corrections do not spin it). The camera is pulled in front of static geometry between it and the
/// vehicle and kept above the ground, and looks at the vehicle. Shared by the game's chase camera and the replay's
/// watching cameras; it only reads the engine (transforms, ray casts). A value type holding values only, so a
/// copied behaviour gets its own. Allocates nothing.
/// </summary>
public struct FollowRig
{
    public const int Fixed = 3, Orbit = 4, TopDown = 5;

    private Vector3 _position, _look, _fixedPoint;
    private bool _hasFixedPoint, _moved;
    private float _orbit;
    private AngleFollower _topDownYaw;
    private int _lastMode;

    /// <summary>The next step jumps to its goal instead of easing there (a new vehicle, a view switched on).</summary>
    public void Snap() => _moved = false;

    /// <summary>Forgets the fixed point and the top-down turn; the next step jumps to its goal.</summary>
    public void Restart()
    {
        _moved = false;
        _hasFixedPoint = false;
        _lastMode = -1;
        _topDownYaw = default;
    }

    /// <summary>This frame's pose following <paramref name="vehicle"/> in view <paramref name="mode"/>, <paramref name="dt"/> seconds on.</summary>
    public CameraPose Step(Engine.Engine engine, Vehicle vehicle, int mode, float dt, in FollowSettings s)
    {
        bool snap = !_moved;
        var t = vehicle.Transform;
        var target = t.Position;
        var rotation = t.Rotation;
        var forward = Flat(Vector3.Transform(Vector3.UnitZ, rotation));
        var look = target + Vector3.UnitY * s.LookHeight;
        Vector3 goal;
        var up = Vector3.UnitY;
        bool avoid = true;
        switch (mode)
        {
            case 1:
                goal = target - forward * (s.Distance * 0.55f) + Vector3.UnitY * (s.Height * 0.6f);
                break;
            case ChaseCameraBase.WheelView:
                goal = target + Vector3.Transform(vehicle.DriverEye, rotation);
                look = goal + Vector3.Transform(Vector3.UnitZ, rotation) * 10f - Vector3.UnitY * 1.2f;
                avoid = false;
                break;
            case Fixed:
                if (!_hasFixedPoint || Vector3.Distance(_fixedPoint, target) > s.FixedRange)
                {
                    var side = Vector3.Cross(Vector3.UnitY, forward);
                    _fixedPoint = target + forward * (s.FixedRange * 0.6f) + side * 8f + Vector3.UnitY * s.Height;
                    _hasFixedPoint = true;
                    snap = true;
                }
                goal = _fixedPoint;
                break;
            case Orbit:
                _orbit = (_orbit + s.OrbitSpeed * dt) % 360f;
                float a = _orbit * MathUtil.Deg2Rad;
                goal = target + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * s.Distance + Vector3.UnitY * s.Height;
                break;
            case TopDown:
                float heading = MathF.Atan2(forward.X, forward.Z);
                if (snap || _lastMode != TopDown) _topDownYaw.Snap(heading);
                float yaw = _topDownYaw.Follow(heading, s.TopDownTurnTime, dt);
                goal = target + Vector3.UnitY * (s.Distance + s.Height * 2f);
                look = target;
                up = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
                avoid = false;
                break;
            default:
                goal = target - forward * s.Distance + Vector3.UnitY * s.Height;
                break;
        }
        if (mode != Fixed) _hasFixedPoint = false;
        _lastMode = mode;
        if (avoid) goal = Unblocked(engine, look, goal, vehicle.Body, s.Clearance);

        float k = snap || mode == ChaseCameraBase.WheelView ? 1f : 1f - MathF.Exp(-s.Smoothing * dt);
        if (Vector3.DistanceSquared(_position, goal) > 60f * 60f) k = 1f;
        _position = Vector3.Lerp(_position, goal, k);
        _look = snap || mode == ChaseCameraBase.WheelView || mode == TopDown ? look : Vector3.Lerp(_look, look, MathF.Min(1f, k * 2f));
        _moved = true;
        if (avoid) _position = AboveGround(engine, _position, _look.Y, vehicle.Body, s.Clearance);
        return new CameraPose(_position, _look, up, s.FieldOfView);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        float len = v.Length();
        return len < 1e-4f ? Vector3.UnitZ : v / len;
    }

    /// <summary>Pulls the camera in front of static geometry between the vehicle and it.</summary>
    private static Vector3 Unblocked(Engine.Engine engine, Vector3 look, Vector3 goal, Rigidbody? self, float clearance)
    {
        var d = goal - look;
        float len = d.Length();
        if (len < 1e-3f) return goal;
        var dir = d / len;
        if (engine.Physics.Raycast(look, dir, len + clearance, self, out var hit) && hit.Body == null)
            return look + dir * MathF.Max(0.5f, hit.Distance - clearance);
        return goal;
    }

    private static Vector3 AboveGround(Engine.Engine engine, Vector3 p, float lookHeight, Rigidbody? self, float clearance)
    {
        var from = new Vector3(p.X, MathF.Max(p.Y, lookHeight) + 1f, p.Z);
        if (engine.Physics.Raycast(from, -Vector3.UnitY, 60f, self, out var hit) && hit.Body == null && hit.Point.Y + clearance > p.Y)
            p.Y = hit.Point.Y + clearance;
        return p;
    }
}
