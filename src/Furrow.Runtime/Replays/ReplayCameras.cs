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
    // The game's chase camera's own sizes and rates.
    private static readonly FollowSettings Settings = new(Distance: 16f, Height: 6f, LookHeight: 1.5f, Smoothing: 6f,
        OrbitSpeed: 18f, FixedRange: 45f, Clearance: 0.4f, TopDownTurnTime: 0.4f, FieldOfView: 55f);

    private static readonly string[] Names = ["Recorded camera", "Behind", "Near", "In the cab", "Fixed", "Cinematic", "Top-down", "Free camera"];

    private FollowRig _rig;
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
        _rig.Restart();
    }

    /// <summary>The engine changed (a seek made a new one): follow views start afresh.</summary>
    public void Reset()
    {
        _followed = null;
        _rig.Restart();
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
        if (!ReferenceEquals(vehicle, _followed)) _rig.Snap();
        _followed = vehicle;
        // Behind .. TopDown are the chase camera's modes 0 .. 5.
        return _rig.Step(engine, vehicle, View - ReplayView.Behind, dt, Settings);
    }
}
