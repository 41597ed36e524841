/*
 * Checks that a trolley stays hitched to its tractor through a fast turn, a sudden placement
 * elsewhere and a late appearance. The constructor adds the tractor first, because the trolley
 * preset is built from it. The tests then drive by script and judge the joint by the hitch's gap,
 * the trolley's spin and the difference between the two headings.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Vehicles;

namespace Furrow.Vehicles.Tests;

public class HitchTests
{
    private readonly TestWorld _world = new();
    private readonly GameObject _tractor;
    private readonly GameObject _trolley;
    private readonly Hitch _hitch;

    public HitchTests()
    {
        _tractor = _world.Add(VehiclePresets.Tractor());
        _trolley = _world.Add(VehiclePresets.Trolley(_tractor));
        _hitch = _trolley.Require<Hitch>();
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Trolley_follows_a_full_speed_ninety_degree_turn_without_separating_or_shaking(float steer)
    {
        _world.Start();
        DrivingControls.Scripted(_world.Engine, 1, 0);
        _world.Run(4);
        var trolleyBody = _trolley.Require<Rigidbody>();
        float startYaw = TestWorld.Yaw(_tractor);
        float maxGap = 0, maxSpin = 0, maxTumble = 0;

        DrivingControls.Scripted(_world.Engine, 1, steer);
        // The loop ends at a quarter turn, or after 600 frames so that a tractor that cannot turn
        // does not hang the test.
        for (int frame = 0; frame < 600 && MathF.Abs(Wrap(TestWorld.Yaw(_tractor) - startYaw)) < MathF.PI / 2; frame++)
        {
            _world.Host.Step(1);
            // Checking inside the loop stops at the first bad frame, before a NaN can reach the
            // maxima.
            Assert.True(Finite(_trolley.Transform.Position) && Finite(trolleyBody.AngularVelocity), "simulation produced NaN");
            var w = trolleyBody.AngularVelocity;
            maxGap = MathF.Max(maxGap, _hitch.Gap);
            maxSpin = MathF.Max(maxSpin, MathF.Abs(w.Y));
            // The x and z parts of the angular velocity are pitching and rolling; y, the turn
            // itself, is measured separately above.
            maxTumble = MathF.Max(maxTumble, MathF.Sqrt(w.X * w.X + w.Z * w.Z));
        }
        DrivingControls.Scripted(_world.Engine, 1, 0);
        _world.Run(3);

        Assert.True(_hitch.Attached);
        Assert.InRange(maxGap, 0, 0.05f);
        Assert.InRange(maxSpin, 0, 2.5f);
        Assert.InRange(maxTumble, 0, 0.3f);
        Assert.InRange(MathF.Abs(Wrap(TestWorld.Yaw(_trolley) - TestWorld.Yaw(_tractor))), 0, 0.1f);
    }

    /// <summary>
    /// Brings a heading difference into -π to π. Headings of -3.1 and 3.1 differ by -6.2, which
    /// becomes about 0.08, the short way round.
    /// </summary>
    private static float Wrap(float a) => MathF.IEEERemainder(a, MathF.PI * 2);

    [Fact]
    public void Placing_the_tractor_keeps_its_velocity_and_the_trolley_comes_along()
    {
        var marker = _world.Add(new GameObject("damypositionlvl2"));
        marker.Transform.LocalPosition = new Vector3(60, 0, 40);
        marker.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        _world.Start();
        DrivingControls.Scripted(_world.Engine, 1, 0);
        _world.Run(3);
        var body = _tractor.Require<Rigidbody>();
        var before = body.Velocity;

        _tractor.Transform.PlaceAt(marker);

        // The velocity must stay the same vector, not be turned to the marker's heading. Both
        // checks come before the next step, while exact equality can still hold.
        Assert.Equal(before, body.Velocity);
        Assert.Equal(marker.Transform.Position, _tractor.Transform.Position);
        _world.Host.Step(2);
        Assert.InRange(Vector3.Distance(_tractor.Transform.Position, marker.Transform.Position), 0, 0.5f);
        Assert.InRange(_hitch.Gap, 0, 0.05f);
        Assert.InRange(MathF.Abs(Wrap(TestWorld.Yaw(_trolley) - TestWorld.Yaw(_tractor))), 0, 0.05f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Trolley_shown_later_is_set_behind_the_tractor_and_hitched(bool towNamed)
    {
        // With no tow named, the hitch has to find the tractor by itself.
        if (!towNamed) _hitch.Tow = null;
        _trolley.SetActive(false);
        _world.Start();
        // Driving off in a curve leaves the trolley's first place no longer behind the tractor, so
        // it must be moved to hitch.
        DrivingControls.Scripted(_world.Engine, 1, 1);
        _world.Run(3);

        _trolley.SetActive(true);
        _world.Run(1);

        Assert.True(_hitch.Attached);
        Assert.InRange(_hitch.Gap, 0, 0.05f);
        Assert.InRange(Vector3.Distance(_trolley.Transform.Position, _tractor.Transform.Position), 4.5f, 6f);
    }
}
