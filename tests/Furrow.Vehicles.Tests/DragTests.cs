/*
 * Checks drag on three levels: a free body against the exact formula, a coasting tractor against
 * looser bounds, and a driven vehicle at its settled speed. The vehicle tests use ranges because
 * wheels and ground also act on the speed.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Vehicles;

namespace Furrow.Vehicles.Tests;

public class DragTests
{
    [Theory]
    [InlineData(0.01f)]
    [InlineData(2f)]
    [InlineData(5f)]
    public void Free_body_loses_speed_by_the_drag_rule_each_fixed_step(float drag)
    {
        var world = new TestWorld();
        var body = world.Add(new GameObject("body")).AddComponent<Rigidbody>();
        body.Transform.LocalPosition = new Vector3(0, 50, 0);
        body.Drag = drag;
        world.Start(0);
        body.Velocity = new Vector3(10, 0, 0);

        world.Run(1);

        // Each fixed step divides the speed by 1 + drag * step, and one second holds 50 steps of
        // 0.02 s. Drag 2 gives 10 / 1.04^50, about 1.41; drag 5 gives about 0.09.
        float expected = 10f / MathF.Pow(1 + drag * Engine.Engine.FixedStep, 50);
        Assert.Equal(expected, body.Velocity.X, 2);
    }

    /// <summary>
    /// By the free-body rule, 6.5 m/s coasts about 3.25 m at drag 2 and 1.3 m at drag 5, inside the
    /// limits of 8 and 3.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0.85f, 1.0f, 1000f)]
    [InlineData(2f, 0f, 0.3f, 8f)]
    [InlineData(5f, 0f, 0.05f, 3f)]
    public void Undriven_tractor_keeps_or_loses_its_speed_by_drag(float drag, float minShare, float maxShare, float maxDistance)
    {
        var world = new TestWorld();
        var tractor = world.Add(VehiclePresets.Tractor());
        var body = tractor.Require<Rigidbody>();
        world.Start();
        body.Drag = drag;
        body.Velocity = tractor.Transform.Forward * 6.5f;
        var start = tractor.Transform.Position;

        world.Run(1);
        float share = body.Velocity.Length() / 6.5f;
        world.Run(4);

        Assert.InRange(share, minShare, maxShare);
        Assert.InRange(Vector3.Distance(start, tractor.Transform.Position), 0, maxDistance);
    }

    /// <summary>
    /// Dividing by 3.6 turns km/h into m/s; the last row is already in m/s.
    /// </summary>
    [Theory]
    [InlineData("tractor", 0.01f, 22f / 3.6f, 26f / 3.6f)]
    [InlineData("harvester", 0.01f, 13f / 3.6f, 16f / 3.6f)]
    [InlineData("tractor", 5f, 1f, 2f)]
    public void Driven_vehicle_settles_at_its_speed(string kind, float drag, float min, float max)
    {
        var world = new TestWorld();
        var vehicle = world.Add(kind == "tractor" ? VehiclePresets.Tractor() : VehiclePresets.Harvester());
        world.Start();
        vehicle.Require<Rigidbody>().Drag = drag;
        DrivingControls.Scripted(world.Engine, 1, 0);

        world.Run(6);

        Assert.InRange(vehicle.Require<Vehicle>().ForwardSpeed, min, max);
    }
}
