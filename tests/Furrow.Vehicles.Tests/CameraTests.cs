/*
 * Tests the chase camera by driving a tractor in a TestWorld and reading the pose the engine's
 * cameras report. CameraTests covers following, view cycling, walls and the sense of steering;
 * TopDownViewTests covers how the overhead view turns with the vehicle. AngleFollowerTests checks
 * the smoothing of an angle on its own, without a world. The world tests add tractor and camera in
 * the constructor, and each test calls Start itself after any setup that must come first.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Vehicles;

namespace Furrow.Vehicles.Tests;

public class CameraTests
{
    private readonly TestWorld _world = new();
    private readonly GameObject _tractor;
    private readonly ChaseCamera _camera;

    public CameraTests()
    {
        _tractor = _world.Add(VehiclePresets.Tractor());
        _camera = _world.Add(new GameObject("chasecam")).AddComponent<ChaseCamera>();
    }

    /// <summary>
    /// Computed anew on each read, so it follows both the camera and the tractor as frames pass.
    /// </summary>
    private Vector3 FromVehicle => _world.Engine.Cameras.Pose.Position - _tractor.Transform.Position;

    [Fact]
    public void Follows_behind_at_distance_and_height_and_looks_at_the_vehicle()
    {
        _world.Start();
        _camera.Distance = 21;
        _camera.Height = 5;
        DrivingControls.Scripted(_world.Engine, 1, 0.3f);
        _world.Run(4);
        // Three seconds of straight driving after the curve let the camera swing back behind
        // before it is measured.
        DrivingControls.Scripted(_world.Engine, 1, 0);
        _world.Run(3);

        var pose = _world.Engine.Cameras.Pose;
        var flat = new Vector3(FromVehicle.X, 0, FromVehicle.Z);
        Assert.InRange(flat.Length(), 19, 23);
        Assert.InRange(FromVehicle.Y, 4, 6);
        // Forward has length one, so a camera 21 straight behind gives about -21; -18 leaves room
        // for lag but not for a camera at the side.
        Assert.True(Vector3.Dot(flat, _tractor.Transform.Forward) < -18, "camera is not behind the vehicle");
        var toVehicle = Vector3.Normalize(_tractor.Transform.Position - pose.Position);
        var view = Vector3.Normalize(pose.Target - pose.Position);
        // 0.98 is the cosine of about 11 degrees.
        Assert.True(Vector3.Dot(toVehicle, view) > 0.98f, "camera does not look at the vehicle");
    }

    [Fact]
    public void C_cycles_the_view_modes_and_the_wheel_view_sits_in_the_cab()
    {
        _world.Start();
        var modes = new List<int>();
        // Seven presses are one more than the six modes, so the list shows the wrap from 5 to 0
        // and the step after it.
        for (int i = 0; i < 7; i++)
        {
            PressC();
            modes.Add(_camera.ViewMode);
            if (_camera.ViewMode == ChaseCameraBase.WheelView)
                Assert.InRange(FromVehicle.Length(), 0, 3);
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 0, 1 }, modes);
    }

    /// <summary>
    /// Taps the key once: down in the first of three frames, up in the other two. Holding it would
    /// not give a clean new press next time. The handler is removed afterwards, or old ones would
    /// keep writing the same key.
    /// </summary>
    private void PressC()
    {
        int frame = 0;
        // The enum needs its full name because this local function is itself called Key.
        void Key() => _world.Input.SetKey(Furrow.Engine.Key.C, frame++ == 0);
        _world.Host.BeforeFrame += Key;
        _world.Host.Step(3);
        _world.Host.BeforeFrame -= Key;
    }

    [Fact]
    public void A_wall_behind_the_vehicle_pulls_the_camera_in_front_of_it()
    {
        var wall = _world.Add(new GameObject("wall"));
        wall.Transform.LocalPosition = new Vector3(0, 3, -8);
        // One deep and centred at z = -8, the wall has its near face at -7.5, the bound asserted
        // below.
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 6, 1);
        _world.Start(2);

        var pose = _world.Engine.Cameras.Pose;
        Assert.True(pose.Position.Z > -7.5f, $"camera at {pose.Position} is in or behind the wall");
        Assert.True(pose.Position.Y > 0.3f);
    }

    [Fact]
    public void Steering_right_turns_towards_the_right_of_the_view()
    {
        _world.Start(1);
        var pose = _world.Engine.Cameras.Pose;
        // The view is drawn right-handed (look-at and perspective of System.Numerics).
        Matrix4x4 view = Matrix4x4.CreateLookAt(pose.Position, pose.Target, pose.Up);
        // With row vectors, as in System.Numerics, the first column of the view matrix is the
        // camera's right axis in world space. It is taken before steering, so the turn is judged
        // against the view the player started from.
        var screenRight = new Vector3(view.M11, view.M21, view.M31);

        _world.Input.SetKey(Key.W, true);
        _world.Input.SetKey(Key.D, true);
        _world.Run(1);

        Assert.True(Vector3.Dot(_tractor.Transform.Forward, screenRight) > 0.2f);
    }
}

public class TopDownViewTests
{
    /// <summary>
    /// The last mode of the cycle, the one before it wraps to 0.
    /// </summary>
    private const int TopDown = 5;
    private readonly TestWorld _world = new();
    private readonly GameObject _tractor;
    private readonly ChaseCamera _camera;

    public TopDownViewTests()
    {
        _tractor = _world.Add(VehiclePresets.Tractor());
        _camera = _world.Add(new GameObject("chasecam")).AddComponent<ChaseCamera>();
        _camera.ViewMode = TopDown;
    }

    /// <summary>The way the top of the screen points, as a yaw like <see cref="TestWorld.Yaw"/>.</summary>
    private float ViewYaw
    {
        get
        {
            var up = _world.Engine.Cameras.Pose.Up;
            // Zero when up points along +Z and growing towards +X, where it reaches a quarter
            // turn. The view's up vector is used because a camera looking down has no useful
            // forward heading.
            return MathF.Atan2(up.X, up.Z);
        }
    }

    [Fact]
    public void A_steering_wiggle_at_speed_barely_turns_the_view()
    {
        _world.Start();
        DrivingControls.Scripted(_world.Engine, 1, 0);
        _world.Run(4);
        float headingLow = float.MaxValue, headingHigh = float.MinValue, viewLow = float.MaxValue, viewHigh = float.MinValue;

        // Corrections right and left, two fifths of a second each, as a player taps the keys; the first is half
        // as long, so the wheels swing evenly either side of straight. The swings are measured once the view has
        // settled on the wiggle's middle heading.
        for (int tap = 0; tap < 12; tap++)
        {
            DrivingControls.Scripted(_world.Engine, 1, tap % 2 == 0 ? 1 : -1);
            for (int frame = 0; frame < (tap == 0 ? 12 : 24); frame++)
            {
                _world.Host.Step(1);
                // The first six taps are 12 + 5 × 24 = 132 frames, or 2.2 seconds, that only
                // settle the view.
                if (tap < 6) continue;
                float heading = TestWorld.Yaw(_tractor), view = ViewYaw;
                headingLow = MathF.Min(headingLow, heading);
                headingHigh = MathF.Max(headingHigh, heading);
                viewLow = MathF.Min(viewLow, view);
                viewHigh = MathF.Max(viewHigh, view);
            }
        }
        float headingSwing = (headingHigh - headingLow) * MathUtil.Rad2Deg;
        float viewSwing = (viewHigh - viewLow) * MathUtil.Rad2Deg;

        // Guards the next check: a tractor that hardly swung would keep the view still for the
        // wrong reason.
        Assert.True(headingSwing > 6f, $"the wiggle swung the tractor only {headingSwing:F1}°");
        // The stricter of two limits counts: a swing of 6° allows 1.2°, and from 7.5° upwards the
        // cap of 1.5° holds.
        Assert.InRange(viewSwing, 0, MathF.Min(1.5f, 0.2f * headingSwing));
    }

    [Fact]
    public void After_a_turn_the_view_settles_on_the_new_heading()
    {
        _world.Start();
        DrivingControls.Scripted(_world.Engine, 1, 0.6f);
        _world.Run(4);
        DrivingControls.Scripted(_world.Engine, 1, 0);
        _world.Run(3);

        // More than one radian, about 57°, so a view that stayed on its old heading could not
        // pass.
        Assert.True(MathF.Abs(TestWorld.Yaw(_tractor)) > 1f, "the tractor did not turn");
        Assert.InRange(MathF.Abs(Wrap(ViewYaw - TestWorld.Yaw(_tractor))) * MathUtil.Rad2Deg, 0, 1f);
    }

    [Fact]
    public void Switching_to_the_view_shows_the_heading_at_once()
    {
        // Replaces the constructor's mode before the start, so the turn is driven in another view
        // and the switch happens mid-run.
        _camera.ViewMode = 0;
        _world.Start();
        DrivingControls.Scripted(_world.Engine, 1, 0.6f);
        _world.Run(3);

        _camera.ViewMode = TopDown;
        // A single frame leaves no time for smoothing: the view has to take the heading directly.
        _world.Host.Step(1);

        Assert.InRange(MathF.Abs(Wrap(ViewYaw - TestWorld.Yaw(_tractor))) * MathUtil.Rad2Deg, 0, 2f);
    }

    /// <summary>
    /// Brings a difference of angles into -π to π: 6.2 becomes about -0.083, so headings on either
    /// side of the half turn count as close.
    /// </summary>
    private static float Wrap(float a) => MathF.IEEERemainder(a, MathF.Tau);
}

public class AngleFollowerTests
{
    [Theory]
    [InlineData(10)]
    [InlineData(30)]
    [InlineData(144)]
    public void The_path_is_the_same_at_any_frame_rate_and_never_overshoots(int framesPerSecond)
    {
        var follower = new AngleFollower();
        follower.Snap(0);
        float peak = 0, atHalf = 0;
        // Two seconds in total. Half a second is a whole number of frames at each rate: 5, 15 and
        // 72.
        for (int frame = 1; frame <= framesPerSecond * 2; frame++)
        {
            follower.Follow(1f, 0.5f, 1f / framesPerSecond);
            peak = MathF.Max(peak, follower.Value);
            if (frame == framesPerSecond / 2) atHalf = follower.Value;
        }

        // The spring's own solution for a step: 1 − (1 + t/T)·e^(−t/T).
        Assert.Equal(1f - 2f * MathF.Exp(-1f), atHalf, 3);
        // With T = 0.5, half a second gives t/T = 1 and a value near 0.264; two seconds give t/T =
        // 4 and about 0.908. Equal results at 10 and 144 frames a second rule out a step that
        // depends on frame length.
        Assert.Equal(1f - 5f * MathF.Exp(-4f), follower.Value, 3);
        Assert.InRange(peak, 0, 1f);
    }

    [Theory]
    [InlineData(3.0f, -3.0f)]
    [InlineData(-3.0f, 3.0f)]
    public void It_goes_the_short_way_across_the_half_turn(float from, float to)
    {
        var follower = new AngleFollower();
        follower.Snap(from);
        float furthest = 0;
        for (int frame = 0; frame < 120; frame++)
        {
            follower.Follow(to, 0.3f, 1f / 60);
            // Distance from the start is measured around the circle. From 3 to -3 the short way is
            // 2π - 6, about 0.283, while the long way through zero would reach far more.
            furthest = MathF.Max(furthest, MathF.Abs(MathF.IEEERemainder(follower.Value - from, MathF.Tau)));
        }

        // The value itself must end near the target, so it is kept wrapped: going up from 3 it
        // must read -3, not 3.28.
        Assert.Equal(to, follower.Value, 2);
        Assert.InRange(furthest, 0, 2 * MathF.PI - 6f + 0.01f);
    }
}
