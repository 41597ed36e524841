/*
 * Checks that Pilot can drive real vehicle physics to a goal, both on open ground and past a wall.
 * FlatGround builds and settles a small scene; then the RunUntil condition acts as the control
 * loop, reading the vehicle's state, asking the pilot for a decision and feeding it to the
 * scripted controls until the vehicle is near the goal or the frames run out. A pilot carries
 * state from frame to frame, so each run makes a new one.
 */
using System.Numerics;
using Furrow.Runtime.Autoplay;
using Furrow.Engine;
using Furrow.Vehicles;

namespace Furrow.Autoplay.Tests;

public class PilotTests
{
    /// <summary>
    /// The vehicle starts facing +z, which puts its right-hand side at negative x.
    /// </summary>
    public static TheoryData<bool, Vector3> Goals => new()
    {
        // harvester (rear-steered) or tractor, goal relative to the start (facing +z)
        { false, new Vector3(-30, 0, 30) },   // ahead on the right
        { false, new Vector3(25, 0, 35) },    // ahead on the left
        { false, new Vector3(4, 0, -10) },    // close behind: a reversing turn
        { true, new Vector3(-25, 0, 40) },
        { true, new Vector3(-5, 0, -10) },
    };

    /// <summary>The pilot's output drives a real vehicle through the scripted controls to a point within 3 m.</summary>
    [Theory]
    [MemberData(nameof(Goals))]
    public void The_pilot_brings_front_and_rear_steered_vehicles_to_a_goal(bool harvester, Vector3 goal)
    {
        var (host, vehicle) = FlatGround(harvester);
        var pilot = new Pilot();
        var body = vehicle.Require<Vehicle>();
        bool reached = host.RunUntil(() =>
        {
            var t = vehicle.Transform;
            // MaxSpeed is in km/h and the pilot works in m/s, hence the division: 36 km/h becomes
            // 10 m/s.
            var d = pilot.Steer(new PilotInput(t.Position, t.Forward, body.ForwardSpeed, body.MaxSpeed / 3.6f, goal, 1.5f, HeadlessHost.FrameTime));
            DrivingControls.Scripted(host.Engine, d.Throttle, d.Steer, d.Brake, d.Handbrake);
            // Height is dropped, so the 3 m are measured along the ground and the vehicle's own
            // height above it does not count.
            var flat = goal - t.Position;
            flat.Y = 0;
            return flat.Length() < 3f;
        }, 60 * 60);
        Assert.True(reached, $"ended at {vehicle.Transform.Position}, {pilot.Recoveries} recoveries");
    }

    [Fact]
    public void A_vehicle_held_against_a_wall_backs_up_and_goes_round()
    {
        // The wall spans x from -4 to 4 and z from 8.5 to 9.5, squarely between the start and the
        // goal at z 40.
        var (host, vehicle) = FlatGround(harvester: false, wall: true);
        var pilot = new Pilot();
        var body = vehicle.Require<Vehicle>();
        var goal = new Vector3(0, 0, 40);
        bool reached = host.RunUntil(() =>
        {
            var t = vehicle.Transform;
            var d = pilot.Steer(new PilotInput(t.Position, t.Forward, body.ForwardSpeed, body.MaxSpeed / 3.6f, goal, 1.5f, HeadlessHost.FrameTime));
            DrivingControls.Scripted(host.Engine, d.Throttle, d.Steer, d.Brake, d.Handbrake);
            return Vector3.Distance(t.Position with { Y = 0 }, goal) < 3f;
        }, 60 * 90);
        // Reaching the goal is not enough: without a recovery the pilot would have steered round
        // and the backing up would go untested.
        Assert.True(pilot.Recoveries >= 1);
        Assert.True(reached, $"ended at {vehicle.Transform.Position}, {pilot.Recoveries} recoveries");
    }

    private static (HeadlessHost, GameObject) FlatGround(bool harvester, bool wall = false)
    {
        var host = new HeadlessHost();
        // Filled in by the scene factory, so it is null until LoadNow has run it.
        GameObject vehicle = null!;
        host.Engine.Scenes.Register("flat", () =>
        {
            var s = new Scene("flat");
            var ground = new GameObject("ground");
            // One metre thick and centred at -0.5, so the surface lies at y = 0, the height of the
            // goals.
            ground.AddComponent(new BoxCollider { Center = new Vector3(0, -0.5f, 0), Size = new Vector3(400, 1, 400) });
            s.AddRoot(ground);
            if (wall)
            {
                // A short wall straight ahead: going round it needs a few metres of backing up.
                var w = new GameObject("wall");
                w.AddComponent(new BoxCollider { Center = new Vector3(0, 1, 9), Size = new Vector3(8, 2, 1) });
                s.AddRoot(w);
            }
            var controls = new GameObject("playerbtn");
            controls.AddComponent<DrivingControls>();
            s.AddRoot(controls);
            vehicle = harvester ? VehiclePresets.Harvester() : VehiclePresets.Tractor();
            s.AddRoot(vehicle);
            return s;
        });
        host.Engine.Scenes.LoadNow("flat");
        // Gives the vehicle 20 frames to settle on the ground before the pilot takes over.
        host.Step(20);
        return (host, vehicle);
    }
}
