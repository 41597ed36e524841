using Furrow.Engine;

namespace Furrow.Vehicles;

/// <summary>
/// The on-screen driving controls (the level's `playerbtn`). While it is live it combines the keys and buttons
/// bound in <see cref="InputActions"/> (by default WASD / arrows, Space hand brake, C camera mode, H horn), the
/// gamepad's left stick and triggers (shaped by the player's <see cref="SteeringFeel"/>), the on-screen
/// controls of the current <see cref="ControlScheme"/> and the scripted input into one control state
/// for the active driven vehicle; the sources add up and clamp. With no live driving controls, or
/// while a modal panel covers them, no input reaches any vehicle. The pedal and arrow operations are
/// for the on-screen buttons' press and release actions.
/// </summary>
public sealed class DrivingControls : Behaviour
{
    /// <summary>The steering wheel of the wheel scheme; found among the children when not set.</summary>
    public SteeringWheel? Wheel;
    /// <summary>Shown only in the touch-button scheme (the left/right arrows).</summary>
    public GameObject? ButtonSteering;
    /// <summary>Shown only in the tilt scheme.</summary>
    public GameObject? TiltSteering;
    /// <summary>Shown only in the steering-wheel scheme.</summary>
    public GameObject? WheelSteering;
    /// <summary>Mouse offsets inside this band (of −1..1) do not tilt-steer.</summary>
    public float TiltDeadZone = 0.12f;

    private bool _accel, _reverse, _left, _right, _brake, _handBrake;
    private int _shownScheme = -1;
    private long _coverCheckedFrame = -CoverCheckInterval;
    private bool _covered;
    private List<SteeringWheel> _found = new();

    // On-screen buttons: press and release actions.
    public void AccelDown() => _accel = true;
    public void AccelUp() => _accel = false;
    public void ReverseDown() => _reverse = true;
    public void ReverseUp() => _reverse = false;
    public void LeftDown() => _left = true;
    public void LeftUp() => _left = false;
    public void RightDown() => _right = true;
    public void RightUp() => _right = false;
    public void BrakeDown() => _brake = true;
    public void BrakeUp() => _brake = false;
    public void HandBrakeDown() => _handBrake = true;
    public void HandBrakeUp() => _handBrake = false;

    /// <summary>Sounds the active vehicle's horn from the start (as the H key does); nothing if it has none.</summary>
    public void SoundHorn()
    {
        var horn = DrivingRegistry.For(Engine).ActiveVehicle?.Horn;
        if (horn != null && !horn.GameObject.IsDestroyed && horn.GameObject.ActiveInHierarchy) horn.Play();
    }

    /// <summary>Next chase-camera view mode (as the C key does).</summary>
    public void CycleCamera()
    {
        var cams = DrivingRegistry.For(Engine).Cameras;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].IsLive) cams[i].CycleMode();
    }

    /// <summary>
    /// Scripted driving input (scenario runner, autoplay bot), held until replaced; it goes the same way
    /// as the player's: added to the other sources, and only while live driving controls exist.
    /// </summary>
    public static void Scripted(Engine.Engine engine, float throttle, float steer, float brake = 0, bool handBrake = false) =>
        DrivingRegistry.For(engine).SetScripted(new VehicleControls(
            Math.Clamp(throttle, -1, 1), Math.Clamp(steer, -1, 1), Math.Clamp(brake, 0, 1), handBrake));

    /// <summary>Ends the scripted input.</summary>
    public static void ClearScripted(Engine.Engine engine) => DrivingRegistry.For(engine).SetScripted(VehicleControls.None);

    /// <summary>The control state combined in the last frame.</summary>
    public VehicleControls Current => DrivingRegistry.For(Engine).Combined;

    protected override void OnEnable()
    {
        var reg = DrivingRegistry.For(Engine);
        reg.Live = this;
        reg.Combined = VehicleControls.None;
        Engine.Input.ArrowsDrive = true;
        if (Wheel == null)
        {
            _found.Clear();
            GameObject.GetComponentsInChildren(_found);
            if (_found.Count > 0) Wheel = _found[0];
            _found.Clear();
        }
        _shownScheme = -1;
        _coverCheckedFrame = -CoverCheckInterval;
    }

    protected override void OnDisable()
    {
        // A button hidden while held never sends its release.
        _accel = _reverse = _left = _right = _brake = _handBrake = false;
        var engine = GameObject.Scene?.Engine;
        if (engine == null) return;
        var reg = DrivingRegistry.For(engine);
        if (ReferenceEquals(reg.Live, this))
        {
            reg.Live = null;
            engine.Input.ArrowsDrive = false;
        }
        reg.Combined = VehicleControls.None;
    }

    protected override void Update()
    {
        var reg = DrivingRegistry.For(Engine);
        reg.Live = this;
        int scheme = ControlScheme.Of(Engine).Current;
        if (scheme != _shownScheme) ShowScheme(scheme);

        var input = Engine.Input;
        var actions = InputActions.Of(Engine);
        var feel = SteeringFeel.Of(Engine);
        if (actions.WasPressed(input, InputAction.Camera)) CycleCamera();
        if (actions.WasPressed(input, InputAction.Horn) && !IsCovered()) SoundHorn();

        var player = Keyboard(input, actions).Add(Gamepad(input, feel)).Add(OnScreen(input, scheme));
        var c = Feel(player, feel).Add(reg.ScriptedInput);
        if (!c.IsIdle && IsCovered()) c = VehicleControls.None;
        reg.Combined = c;
    }

    protected override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _accel = _reverse = _left = _right = _brake = _handBrake = false;
    }

    /// <summary>Whether a modal panel covers the controls; the scene walk is repeated every few frames only.</summary>
    private bool IsCovered()
    {
        long frame = Time.Frame;
        if (frame - _coverCheckedFrame >= CoverCheckInterval)
        {
            _coverCheckedFrame = frame;
            _covered = UiQueries.CoveringModal(GameObject) != null;
        }
        return _covered;
    }

    private const int CoverCheckInterval = 4;

    private static VehicleControls Keyboard(InputState input, InputActions actions)
    {
        float throttle = (actions.IsDown(input, InputAction.Throttle) ? 1 : 0) - (actions.IsDown(input, InputAction.BrakeReverse) ? 1 : 0);
        float steer = (actions.IsDown(input, InputAction.SteerRight) ? 1 : 0) - (actions.IsDown(input, InputAction.SteerLeft) ? 1 : 0);
        return new VehicleControls(throttle, steer, 0, actions.IsDown(input, InputAction.HandBrake));
    }

    private static VehicleControls Gamepad(InputState input, SteeringFeel feel)
    {
        if (!input.GamepadConnected) return VehicleControls.None;
        float steer = feel.Shape(input.LeftStick.X);
        float throttle = feel.Shape(input.RightTrigger) - feel.Shape(input.LeftTrigger);
        return new VehicleControls(throttle, steer, 0, false);
    }

    /// <summary>The player's sensitivity and inversion on the summed steering; scripted input is left as it is.</summary>
    private static VehicleControls Feel(VehicleControls c, SteeringFeel feel)
    {
        if (feel.Sensitivity == 1f && !feel.Invert) return c;
        float steer = Math.Clamp(c.Steer * feel.Sensitivity, -1, 1);
        return c with { Steer = feel.Invert ? -steer : steer };
    }

    private VehicleControls OnScreen(InputState input, int scheme)
    {
        float throttle = (_accel ? 1 : 0) - (_reverse ? 1 : 0);
        float steer = 0;
        switch (scheme)
        {
            case ControlScheme.TouchButtons:
                steer = (_right ? 1 : 0) - (_left ? 1 : 0);
                break;
            case ControlScheme.Tilt:
                float x = Math.Clamp(input.MouseOffsetX, -1, 1);
                steer = MathF.Abs(x) < TiltDeadZone ? 0 : (x - MathF.Sign(x) * TiltDeadZone) / (1 - TiltDeadZone);
                break;
            case ControlScheme.SteeringWheel:
                if (Wheel != null && Wheel.IsLive) steer = Wheel.Steer;
                break;
        }
        return new VehicleControls(throttle, steer, _brake ? 1 : 0, _handBrake);
    }

    private void ShowScheme(int scheme)
    {
        _shownScheme = scheme;
        if (ButtonSteering != null && !ButtonSteering.IsDestroyed) ButtonSteering.SetActive(scheme == ControlScheme.TouchButtons);
        if (TiltSteering != null && !TiltSteering.IsDestroyed) TiltSteering.SetActive(scheme == ControlScheme.Tilt);
        if (WheelSteering != null && !WheelSteering.IsDestroyed) WheelSteering.SetActive(scheme == ControlScheme.SteeringWheel);
    }
}
