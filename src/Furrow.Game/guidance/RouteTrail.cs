using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// Arrows on the ground ahead of the driven vehicle along the way the guidance leads: its children are
/// laid every <see cref="Spacing"/> metres from <see cref="FirstAt"/> metres out, on the line from the
/// vehicle to the guidance target and on through the route markers after it to the objective (a field's
/// gate for a field), each
/// turned along its stretch (child meshes point along +z). Arrows past the objective, and all of them
/// inside a field (the crop shows the way there) or while the driving controls are hidden, are hidden.
/// Allocates nothing per frame.
/// </summary>
public sealed class RouteTrail : Behaviour
{
    public float FirstAt = 14f;
    public float Spacing = 8f;
    /// <summary>Height of the arrows over the line between the vehicle's and the waypoints' origins, metres.</summary>
    public float Lift = 0.05f;

    private const int MaxPoints = 6;
    private readonly Vector3[] _points = new Vector3[MaxPoints];

    protected override void Update()
    {
        int count = ObjectiveFinder.ControlsShowing() ? Path() : 0;
        var arrows = GameObject.Children;
        float along = FirstAt;
        int segment = 0;
        float segmentStart = 0;
        for (int i = 0; i < arrows.Count; i++, along += Spacing)
        {
            var arrow = arrows[i];
            // Walk the polyline to the stretch that holds this arrow's distance.
            while (segment < count - 1)
            {
                float length = Flat(_points[segment + 1] - _points[segment]).Length();
                if (along <= segmentStart + length) break;
                segmentStart += length;
                segment++;
            }
            if (segment >= count - 1)
            {
                if (arrow.ActiveSelf) arrow.SetActive(false);
                continue;
            }
            var a = _points[segment];
            var b = _points[segment + 1];
            var flat = Flat(b - a);
            float t = Math.Clamp((along - segmentStart) / MathF.Max(flat.Length(), 1e-3f), 0f, 1f);
            arrow.Transform.Position = Vector3.Lerp(a, b, t) + new Vector3(0, Lift, 0);
            arrow.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(flat.X, flat.Z), 0, 0);
            if (!arrow.ActiveSelf) arrow.SetActive(true);
        }
    }

    /// <summary>Fills the polyline from the vehicle to the objective; returns its point count (0: no trail).</summary>
    private int Path()
    {
        var finder = ObjectiveFinder.For(Engine);
        var target = finder.Target;
        var vehicle = ObjectiveFinder.DrivenVehicle();
        // Inside the field the crop itself is the guide.
        if (vehicle == null || !target.Exists || (target.Objective.Kind == ObjectiveKind.Field && target.Via == WaypointKind.None)) return 0;
        int n = 0;
        _points[n++] = vehicle.Transform.Position;
        _points[n++] = target.Position;
        if (target.Via == WaypointKind.Marker)
        {
            for (var m = finder.Route.After(target.Waypoint!); m != null && n < MaxPoints - 1; m = finder.Route.After(m))
                _points[n++] = m.Transform.Position;
            if (target.Objective.Kind != ObjectiveKind.Field) _points[n++] = target.Objective.Position;
            else if (finder.Route.GateFor(target.Objective.Position) is { } gate) _points[n++] = gate.Transform.Position;
        }
        return n;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
