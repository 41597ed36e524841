using System.Numerics;
using Furrow.Engine;

namespace Furrow.Vehicles;

/// <summary>
/// The chase camera rig (`chasecam`): follows the active driven vehicle in late update with smoothing,
/// at <see cref="ChaseCameraBase.Distance"/> behind and <see cref="ChaseCameraBase.Height"/> above it.
/// View modes: 0 behind, 1 near, 2 in the cab at the wheel, 3 fixed by the roadside, 4 slow orbit,
/// 5 top-down (turning after the heading through a smooth follow, so steering corrections do not spin
/// it). The camera is pulled in front of static geometry between it and the vehicle and kept above the
/// ground, and always looks at the vehicle (never at empty sky).
/// </summary>
public sealed class ChaseCamera : ChaseCameraBase
{
    /// <summary>The point looked at, above the vehicle's origin, metres.</summary>
    public float LookHeight = 1.5f;
    /// <summary>How quickly the camera closes on its goal, per second.</summary>
    public float Smoothing = 6f;
    /// <summary>Degrees per second of the orbit view.</summary>
    public float OrbitSpeed = 18f;
    /// <summary>Distance at which the fixed view moves on ahead of the vehicle, metres.</summary>
    public float FixedRange = 45f;
    /// <summary>Clearance kept from walls and ground, metres.</summary>
    public float Clearance = 0.4f;
    /// <summary>Time constant of the top-down view's turn after the heading, seconds (0 turns with every correction).</summary>
    public float TopDownTurnTime = 0.4f;

    private Vehicle? _followed;
    private Vector3 _position;
    private Vector3 _look;
    private Vector3 _fixedPoint;
    private bool _hasFixedPoint;
    private float _orbit;
    private AngleFollower _topDownYaw;
    private int _lastMode = -1;
    private bool _snap = true;

    /// <summary>The vehicle followed in the last frame, or null.</summary>
    public Vehicle? Followed => _followed;

    /// <summary>Switches to the next view mode.</summary>
    public void CycleMode() => ViewMode = (ViewMode + 1) % ModeCount;

    protected override void OnEnable()
    {
        var reg = DrivingRegistry.For(Engine);
        if (!reg.Cameras.Contains(this)) reg.Cameras.Add(this);
        _snap = true;
    }

    protected override void OnDisable()
    {
        var engine = GameObject.Scene?.Engine;
        if (engine != null) DrivingRegistry.For(engine).Cameras.Remove(this);
    }

    protected override void LateUpdate()
    {
        var vehicle = DrivingRegistry.For(Engine).ActiveVehicle;
        if (vehicle == null || vehicle.GameObject.IsDestroyed)
        {
            _followed = null;
            return;
        }
        if (!ReferenceEquals(vehicle, _followed)) _snap = true;
        _followed = vehicle;

        var t = vehicle.Transform;
        var target = t.Position;
        var rotation = t.Rotation;
        var forward = Flat(Vector3.Transform(Vector3.UnitZ, rotation));
        var look = target + Vector3.UnitY * LookHeight;
        int mode = ViewMode;
        float dt = Time.DeltaTime;
        Vector3 goal;
        var up = Vector3.UnitY;
        bool avoid = true;
        switch (mode)
        {
            case 1:
                goal = target - forward * (Distance * 0.55f) + Vector3.UnitY * (Height * 0.6f);
                break;
            case WheelView:
                goal = target + Vector3.Transform(vehicle.DriverEye, rotation);
                look = goal + Vector3.Transform(Vector3.UnitZ, rotation) * 10f - Vector3.UnitY * 1.2f;
                avoid = false;
                break;
            case 3:
                if (!_hasFixedPoint || Vector3.Distance(_fixedPoint, target) > FixedRange)
                {
                    var side = Vector3.Cross(Vector3.UnitY, forward);
                    _fixedPoint = target + forward * (FixedRange * 0.6f) + side * 8f + Vector3.UnitY * Height;
                    _hasFixedPoint = true;
                    _snap = true;
                }
                goal = _fixedPoint;
                break;
            case 4:
                _orbit = (_orbit + OrbitSpeed * Time.DeltaTime) % 360f;
                float a = _orbit * MathUtil.Deg2Rad;
                goal = target + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * Distance + Vector3.UnitY * Height;
                break;
            case 5:
                float heading = MathF.Atan2(forward.X, forward.Z);
                if (_snap || _lastMode != 5) _topDownYaw.Snap(heading);
                float yaw = _topDownYaw.Follow(heading, TopDownTurnTime, dt);
                goal = target + Vector3.UnitY * (Distance + Height * 2f);
                look = target;
                up = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
                avoid = false;
                break;
            default:
                goal = target - forward * Distance + Vector3.UnitY * Height;
                break;
        }
        if (mode != 3) _hasFixedPoint = false;
        _lastMode = mode;
        if (avoid) goal = Unblocked(look, goal, vehicle.Body);

        float k = _snap || mode == WheelView ? 1f : 1f - MathF.Exp(-Smoothing * dt);
        if (Vector3.DistanceSquared(_position, goal) > 60f * 60f) k = 1f;
        _position = Vector3.Lerp(_position, goal, k);
        _look = _snap || mode == WheelView || mode == 5 ? look : Vector3.Lerp(_look, look, MathF.Min(1f, k * 2f));
        _snap = false;
        if (avoid) _position = AboveGround(_position, _look.Y, vehicle.Body);
        SetPose(new CameraPose(_position, _look, up, FieldOfView));
    }

    protected override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _followed = null;
        _snap = true;
        _hasFixedPoint = false;
        _lastMode = -1;
        _topDownYaw = default;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        float len = v.Length();
        return len < 1e-4f ? Vector3.UnitZ : v / len;
    }

    /// <summary>Pulls the camera in front of static geometry between the vehicle and it.</summary>
    private Vector3 Unblocked(Vector3 look, Vector3 goal, Rigidbody? self)
    {
        var d = goal - look;
        float len = d.Length();
        if (len < 1e-3f) return goal;
        var dir = d / len;
        if (Engine.Physics.Raycast(look, dir, len + Clearance, self, out var hit) && hit.Body == null)
            return look + dir * MathF.Max(0.5f, hit.Distance - Clearance);
        return goal;
    }

    private Vector3 AboveGround(Vector3 p, float lookHeight, Rigidbody? self)
    {
        var from = new Vector3(p.X, MathF.Max(p.Y, lookHeight) + 1f, p.Z);
        if (Engine.Physics.Raycast(from, -Vector3.UnitY, 60f, self, out var hit) && hit.Body == null && hit.Point.Y + Clearance > p.Y)
            p.Y = hit.Point.Y + Clearance;
        return p;
    }
}
