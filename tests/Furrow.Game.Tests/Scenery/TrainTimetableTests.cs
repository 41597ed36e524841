/*
 * Checks a timetabled train at a level crossing: its barriers, its repeated runs, and the rule
 * that holds a run back while the tractor is near. The constructor sets up the line and registers
 * the scene; each test places the tractor before loading and then steps the host. TrainFront and
 * TrainOnRoad turn the train's position into what a road user would meet.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Game.Tests.Scenery;

public class TrainTimetableTests
{
    // Level 8's line: from the west tunnel to the east one, through the crossing of the town road.
    private static readonly Vector3 Crossing = new(0, 0.5f, 20);
    private const float RoadHalfWidth = 4f;
    /// <summary>
    /// Converts 25 km/h to about 6.94 m/s.
    /// </summary>
    private const float TopSpeed = 25f / 3.6f;

    private readonly HeadlessHost _host = new();
    private readonly Scene _scene = new("Gameplay");
    private readonly TrainTimetable _line;
    private readonly GameObject _train = new("train");
    private readonly GameObject _down = new("barriers-down");
    private readonly GameObject _up = new("barriers-up");
    private readonly GameObject _tractor = new("tractor");

    public TrainTimetableTests()
    {
        var line = new GameObject("train-line");
        line.AddChild(_train);
        _line = line.AddComponent<TrainTimetable>();
        _line.train = _train;
        _line.from = new Vector3(-165, 0.85f, 20);
        _line.to = new Vector3(215, 0.85f, 20);
        _line.speed = 25;
        _line.length = 39;
        _line.crossing = Crossing;
        _line.warning = 50;
        _line.clearance = 75;
        _line.firstRun = 1;
        _line.interval = 20;
        _line.watched = [_tractor];
        _line.barriersDown = _down;
        _line.barriersUp = _up;
        _down.SetActive(false);
        foreach (var o in new[] { line, _down, _up, _tractor }) _scene.AddRoot(o);
        _host.Engine.Scenes.Register("Gameplay", () => _scene);
    }

    private float TrainFront => _train.Transform.Position.X;
    /// <summary>
    /// The position is the front and the train runs towards +X, so its body reaches back by its
    /// length. At front x = 30 the rear is at -9 and the road is blocked; from 43 the rear is at 4
    /// and it is clear.
    /// </summary>
    private bool TrainOnRoad => _train.ActiveSelf && TrainFront > -RoadHalfWidth && TrainFront - _line.length < RoadHalfWidth;

    [Fact]
    public void A_run_crosses_with_the_barriers_down_then_the_train_hides_until_the_next()
    {
        // 120 from the crossing, well outside the clearance of 75, so the tractor never delays a
        // run here.
        _tractor.Transform.LocalPosition = new Vector3(0, 0, -100);
        _host.Engine.Scenes.LoadNow("Gameplay");
        bool wasOnRoad = false;
        int runs = 0;
        bool running = false;
        for (int f = 0; f < 60 * 80; f++)
        {
            _host.Step();
            if (_line.Running && !running) runs++;
            running = _line.Running;
            Assert.Equal(_train.ActiveSelf, _line.Running);
            Assert.NotEqual(_down.ActiveSelf, _up.ActiveSelf);
            if (TrainOnRoad) Assert.True(_down.ActiveSelf, $"barriers up with the train on the road at x={TrainFront}");
            if (!_train.ActiveSelf) Assert.False(_down.ActiveSelf);
            wasOnRoad |= TrainOnRoad;
        }
        // Without this the barrier check could pass because the train never reached the road.
        Assert.True(wasOnRoad);
        // A run covers 380 at 25 per second, about 15 s. With the interval of 20 s counted from a
        // run's end, runs begin near 1, 36 and 71 s; counted from start to start there would be
        // four.
        Assert.Equal(3, runs);
    }

    [Fact]
    public void No_run_starts_while_the_tractor_is_near_the_crossing()
    {
        // 40 from the crossing, inside the clearance, so the run due at 1 s stays held for the
        // whole minute.
        _tractor.Transform.LocalPosition = Crossing + new Vector3(0, 0, -40);
        _host.Engine.Scenes.LoadNow("Gameplay");
        _host.RunSeconds(60);
        Assert.False(_line.Running);
        Assert.True(_up.ActiveSelf);

        _tractor.Transform.LocalPosition = new Vector3(0, 0, 100);
        // At 80 from the crossing the held run must begin at once, not after another interval.
        _host.RunSeconds(0.1);
        Assert.True(_line.Running);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(45)]
    [InlineData(90)]
    public void A_tractor_heading_for_the_crossing_at_top_speed_when_a_run_starts_finds_it_clear(float bearing)
    {
        // Just outside the clearance, on the straight road south or coming at an angle over the fields.
        float a = bearing * MathF.PI / 180;
        // Bearing 0 starts to the south and 90 to the east, each 75.1 from the crossing. The
        // tractor needs about 10.8 s to get there, while the train's rear leaves the road about
        // 8.3 s into its run.
        var start = Crossing + new Vector3(MathF.Sin(a), 0, -MathF.Cos(a)) * (_line.clearance + 0.1f);
        _tractor.Transform.LocalPosition = start;
        _host.Engine.Scenes.LoadNow("Gameplay");
        Assert.True(_host.RunUntil(() => _line.Running, 60 * 5));

        var toCrossing = Vector3.Normalize(Crossing - start) * TopSpeed;
        while (_line.Running)
        {
            // Moved before the step, so the frame already sees the new position.
            _tractor.Transform.LocalPosition += toCrossing * (float)HeadlessHost.FrameTime;
            _host.Step();
            var p = _tractor.Transform.Position;
            // Counts as at the crossing within 4.6 along Z and 6.1 along X, so train and barriers
            // must be gone before the tractor reaches its centre.
            bool atRoad = MathF.Abs(p.Z - Crossing.Z) < 2.5f + 2.1f && MathF.Abs(p.X) < RoadHalfWidth + 2.1f;
            if (atRoad) Assert.False(TrainOnRoad || _down.ActiveSelf, $"tractor at the crossing with the train at x={TrainFront}");
        }
    }
}
