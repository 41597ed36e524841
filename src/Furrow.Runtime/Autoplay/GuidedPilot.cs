using System.Numerics;
using Furrow.Game;
using Furrow.Runtime.Scenarios;
using Furrow.Vehicles;

namespace Furrow.Runtime.Autoplay;

/// <summary>
/// The guided bot's driving: it steers only from what <see cref="GuidedSight"/> sees on the screen, as
/// a newcomer does. Besides the screen it knows only its own vehicle as it is drawn (where it stands,
/// which way it faces, the speedometer, the implement behind it). In order:
/// <list type="bullet">
/// <item>once the beacon has been seen standing in the crop, it works the crop in view (a field);</item>
/// <item>else it drives at the beacon while it is in view;</item>
/// <item>else along the ground arrows in view, to the farthest;</item>
/// <item>else the way the edge arrow points;</item>
/// <item>with none of these, it creeps round on full lock to look for them.</item>
/// </list>
/// It never reads the route markers, the objectives or their positions.
/// </summary>
public sealed class GuidedPilot : IBotDriver
{
    /// <summary>How near a crop volume the beacon must stand to count as standing in the crop, metres.</summary>
    public float InCropRadius = 1.2f;
    /// <summary>How far ahead a goal along the edge arrow is put, metres.</summary>
    public float ArrowLead = 25f;
    /// <summary>How far ahead the ground arrow steered at lies, metres.</summary>
    public float ArrowPursuit = 14f;

    private readonly GuidedSight _sight = new();
    private readonly Pilot _pilot = new();
    private readonly FieldCoverage _field = new();
    private readonly CuttingPart _cutter = new();
    private bool _inField;

    public int Recoveries => _pilot.Recoveries;

    /// <summary>Frames steered from each thing seen: the crop, the beacon, the ground arrows, the edge arrow, nothing.</summary>
    public readonly int[] FramesBy = new int[5];

    public void Reset()
    {
        _pilot.Reset();
        _field.Reset();
        _inField = false;
    }

    public DriveInput? Drive(Engine.Engine engine)
    {
        var vehicleObject = ObjectiveFinder.DrivenVehicle();
        var vehicle = vehicleObject?.GetComponent<Vehicle>();
        if (vehicle == null) return null;
        _sight.Look(engine);
        var t = vehicleObject!.Transform;
        var position = t.Position;
        var forward = t.Forward;
        float top = vehicle.MaxSpeed / 3.6f;
        float dt = engine.Time.DeltaTime;

        // The beacon over the wheat says "work this field"; over anything else it says "come here".
        if (_sight.BeaconInView) _inField = _sight.CropNear(_sight.Beacon, InCropRadius);

        Vector3 goal;
        float arrival;
        if (_inField && _sight.Crop.Count > 0)
        {
            var cut = _cutter.Find(vehicleObject, engine.Time.UnscaledClock) ?? position;
            var crop = _field.Pick(_sight.Crop, cut, forward, dt);
            goal = crop != null ? crop.Transform.Position : cut + forward * 5f;
            position = RouteDriver.AimCutter(position, cut, forward, crop != null, ref goal);
            arrival = top * 0.6f;
            FramesBy[0]++;
        }
        else if (_sight.BeaconInView)
        {
            goal = _sight.Beacon;
            arrival = 1.5f;
            FramesBy[1]++;
        }
        else if (_sight.GroundArrows.Count > 0)
        {
            goal = AlongArrows(position);
            arrival = top * 0.6f;
            FramesBy[2]++;
        }
        else if (_sight.EdgeArrowShown)
        {
            var way = _sight.View.GroundDirection(_sight.EdgeArrow);
            if (way == Vector3.Zero) return Look();
            goal = position + way * ArrowLead;
            arrival = top * 0.6f;
            FramesBy[3]++;
        }
        else
        {
            FramesBy[4]++;
            return Look();
        }

        return _pilot.Steer(new PilotInput(position, forward, vehicle.ForwardSpeed, top, goal, arrival, dt));
    }

    /// <summary>The first ground arrow in view at least <see cref="ArrowPursuit"/> metres away (the farthest if none is), so bends are followed, not cut.</summary>
    private Vector3 AlongArrows(Vector3 position)
    {
        var arrows = _sight.GroundArrows;
        for (int i = 0; i < arrows.Count; i++)
        {
            var d = arrows[i] - position;
            if (d.X * d.X + d.Z * d.Z >= ArrowPursuit * ArrowPursuit) return arrows[i];
        }
        return arrows[^1];
    }

    /// <summary>Nothing of the guidance in sight: turn slowly on the spot's nearest circle until something shows.</summary>
    private static DriveInput Look() => new(0.3f, 1f, 0, false);
}
