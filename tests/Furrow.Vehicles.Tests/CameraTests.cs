using System.Numerics;
using Furrow.Engine;
using Furrow.Vehicles;

namespace Furrow.Vehicles.Tests;

public class CameraTests
{
    private readonly TestWorld _world = new();
    private readonly GameObject _tractor;
    private readonly ChaseCamera _camera;

    public CameraTests()
    {
        _tractor = _world.Add(VehiclePresets.Tractor());
        _camera = _world.Add(new GameObject("chasecam")).AddComponent<ChaseCamera>();
    }

    private Vector3 FromVehicle => _world.Engine.Cameras.Pose.Position - _tractor.Transform.Position;

    [Fact]
    public void Follows_behind_at_distance_and_height_and_looks_at_the_vehicle()
    {
        _world.Start();
        _camera.Distance = 21;
        _camera.Height = 5;
        DrivingControls.Scripted(_world.Engine, 1, 0.3f);
        _world.Run(4);
        DrivingControls.Scripted(_world.Engine, 1, 0);
        _world.Run(3);

        var pose = _world.Engine.Cameras.Pose;
        var flat = new Vector3(FromVehicle.X, 0, FromVehicle.Z);
        Assert.InRange(flat.Length(), 19, 23);
        Assert.InRange(FromVehicle.Y, 4, 6);
        Assert.True(Vector3.Dot(flat, _tractor.Transform.Forward) < -18, "camera is not behind the vehicle");
        var toVehicle = Vector3.Normalize(_tractor.Transform.Position - pose.Position);
        var view = Vector3.Normalize(pose.Target - pose.Position);
        Assert.True(Vector3.Dot(toVehicle, view) > 0.98f, "camera does not look at the vehicle");
    }

    [Fact]
    public void C_cycles_the_view_modes_and_the_wheel_view_sits_in_the_cab()
    {
        _world.Start();
        var modes = new List<int>();
        for (int i = 0; i < 7; i++)
        {
            PressC();
            modes.Add(_camera.ViewMode);
            if (_camera.ViewMode == ChaseCameraBase.WheelView)
                Assert.InRange(FromVehicle.Length(), 0, 3);
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 0, 1 }, modes);
    }

    private void PressC()
    {
        int frame = 0;
        void Key() => _world.Input.SetKey(Furrow.Engine.Key.C, frame++ == 0);
        _world.Host.BeforeFrame += Key;
        _world.Host.Step(3);
        _world.Host.BeforeFrame -= Key;
    }

    [Fact]
    public void A_wall_behind_the_vehicle_pulls_the_camera_in_front_of_it()
    {
        var wall = _world.Add(new GameObject("wall"));
        wall.Transform.LocalPosition = new Vector3(0, 3, -8);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 6, 1);
        _world.Start(2);

        var pose = _world.Engine.Cameras.Pose;
        Assert.True(pose.Position.Z > -7.5f, $"camera at {pose.Position} is in or behind the wall");
        Assert.True(pose.Position.Y > 0.3f);
    }

    [Fact]
    public void Steering_right_turns_towards_the_right_of_the_view()
    {
        _world.Start(1);
        var pose = _world.Engine.Cameras.Pose;
        // The view is drawn right-handed (look-at and perspective of System.Numerics).
        Matrix4x4 view = Matrix4x4.CreateLookAt(pose.Position, pose.Target, pose.Up);
        var screenRight = new Vector3(view.M11, view.M21, view.M31);

        _world.Input.SetKey(Key.W, true);
        _world.Input.SetKey(Key.D, true);
        _world.Run(1);

        Assert.True(Vector3.Dot(_tractor.Transform.Forward, screenRight) > 0.2f);
    }
}
