/*
 * Checks that the horn key, the gamepad button and the direct call sound the driven vehicle's
 * horn, and that rebinding moves the horn and camera to new keys. The fixture holds two vehicles
 * with their own horns, so a sound from the wrong one is noticed. Presses are fed in through the
 * host's BeforeFrame event over several frames, ending with a release, and the audio source's
 * state is read afterwards.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Vehicles;

namespace Furrow.Vehicles.Tests;

public class HornTests
{
    private readonly TestWorld _world = new();
    private readonly GameObject _tractor;
    private readonly GameObject _harvester;
    private readonly DrivingControls _controls;

    public HornTests()
    {
        _tractor = _world.Add(WithHorn(VehiclePresets.Tractor()));
        _harvester = _world.Add(WithHorn(VehiclePresets.Harvester()));
        _harvester.Transform.LocalPosition = new Vector3(20, 0, 0);
        _controls = _world.Controls.Require<DrivingControls>();
    }

    private static GameObject WithHorn(GameObject vehicle)
    {
        var horn = new GameObject("horn");
        // The clip is one second of silence, 44100 samples at 44100 a second, long enough to be
        // still playing when the tests look at it.
        horn.AddComponent<AudioSource>().Clip = new AudioClip("horn", new float[44100], 44100, 1);
        vehicle.AddChild(horn);
        vehicle.Require<Vehicle>().Horn = horn.Require<AudioSource>();
        return vehicle;
    }

    private static AudioSource Horn(GameObject vehicle) => vehicle.Require<Vehicle>().Horn!;

    // Input is set after the host starts a frame's input, as a device poll would.
    private void Press(Action<bool> control) => Hold(control, frames: 1);

    /// <summary>
    /// Passes true for the given number of frames and then false for one more, hence frames + 1
    /// steps. With frames = 1 the control sees down, then up, so the next call counts as a new
    /// press.
    /// </summary>
    private void Hold(Action<bool> control, int frames)
    {
        int frame = 0;
        void Poll() => control(frame++ < frames);
        _world.Host.BeforeFrame += Poll;
        _world.Host.Step(frames + 1);
        _world.Host.BeforeFrame -= Poll;
    }

    private Action<bool> Control(string which) => which switch
    {
        "H" => down => _world.Input.SetKey(Key.H, down),
        "gamepad" => PressGamepadHorn,
        _ => SoundByOperation,
    };

    private void PressGamepadHorn(bool down)
    {
        _world.Input.GamepadConnected = true;
        _world.Input.SetButton(GamepadButton.North, down);
    }

    /// <summary>
    /// The direct call has no held state, so the release frame does nothing.
    /// </summary>
    private void SoundByOperation(bool down)
    {
        if (down)
            _controls.SoundHorn();
    }

    [Theory]
    [InlineData("H")]
    [InlineData("gamepad")]
    [InlineData("operation")]
    public void Each_control_sounds_the_horn_of_the_active_vehicle_only(string which)
    {
        _world.Start(0.1);
        Press(Control(which));
        Assert.True(Horn(_harvester).IsPlaying, "the harvester, activated last, is the driven one");
        Assert.False(Horn(_tractor).IsPlaying);

        // With the harvester switched off, control passes to the tractor, and the same press must
        // now sound the other horn.
        _harvester.SetActive(false);
        Press(Control(which));
        Assert.True(Horn(_tractor).IsPlaying);
    }

    [Fact]
    public void A_second_press_starts_the_horn_again_and_holding_the_key_does_not_repeat_it()
    {
        _world.Start(0.1);
        Hold(Control("H"), frames: 30);
        // 31 frames at 60 a second is about 0.52 s of playing. Had holding the key restarted the
        // horn each frame, the time would be close to 0.
        Assert.InRange(Horn(_harvester).Time, 0.4, 0.6);

        Press(Control("H"));
        // Two frames after a restart the time is about 0.03 s; an ignored press would have left it
        // above 0.5 s.
        Assert.InRange(Horn(_harvester).Time, 0, 0.05);
    }

    [Theory]
    [InlineData("hidden controls")]
    [InlineData("a modal panel")]
    public void No_horn_sounds_without_live_uncovered_controls(string how)
    {
        if (how == "hidden controls") _world.Controls.SetActive(false);
        else _world.Add(new GameObject("pausepanal")).AddComponent<Panel>().Modal = true;
        _world.Start(0.1);
        Press(Control("H"));
        Press(Control("gamepad"));
        Assert.False(Horn(_harvester).IsPlaying);
        Assert.False(Horn(_tractor).IsPlaying);
    }

    [Fact]
    public void A_vehicle_without_a_horn_stays_quiet_without_a_failure()
    {
        _world.Start(0.1);
        _harvester.Require<Vehicle>().Horn = null;
        Press(Control("H"));
        // The tractor's horn must not step in for the missing one. The log is checked too, since
        // silence alone would not show that nothing failed.
        Assert.False(Horn(_tractor).IsPlaying);
        Assert.Equal(0, _world.Engine.Log.FailureCount);
    }
}

public class ReboundHornAndCameraTests
{
    [Fact]
    public void The_horn_and_the_camera_answer_their_new_key_and_the_cameras_gamepad_button()
    {
        var world = new TestWorld();
        var tractor = world.Add(VehiclePresets.Tractor());
        var horn = new GameObject("horn");
        horn.AddComponent<AudioSource>().Clip = new AudioClip("horn", new float[44100], 44100, 1);
        tractor.AddChild(horn);
        tractor.Require<Vehicle>().Horn = horn.Require<AudioSource>();
        var camera = world.Add(new GameObject("chasecam")).AddComponent<ChaseCamera>();
        var actions = InputActions.Of(world.Engine);
        Assert.Null(actions.Rebind(InputAction.Horn, Key.J));
        world.Start(0.1);
        world.Input.GamepadConnected = true;

        // Presses for one frame and releases in the second, so that successive taps are separate
        // presses.
        void Tap(Action<bool> set)
        {
            int frame = 0;
            void Poll() => set(frame++ == 0);
            world.Host.BeforeFrame += Poll;
            world.Host.Step(2);
            world.Host.BeforeFrame -= Poll;
        }

        // The old key is tried first, while the horn is still silent; after J has sounded it, a
        // stray answer to H could not be told apart.
        Tap(down => world.Input.SetKey(Key.H, down));
        Assert.False(horn.Require<AudioSource>().IsPlaying, "H is no longer the horn");
        Tap(down => world.Input.SetKey(Key.J, down));
        Assert.True(horn.Require<AudioSource>().IsPlaying);

        int mode = camera.ViewMode;
        Tap(down => world.Input.SetButton(GamepadButton.RightShoulder, down));
        Assert.NotEqual(mode, camera.ViewMode);
        // This rebind happens while the world is running, unlike the horn's, and must take effect
        // from the next tap.
        Assert.Null(actions.Rebind(InputAction.Camera, Key.V));
        mode = camera.ViewMode;
        Tap(down => world.Input.SetKey(Key.C, down));
        Assert.Equal(mode, camera.ViewMode);
        Tap(down => world.Input.SetKey(Key.V, down));
        Assert.NotEqual(mode, camera.ViewMode);
    }
}
