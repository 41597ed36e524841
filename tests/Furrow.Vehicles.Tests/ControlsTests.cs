/*
 * Drives vehicles in a small simulated world to check how player input becomes throttle and steer,
 * and which vehicle receives it. Input is set on the world, the world is started and stepped, and
 * then either the combined controls or the resulting motion is read. The chosen scheme, the key
 * bindings and the steering feel are looked up by engine, and the tests build fresh worlds or
 * engines, so a choice made in one test does not carry into the next. Scripted controls stand in
 * for held keys where the motion matters more than its source.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Vehicles;

namespace Furrow.Vehicles.Tests;

/// <summary>The scheme is process-wide, so the tests that select one run one after another.</summary>
public class ControlsTests
{
    private readonly TestWorld _world = new();
    private readonly GameObject _tractor;
    private readonly DrivingControls _controls;
    private readonly SteeringWheel _wheel;

    /// <summary>
    /// xUnit creates a new instance for every test case, so this setup runs before each one and no
    /// held key, speed or wheel angle is left over from another.
    /// </summary>
    public ControlsTests()
    {
        _tractor = _world.Add(VehiclePresets.Tractor());
        _controls = _world.Controls.Require<DrivingControls>();
        var wheelObject = new GameObject("wheel");
        wheelObject.AddComponent<RectTransform>();
        _wheel = wheelObject.AddComponent<SteeringWheel>();
        _world.Controls.AddChild(wheelObject);
    }

    // Views are right-handed: turning right, as seen from behind, is a negative turn about +y.
    private float RightTurnRate => -_tractor.Require<Rigidbody>().AngularVelocity.Y;
    private float Speed => _tractor.Require<Vehicle>().ForwardSpeed;

    [Theory]
    [InlineData(ControlScheme.TouchButtons)]
    [InlineData(ControlScheme.Tilt)]
    [InlineData(ControlScheme.SteeringWheel)]
    public void Each_scheme_drives_and_steers_with_its_own_controls_only(int scheme)
    {
        _world.Start();
        ControlScheme.Of(_world.Engine).Select(scheme);
        // The accelerator is pressed under all three schemes; just the steering source differs
        // between them.
        _controls.AccelDown();
        // Steer right with this scheme's control and left with the others', which must be ignored.
        if (scheme == ControlScheme.TouchButtons) _controls.RightDown(); else _controls.LeftDown();
        _world.Input.MouseOffsetX = scheme == ControlScheme.Tilt ? 0.8f : -0.8f;
        if (scheme == ControlScheme.SteeringWheel) TurnWheelClockwise();
        else TurnWheelAnticlockwise();

        _world.Run(3);

        Assert.True(Speed > 3f, $"speed {Speed}");
        Assert.True(RightTurnRate > 0.3f, $"right turn rate {RightTurnRate}");
    }

    /// <summary>
    /// Both drags start 49 units to the right of (640, 360). Ending 49 below that point is a
    /// quarter turn clockwise and ending 49 above it a quarter turn the other way, because mouse y
    /// grows upwards here.
    /// </summary>
    private void TurnWheelClockwise() => DragWheel(new Vector2(689, 360), new Vector2(640, 311));
    private void TurnWheelAnticlockwise() => DragWheel(new Vector2(689, 360), new Vector2(640, 409));

    private void DragWheel(Vector2 from, Vector2 to)
    {
        // Input set before the frame's poll would already count as held: press inside the frame.
        int frame = 0;
        void Press()
        {
            _world.Input.MouseDown = true;
            // The first frame presses at the start point and the second moves with the button
            // still down, so the wheel sees a grip followed by a drag.
            _world.Input.MousePosition = frame++ == 0 ? from : to;
        }
        _world.Host.BeforeFrame += Press;
        _world.Host.Step(2);
        // Left attached, the handler would set MouseDown again before every later frame and undo
        // the release in the spring-back test. The button itself stays down when this method
        // returns, so the wheel is still held.
        _world.Host.BeforeFrame -= Press;
    }

    [Fact]
    public void Released_wheel_springs_back_to_centre()
    {
        _world.Start();
        ControlScheme.Of(_world.Engine).Select(ControlScheme.SteeringWheel);
        TurnWheelClockwise();
        Assert.Equal(90f, _wheel.Angle, 1);

        _world.Input.MouseDown = false;
        // Half a second must be enough for the wheel to go from 90 degrees to exactly 0, as the
        // check below has no tolerance.
        _world.Run(0.5);
        Assert.Equal(0f, _wheel.Angle);
    }

    /// <summary>
    /// Rows hold a label, keys, buttons, then the expected throttle and steer. Sources are summed
    /// and kept within -1 to 1: W with the accelerator makes 2 and is cut to 1, W with reverse
    /// makes 1 - 1 = 0, and Left with the right button makes -1 + 1 = 0.
    /// </summary>
    public static TheoryData<string, Key[], string[], float, float> Mixes => new()
    {
        { "keyboard alone", new[] { Key.W, Key.D }, Array.Empty<string>(), 1, 1 },
        { "keyboard and pedal agree", new[] { Key.W }, new[] { "accel" }, 1, 0 },
        { "keyboard and pedal disagree", new[] { Key.W }, new[] { "reverse" }, 0, 0 },
        { "keyboard steers, pedal drives", new[] { Key.A }, new[] { "accel" }, 1, -1 },
        { "arrows and buttons cancel", new[] { Key.Left }, new[] { "right" }, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Mixes))]
    public void Sources_add_up_and_clamp(string _, Key[] keys, string[] buttons, float throttle, float steer)
    {
        // No scheme is selected here: a new engine starts with the touch buttons, which is why the
        // pedal and button calls below count.
        _world.Start(0.1);
        foreach (var k in keys) _world.Input.SetKey(k, true);
        foreach (var b in buttons)
            switch (b)
            {
                case "accel": _controls.AccelDown(); break;
                case "reverse": _controls.ReverseDown(); break;
                case "right": _controls.RightDown(); break;
            }
        _world.Host.Step(1);

        Assert.Equal(throttle, _controls.Current.Throttle);
        Assert.Equal(steer, _controls.Current.Steer);
    }

    [Fact]
    public void Keyboard_and_tilt_at_once_both_act()
    {
        _world.Start();
        ControlScheme.Of(_world.Engine).Select(ControlScheme.Tilt);
        _world.Input.SetKey(Key.W, true);
        _world.Input.MouseOffsetX = 0.9f;

        _world.Run(3);

        Assert.True(Speed > 3f, $"speed {Speed}");
        Assert.True(RightTurnRate > 0.3f, $"right turn rate {RightTurnRate}");
    }

    [Theory]
    [InlineData("hidden from the start")]
    [InlineData("hidden while driving")]
    [InlineData("covered by a modal panel")]
    public void Without_live_uncovered_controls_no_input_reaches_the_vehicle(string how)
    {
        if (how == "hidden from the start") _world.Controls.SetActive(false);
        if (how == "covered by a modal panel") _world.Add(new GameObject("pausepanal")).AddComponent<Panel>().Modal = true;
        _world.Start();
        _world.Input.SetKey(Key.W, true);
        // Keyboard and script both ask for motion, so the test shows that neither route gets past
        // hidden or covered controls.
        DrivingControls.Scripted(_world.Engine, 1, 1);
        if (how == "hidden while driving")
        {
            _world.Run(2);
            Assert.True(Speed > 2f);
            _world.Controls.SetActive(false);
        }
        // With no input, drag 5 stops even a moving tractor well within two seconds. A tractor
        // still being driven against it would hold 1 to 2 m/s, as DragTests expects, and so break
        // the 0.1 limit below.
        _tractor.Require<Rigidbody>().Drag = 5;

        _world.Run(2);

        Assert.InRange(Speed, -0.1f, 0.1f);
    }

    [Fact]
    public void Only_the_active_driven_vehicle_takes_input_and_the_camera_follows_it()
    {
        var harvester = _world.Add(VehiclePresets.Harvester());
        harvester.Transform.LocalPosition = new Vector3(20, 0, 0);
        harvester.SetActive(false);
        var rig = _world.Add(new GameObject("chasecam"));
        var camera = rig.AddComponent<ChaseCamera>();
        _world.Start();
        // The script is set once and stays in force across the handover, which is how the
        // harvester drives off later without a second call.
        DrivingControls.Scripted(_world.Engine, 1, 0);

        _world.Run(2);
        Assert.True(Speed > 2f);
        Assert.Same(_tractor.Require<Vehicle>(), camera.Followed);

        harvester.SetActive(true);
        // The heavy drag is put on the tractor alone, so it stops once input leaves it while the
        // harvester can still pass 2 m/s.
        _tractor.Require<Rigidbody>().Drag = 5;
        _world.Run(2);
        Assert.InRange(Speed, -0.1f, 0.1f);
        Assert.True(harvester.Require<Vehicle>().ForwardSpeed > 2f);
        Assert.Same(harvester.Require<Vehicle>(), camera.Followed);
        Assert.Same(camera, _world.Engine.Cameras.Current);
    }
}

public class SchemeTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Selected_scheme_is_held_by_its_engine_alone(int scheme)
    {
        // Inside this namespace the bare name Engine means the namespace Furrow.Engine, so the
        // class has to be written Engine.Engine.
        var engine = new Engine.Engine();
        var other = new Engine.Engine();
        ControlScheme.Of(engine).Select(scheme);
        Assert.Equal(scheme, ControlScheme.Of(engine).Current);
        Assert.Equal(ControlScheme.TouchButtons, ControlScheme.Of(other).Current);
    }

    /// <summary>
    /// The two values lie just outside the accepted range of 0 to 2.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void Unknown_scheme_is_refused_and_the_old_one_kept(int scheme)
    {
        var schemes = ControlScheme.Of(new Engine.Engine());
        // Tilt is not the starting scheme, so a refused call that fell back to the default would
        // be noticed.
        schemes.Select(ControlScheme.Tilt);
        Assert.Throws<ArgumentOutOfRangeException>(() => schemes.Select(scheme));
        Assert.Equal(ControlScheme.Tilt, schemes.Current);
    }
}

/// <summary>The driving controls read the player's bindings and steering feel, not fixed keys.</summary>
public class ReboundControlsTests
{
    private readonly TestWorld _world = new();
    private readonly DrivingControls _controls;

    public ReboundControlsTests()
    {
        _world.Add(VehiclePresets.Tractor());
        _controls = _world.Controls.Require<DrivingControls>();
    }

    [Theory]
    [InlineData(InputAction.Throttle, 1f, 0f, false)]
    [InlineData(InputAction.BrakeReverse, -1f, 0f, false)]
    [InlineData(InputAction.SteerLeft, 0f, -1f, false)]
    [InlineData(InputAction.SteerRight, 0f, 1f, false)]
    [InlineData(InputAction.HandBrake, 0f, 0f, true)]
    public void A_driving_action_works_through_its_new_key_only(InputAction action, float throttle, float steer, bool handBrake)
    {
        var actions = InputActions.Of(_world.Engine);
        // The old key has to be read before the rebind replaces it. A null result from Rebind
        // means that the new key was accepted.
        Key old = actions.Keys(action)[0];
        Assert.Null(actions.Rebind(action, Key.K));
        _world.Start(0.1);

        _world.Input.SetKey(old, true);
        _world.Host.Step(1);
        Assert.True(_controls.Current.IsIdle, $"{action} still answers {old}");

        // The old key is released first, so K alone can account for the result. Comparing the
        // whole value also catches a stray throttle, steer or hand brake.
        _world.Input.SetKey(old, false);
        _world.Input.SetKey(Key.K, true);
        _world.Host.Step(1);
        Assert.Equal(new VehicleControls(throttle, steer, 0, handBrake), _controls.Current);
    }

    /// <summary>
    /// D gives a steer of 1, which is scaled by the sensitivity, negated when inverted and kept
    /// within -1 to 1. So 0.5 inverted gives -0.5, and 2 inverted would give -2 but stops at -1.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 1f)]
    [InlineData(0.5f, false, 0.5f)]
    [InlineData(0.5f, true, -0.5f)]
    [InlineData(2f, true, -1f)]
    public void Sensitivity_and_inversion_shape_the_players_steering(float sensitivity, bool invert, float steer)
    {
        var feel = SteeringFeel.Of(_world.Engine);
        feel.Sensitivity = sensitivity;
        feel.Invert = invert;
        _world.Start(0.1);
        _world.Input.SetKey(Key.D, true);
        _world.Host.Step(1);
        Assert.Equal(steer, _controls.Current.Steer, 3);
    }
}
