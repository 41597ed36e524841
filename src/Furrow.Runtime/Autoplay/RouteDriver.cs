using System.Numerics;
using Furrow.Game;
using Furrow.Runtime.Scenarios;
using Furrow.Vehicles;

namespace Furrow.Runtime.Autoplay;

/// <summary>
/// The full bot's driving: towards the guidance target (the next route marker or field gate, else the
/// objective, read from the level itself), and over the crop field cheapest volume first.
/// </summary>
public sealed class RouteDriver : IBotDriver
{
    private readonly Pilot _pilot = new();
    private readonly FieldCoverage _field = new();
    private readonly CuttingPart _cutter = new();

    public int Recoveries => _pilot.Recoveries;

    public void Reset()
    {
        _pilot.Reset();
        _field.Reset();
    }

    public DriveInput? Drive(Engine.Engine engine)
    {
        var vehicleObject = ObjectiveFinder.DrivenVehicle();
        var vehicle = vehicleObject?.GetComponent<Vehicle>();
        var finder = ObjectiveFinder.For(engine);
        var target = finder.Target;
        var objective = target.Objective;
        if (vehicle == null || !objective.Exists) return null;
        var t = vehicleObject!.Transform;
        var position = t.Position;
        var forward = t.Forward;
        float top = vehicle.MaxSpeed / 3.6f;

        var goal = target.Position;
        float arrival;
        if (target.Waypoint != null) arrival = top * 0.6f;
        else if (objective.Kind == ObjectiveKind.Field)
        {
            var cut = _cutter.Find(vehicleObject, engine.Time.UnscaledClock) ?? position;
            var crop = _field.Pick(finder, cut, forward, engine.Time.DeltaTime);
            if (crop != null) goal = crop.Transform.Position;
            position = AimCutter(position, cut, forward, crop != null, ref goal);
            arrival = top * 0.6f;
        }
        else arrival = objective.Kind == ObjectiveKind.Checkpoint ? top * 0.6f : 1.5f;

        return _pilot.Steer(new PilotInput(position, forward, vehicle.ForwardSpeed, top, goal, arrival, engine.Time.DeltaTime));
    }

    /// <summary>
    /// A header leads: steer it over the crop (the returned point is where the pilot steers from). A
    /// trailed implement follows: aim the tractor as far beyond the crop as the implement trails, so
    /// the implement's path crosses it.
    /// </summary>
    public static Vector3 AimCutter(Vector3 position, Vector3 cut, Vector3 forward, bool haveCrop, ref Vector3 goal)
    {
        var lead = position - cut;
        lead.Y = 0;
        if (Vector3.Dot(lead, forward) < 0) return cut;
        if (haveCrop)
        {
            var through = goal - cut;
            through.Y = 0;
            if (through.LengthSquared() > 1e-4f) goal += Vector3.Normalize(through) * lead.Length();
        }
        return position;
    }
}
