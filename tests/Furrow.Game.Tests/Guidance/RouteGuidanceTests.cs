using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Tests.Guidance;

/// <summary>The beacon, the edge arrow and the ground arrows lead along the level's route markers and in at a field's gate.</summary>
public class RouteGuidanceTests
{
    private static readonly Vector3 Marker = new(-20, 0, 10), Gate = new(-20, 0, 30), Crop = new(-20, 0, 36);

    /// <summary>A marker off to one side, a field beyond it with its gate in the near fence, and a ground-arrow trail.</summary>
    private static GuidanceScene Field() => new(s =>
    {
        Waypoint(s.Root, "route-01", Marker);
        Waypoint(s.Root, RouteGuide.GateName, Gate);
        for (int i = 0; i < 3; i++) s.Volume("crop", Crop + new Vector3(2 * i - 2, 0, 0), "wheatcutting", key: $"crop-{i}");
        var trail = new GameObject("trail");
        trail.AddComponent<RouteTrail>().FirstAt = 5;
        trail.GetComponent<RouteTrail>()!.Spacing = 10;
        for (int i = 0; i < 5; i++)
        {
            var arrow = new GameObject($"arrow-{i}");
            arrow.AddComponent<MeshRenderer>();
            trail.AddChild(arrow);
        }
        s.Root.AddChild(trail);
    });

    private static void Waypoint(GameObject root, string name, Vector3 at)
    {
        var m = new GameObject(name);
        m.Transform.LocalPosition = at;
        root.AddChild(m);
    }

    private static void Place(GuidanceScene s, Vector3 at)
    {
        s.Tractor.Transform.Position = at;
        s.Tractor.Require<Rigidbody>().Velocity = Vector3.Zero;
        s.Host.Step();
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    [Fact]
    public void The_beacon_leads_through_the_marker_then_stands_at_the_gate_until_the_vehicle_is_in_then_on_the_crop()
    {
        var s = Field();
        s.Playerbtn.SetActive(true);
        s.Host.Step();
        Assert.Equal((WaypointKind.Marker, ObjectiveKind.Field), (s.Finder.Target.Via, s.Finder.Target.Objective.Kind));
        Assert.Equal(Marker, Flat(s.Beacon.Transform.Position), new Vec3Tolerance(0.01f));

        Place(s, Marker + new Vector3(0, 0, 3));   // within reach of the marker
        Assert.Equal(WaypointKind.Gate, s.Finder.Target.Via);
        Assert.Equal(Gate, Flat(s.Beacon.Transform.Position), new Vec3Tolerance(0.01f));

        Place(s, Marker);                            // back out: the marker stays reached, the gate still leads
        Assert.Equal(WaypointKind.Gate, s.Finder.Target.Via);

        Place(s, Gate + new Vector3(0, 0, 1));      // through the gate
        Assert.Equal(WaypointKind.None, s.Finder.Target.Via);
        Assert.Equal(ObjectiveKind.Field, s.Finder.Target.Objective.Kind);
        Assert.Equal(Crop.Z, s.Beacon.Transform.Position.Z, 0.01f);
    }

    [Fact]
    public void A_gate_leads_only_to_a_field()
    {
        var s = new GuidanceScene(g =>
        {
            Waypoint(g.Root, RouteGuide.GateName, Gate);
            g.Volume("enter", new Vector3(0, 0, 40));
        });
        s.Playerbtn.SetActive(true);
        s.Host.Step();
        Assert.Equal(("enter", WaypointKind.None), (s.Finder.Target.Objective.Volume!.Name, s.Finder.Target.Via));
    }

    [Fact]
    public void The_ground_arrows_lie_along_the_way_through_the_marker_each_turned_along_its_stretch()
    {
        var s = Field();
        s.Playerbtn.SetActive(true);
        s.Host.Step(2);
        var arrows = s.Root.Find("trail")!.Children;
        // From the vehicle at the origin to the marker (22.4 m), then 20 m on to the gate: arrows at 5, 15, 25, 35 and 45 m.
        var toMarker = Vector3.Normalize(Marker);
        Assert.Equal(toMarker * 5, Flat(arrows[0].Transform.Position), new Vec3Tolerance(0.05f));
        Assert.Equal(toMarker * 15, Flat(arrows[1].Transform.Position), new Vec3Tolerance(0.05f));
        float past = 25 - Marker.Length();
        Assert.Equal(Marker + new Vector3(0, 0, past), Flat(arrows[2].Transform.Position), new Vec3Tolerance(0.05f));
        Assert.Equal(Marker + new Vector3(0, 0, past + 10), Flat(arrows[3].Transform.Position), new Vec3Tolerance(0.05f));
        Assert.False(arrows[4].ActiveSelf);   // beyond the gate lies the field: the crop leads from there
        var heading = Vector3.Transform(Vector3.UnitZ, arrows[0].Transform.Rotation);
        Assert.True(Vector3.Dot(heading, toMarker) > 0.999f, $"first arrow points {heading}");
        Assert.True(Vector3.Transform(Vector3.UnitZ, arrows[2].Transform.Rotation).Z > 0.999f);

        s.Playerbtn.SetActive(false);
        s.Host.Step();
        for (int i = 0; i < arrows.Count; i++) Assert.False(arrows[i].ActiveSelf);
    }
}

internal sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}
