/*
 * Checks when physics bodies exist and what they keep. The tests drive a TestWorld or HeadlessHost
 * frame by frame and compare the simulation's body count with object positions and velocities,
 * across deactivation, the kinematic switch, destruction and a scene reload.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Vehicles;

namespace Furrow.Vehicles.Tests;

public class BodyLifecycleTests
{
    [Fact]
    public void Bodies_exist_only_while_active_keep_their_velocity_and_go_with_their_object()
    {
        var world = new TestWorld();
        var crate = world.Add(new GameObject("crate"));
        crate.Transform.LocalPosition = new Vector3(0, 30, 0);
        var body = crate.AddComponent<Rigidbody>();
        crate.AddComponent<BoxCollider>();
        world.Start(0.2);
        body.Velocity = new Vector3(3, 0, 0);
        Assert.Equal(1, world.Engine.Physics.BodyCount);

        crate.SetActive(false);
        // Read after deactivation, when the body has left the simulation, and compared again after
        // the wait and after reactivation.
        var kept = body.Velocity;
        world.Run(0.5);
        Assert.Equal(0, world.Engine.Physics.BodyCount);
        Assert.Equal(kept, body.Velocity);
        var parked = crate.Transform.Position;

        crate.SetActive(true);
        Assert.Equal(1, world.Engine.Physics.BodyCount);
        Assert.Equal(kept, body.Velocity);
        Assert.Equal(parked, crate.Transform.Position);

        world.Engine.Destroy(crate);
        // The count is checked after one more frame, which gives the destruction time to take
        // effect.
        world.Host.Step(1);
        Assert.Equal(0, world.Engine.Physics.BodyCount);
    }

    [Fact]
    public void Kinematic_vehicle_halts_and_stays_put_even_when_driven()
    {
        var world = new TestWorld();
        var tractor = world.Add(VehiclePresets.Tractor());
        var body = tractor.Require<Rigidbody>();
        world.Start();
        DrivingControls.Scripted(world.Engine, 1, 0.5f);
        world.Run(2);

        body.IsKinematic = true;
        var at = tractor.Transform.Position;
        // Neither this velocity nor the throttle still being scripted may move a kinematic body:
        // the velocity must read zero after the run.
        body.Velocity = new Vector3(5, 0, 0);
        world.Run(2);

        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(at, tractor.Transform.Position);

        // The controls are not scripted again, so regaining more than 2 of forward speed shows
        // that the throttle set earlier takes hold once the body is dynamic.
        body.IsKinematic = false;
        world.Run(2);
        Assert.True(tractor.Require<Vehicle>().ForwardSpeed > 2f);
    }

    [Fact]
    public void Reloading_the_scene_starts_the_simulation_afresh()
    {
        var host = new HeadlessHost();
        // The factory builds new objects on each load, so a difference between rounds can come
        // only from state outside the scene.
        host.Engine.Scenes.Register("level", () =>
        {
            var scene = TestWorld.FlatScene("level");
            var tractor = VehiclePresets.Tractor();
            scene.AddRoot(tractor);
            scene.AddRoot(VehiclePresets.Trolley(tractor));
            return scene;
        });
        var ends = new List<Vector3>();
        for (int round = 0; round < 2; round++)
        {
            host.Engine.Scenes.LoadNow("level");
            DrivingControls.Scripted(host.Engine, 1, 0.4f);
            host.RunSeconds(4);
            ends.Add(host.Engine.Scenes.Active!.Find("trolly")!.Transform.Position);
            // Tractor and trolley make two; bodies left over from the first round would raise the
            // count in the second.
            Assert.Equal(2, host.Engine.Physics.BodyCount);
        }

        // Compared without tolerance: the same script must end at exactly the same position.
        Assert.Equal(ends[0], ends[1]);
        Assert.Equal(0, host.Engine.Log.FailureCount);
    }
}
