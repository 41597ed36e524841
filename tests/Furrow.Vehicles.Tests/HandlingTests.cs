using System.Numerics;
using Furrow.Engine;
using Furrow.Vehicles;

namespace Furrow.Vehicles.Tests;

public class HandlingTests
{
    public enum Rig { Tractor, Harvester, TractorWithTrolley }

    private const float Deg = MathUtil.Rad2Deg;

    /// <summary>
    /// Diameter of the circle the vehicle's centre drives at 2 m/s on full lock, metres. The combine is
    /// 8.6 m long with its header and turns within its own length and about a third; the tractor, 4.2 m
    /// long on a 2.65 m wheelbase, turns tighter than the combine, as a small tractor does; a trolley on
    /// the hitch drags it a little wider.
    /// </summary>
    public static TheoryData<Rig, float, float, float> Circles => new()
    {
        { Rig.Tractor, 1, 5.5f, 8f },
        { Rig.Tractor, -1, 5.5f, 8f },
        { Rig.TractorWithTrolley, 1, 5.5f, 10f },
        { Rig.Harvester, 1, 8.6f, 11.5f },
        { Rig.Harvester, -1, 8.6f, 11.5f },
    };

    [Theory]
    [MemberData(nameof(Circles))]
    public void Full_lock_at_two_metres_a_second_drives_a_circle_of_the_machines_size(Rig rig, float steer, float min, float max)
    {
        var (world, vehicle) = Build(rig);
        world.Start();
        var driven = vehicle.Require<Vehicle>();
        world.Host.BeforeFrame += () => DrivingControls.Scripted(world.Engine, Math.Clamp(0.3f + (2f - driven.ForwardSpeed) * 1.5f, 0, 1), steer);
        world.Run(10);

        float turned = 0, last = TestWorld.Yaw(vehicle);
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        for (int frame = 0; frame < 60 * 60 && MathF.Abs(turned) < MathF.Tau; frame++)
        {
            world.Host.Step(1);
            turned += Wrap(TestWorld.Yaw(vehicle) - last);
            last = TestWorld.Yaw(vehicle);
            var p = new Vector2(vehicle.Transform.Position.X, vehicle.Transform.Position.Z);
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
        }
        float diameter = (hi.X - lo.X + hi.Y - lo.Y) / 2;

        Assert.InRange(driven.ForwardSpeed, 1.8f, 2.3f);
        Assert.True(MathF.Abs(turned) >= MathF.Tau, $"turned only {turned * Deg:F0}° in a minute");
        // Steering right turns to the driver's right: a negative turn about +y.
        Assert.Equal(-MathF.Sign(steer), MathF.Sign(turned));
        Assert.InRange(diameter, min, max);
    }

    /// <summary>Full lock and throttle from standstill, against a wall across the nose or on open ground under the held drag.</summary>
    public static TheoryData<Rig, float, bool, float, double, float> Swings => new()
    {
        { Rig.Tractor, 1, true, 0.01f, 3, 20 },
        { Rig.Tractor, -1, true, 0.01f, 3, 20 },
        { Rig.TractorWithTrolley, 1, true, 0.01f, 3, 20 },
        { Rig.Harvester, 1, true, 0.01f, 5, 12 },
        { Rig.Harvester, -1, true, 0.01f, 5, 12 },
        // Cultivating: the tractor held at drag 5 still turns round at a crawl.
        { Rig.Tractor, 1, false, 5f, 3, 60 },
        { Rig.Harvester, -1, false, 5f, 3, 28 },
    };

    [Theory]
    [MemberData(nameof(Swings))]
    public void Full_lock_swings_the_heading_from_standstill_even_against_a_wall(Rig rig, float steer, bool wall, float drag, double seconds, float minDegrees)
    {
        var (world, vehicle) = Build(rig);
        if (wall)
        {
            float nose = rig == Rig.Harvester ? 5.1f : 2.1f;
            var w = world.Add(new GameObject("wall"));
            w.Transform.LocalPosition = new Vector3(0, 1.5f, nose + 1f);
            w.AddComponent<BoxCollider>().Size = new Vector3(40, 3, 1);
        }
        world.Start();
        vehicle.Require<Rigidbody>().Drag = drag;
        if (wall)
        {
            // Drive straight into it and stay pressed there.
            DrivingControls.Scripted(world.Engine, 1, 0);
            world.Run(3);
            Assert.InRange(vehicle.Require<Vehicle>().ForwardSpeed, -0.1f, 0.1f);
        }
        float start = TestWorld.Yaw(vehicle);

        DrivingControls.Scripted(world.Engine, 1, steer);
        world.Run(seconds);

        float rightTurn = -Wrap(TestWorld.Yaw(vehicle) - start) * Deg * MathF.Sign(steer);
        Assert.InRange(rightTurn, minDegrees, 180);
        Assert.True(Vector3.Dot(vehicle.Transform.Up, Vector3.UnitY) > 0.95f, "vehicle tipped");
    }

    [Theory]
    [InlineData(Rig.Tractor, 1f)]
    [InlineData(Rig.Tractor, -1f)]
    [InlineData(Rig.Harvester, 1f)]
    [InlineData(Rig.Harvester, -1f)]
    public void Reversing_with_the_wheels_turned_swings_the_rear_that_way_as_a_car_does(Rig rig, float steer)
    {
        var (world, vehicle) = Build(rig);
        world.Start();
        var driverRight = vehicle.Transform.Right;
        var rearStart = RearPoint(vehicle);
        float start = TestWorld.Yaw(vehicle);

        DrivingControls.Scripted(world.Engine, -1, steer);
        world.Run(3);

        var rearMoved = RearPoint(vehicle) - rearStart;
        Assert.True(vehicle.Require<Vehicle>().ForwardSpeed < -1f, "not reversing");
        Assert.True(Vector3.Dot(rearMoved, driverRight) * steer > 1f, $"rear moved {rearMoved} with steer {steer}");
        // The nose swings the other way: right steer in reverse turns the heading left (positive about +y).
        Assert.True(Wrap(TestWorld.Yaw(vehicle) - start) * steer > 15f / Deg);
    }

    private static Vector3 RearPoint(GameObject vehicle) => vehicle.Transform.Position - vehicle.Transform.Forward * 3f;

    private static (TestWorld, GameObject) Build(Rig rig)
    {
        var world = new TestWorld();
        var vehicle = world.Add(rig == Rig.Harvester ? VehiclePresets.Harvester() : VehiclePresets.Tractor());
        if (rig == Rig.TractorWithTrolley) world.Add(VehiclePresets.Trolley(vehicle));
        return (world, vehicle);
    }

    private static float Wrap(float a) => MathF.IEEERemainder(a, MathF.Tau);
}
