using System.Numerics;
using Furrow.Engine;

namespace Furrow.Vehicles;

/// <summary>
/// The chase camera rig (`chasecam`): follows the active driven vehicle in late update with smoothing,
/// at <see cref="ChaseCameraBase.Distance"/> behind and <see cref="ChaseCameraBase.Height"/> above it.
/// View modes: 0 behind, 1 near, 2 in the cab at the wheel, 3 fixed by the roadside, 4 slow orbit,
/// 5 top-down (turning after the heading through a smooth follow, so steering corrections do not spin
/// it). The camera is pulled in front of static geometry between it and the vehicle and kept above the
/// ground, and always looks at the vehicle (never at empty sky). The motion itself is <see cref="FollowRig"/>'s.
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
    private FollowRig _rig;

    /// <summary>The vehicle followed in the last frame, or null.</summary>
    public Vehicle? Followed => _followed;

    /// <summary>Switches to the next view mode.</summary>
    public void CycleMode() => ViewMode = (ViewMode + 1) % ModeCount;

    protected override void OnEnable()
    {
        var reg = DrivingRegistry.For(Engine);
        if (!reg.Cameras.Contains(this)) reg.Cameras.Add(this);
        _rig.Snap();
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
        if (!ReferenceEquals(vehicle, _followed)) _rig.Snap();
        _followed = vehicle;
        var settings = new FollowSettings(Distance, Height, LookHeight, Smoothing, OrbitSpeed, FixedRange, Clearance, TopDownTurnTime, FieldOfView);
        SetPose(_rig.Step(Engine, vehicle, ViewMode, Time.DeltaTime, settings));
    }

    protected override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _followed = null;
        _rig.Restart();
    }
}
