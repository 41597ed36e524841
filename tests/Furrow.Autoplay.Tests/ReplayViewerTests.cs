using System.Diagnostics;
using Furrow.Runtime.Boot;
using Furrow.Runtime.Replays;

namespace Furrow.Autoplay.Tests;

/// <summary>The bot's play of level 0, recorded headless once for the viewer tests.</summary>
public sealed class LevelZeroRecording : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("furrow-replay-viewer-").FullName;

    public LevelZeroRecording()
    {
        string path = Path.Combine(_folder, "level0.furrowreplay");
        int code = Runtime.HeadlessRun.Run(new BootOptions { Autoplay = true, NoAds = true, Level = 0 }, frames: null, tracePath: null, recordPath: path);
        Assert.Equal(0, code);
        Bytes = File.ReadAllBytes(path);
    }

    public byte[] Bytes { get; }

    /// <summary>A fresh copy each time: a test may change it.</summary>
    public Replay Replay() => ReplayFile.Decode(Bytes);

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}

public class ReplayViewerTests(LevelZeroRecording recording) : IClassFixture<LevelZeroRecording>
{
    /// <summary>The state a straight run reaches after <paramref name="frames"/> frames.</summary>
    private ulong StraightHash(int frames)
    {
        var player = new ReplayPlayer(recording.Replay());
        while (player.Frame < frames && player.Step()) { }
        Assert.Equal(frames, player.Frame);
        return LevelEnd.StateHash(player.Engine);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_speed_runs_the_frames_its_share_of_real_time_pays_for(int speedIndex)
    {
        var viewer = new ReplayViewer(recording.Replay());
        viewer.SetSpeed(speedIndex);
        const double windowFrame = 1.0 / 45; // a window slower than the recording's 60 frames a second
        int ran = 0;
        for (int i = 0; i < 90; i++) ran += viewer.Advance(windowFrame);
        Assert.Equal(viewer.Frame, ran);
        // Two seconds of real time at the speed, in recorded frames, within the one frame still owed.
        double expected = 90 * windowFrame * ReplayViewer.Speeds[speedIndex];
        Assert.InRange(viewer.TimeAt(viewer.Frame), expected - 1.0 / 60 - 1e-6, expected + 1e-6);
    }

    [Fact]
    public void A_stall_runs_at_most_the_cap_and_the_time_it_missed_is_let_go()
    {
        var viewer = new ReplayViewer(recording.Replay());
        viewer.SetSpeed(3);
        Assert.Equal(ReplayViewer.MaxFramesPerAdvance, viewer.Advance(30.0));
        Assert.Equal(0, viewer.Advance(0));
        Assert.Equal(0, viewer.Advance(double.NaN));
        Assert.Equal(0, viewer.Advance(-1));
    }

    [Fact]
    public void Paused_it_runs_nothing_but_the_single_steps_asked_for()
    {
        var viewer = new ReplayViewer(recording.Replay());
        viewer.Advance(0.5);
        int at = viewer.Frame;
        viewer.Paused = true;
        for (int i = 0; i < 20; i++) Assert.Equal(0, viewer.Advance(0.1));
        Assert.Equal(at, viewer.Frame);
        Assert.True(viewer.StepOne());
        Assert.True(viewer.StepOne());
        Assert.Equal(at + 2, viewer.Frame);
        // Unpaused, the time spent paused is not owed.
        viewer.Paused = false;
        Assert.Equal(0, viewer.Advance(0.001));
    }

    [Theory]
    [InlineData(600, 250)] // backwards: a fresh player from the start
    [InlineData(250, 700)] // forwards: on from where it is
    [InlineData(300, 0)]
    [InlineData(0, 1)]
    public void A_seek_lands_on_its_frame_with_the_state_of_a_straight_run(int from, int to)
    {
        ulong straight = StraightHash(to);
        var viewer = new ReplayViewer(recording.Replay());
        while (viewer.Frame < from) viewer.StepOne();
        int generation = viewer.Generation;
        viewer.Seek(to);
        viewer.CompleteSeek();
        Assert.Equal(to, viewer.Frame);
        Assert.Equal(straight, LevelEnd.StateHash(viewer.Engine));
        Assert.Equal(to < from ? generation + 1 : generation, viewer.Generation);
        Assert.Null(viewer.Divergence);
    }

    [Fact]
    public void A_long_seek_runs_in_slices_that_keep_the_window_live_and_shows_its_progress()
    {
        var viewer = new ReplayViewer(recording.Replay());
        int to = viewer.FrameCount - 10;
        ulong straight = StraightHash(to);
        viewer.Seek(to);
        float progress = 0;
        int slices = 0;
        double longest = 0;
        bool shown = false;
        var clock = new Stopwatch();
        while (viewer.Seeking)
        {
            clock.Restart();
            viewer.Advance(1.0 / 60);
            // A fresh level's first frame (its behaviours' starts, about 170 ms) is one frame and cannot be cut.
            if (slices > 0) longest = Math.Max(longest, clock.Elapsed.TotalSeconds);
            Assert.True(viewer.SeekProgress >= progress, "progress goes only forwards");
            progress = viewer.SeekProgress;
            shown |= viewer.ShowsSeekProgress;
            slices++;
        }
        Assert.Equal(to, viewer.Frame);
        Assert.Equal(straight, LevelEnd.StateHash(viewer.Engine));
        Assert.True(slices > 1, $"the seek ran in {slices} slice(s)");
        // The budget and one frame past it, with room for a busy machine.
        Assert.True(longest < 0.1, $"the longest slice took {longest * 1000:0} ms");
        // Shown only once the seek had run past 0.2 s of the window's time.
        Assert.Equal(slices / 60.0 > ReplayViewer.ShowProgressAfterSeconds, shown);
    }

    [Fact]
    public void Played_to_its_end_it_ends_as_recorded_and_can_be_seeked_back()
    {
        var replay = recording.Replay();
        var viewer = new ReplayViewer(replay);
        viewer.SetSpeed(3);
        for (int i = 0; i < 100_000 && !viewer.Ended; i++) viewer.Advance(0.1);
        Assert.True(viewer.Ended);
        Assert.Null(viewer.Divergence);
        Assert.Equal(replay.FrameCount, viewer.Frame);
        Assert.Equal(replay.Outcome, viewer.Player.Outcome);
        Assert.Equal(0, viewer.Advance(1));
        Assert.False(viewer.StepOne());
        viewer.SeekBy(-5);
        viewer.CompleteSeek();
        Assert.False(viewer.Ended);
        Assert.Equal(viewer.FrameAt(viewer.Duration - 5), viewer.Frame);
    }

    [Fact]
    public void A_play_left_before_its_first_frame_is_ended_at_once_and_seeks_stay_at_zero()
    {
        var replay = recording.Replay();
        replay.Frames.Clear();
        replay.Events.Clear();
        replay.Checkpoints.Clear();
        replay.Outcome = ReplayOutcome.Unfinished;
        var viewer = new ReplayViewer(replay);
        Assert.True(viewer.Ended);
        Assert.Equal(0, viewer.Advance(1));
        viewer.SeekBy(5);
        viewer.Seek(100);
        Assert.False(viewer.Seeking);
        Assert.Equal((0, 0, 0.0), (viewer.Frame, viewer.FrameAt(3), viewer.Duration));
    }

    [Fact]
    public void A_replay_that_goes_another_way_ends_with_the_reason_and_no_exception()
    {
        var replay = recording.Replay();
        replay.Outcome = ReplayOutcome.Lost;
        var viewer = new ReplayViewer(replay);
        while (!viewer.Ended) viewer.StepOne();
        Assert.NotNull(viewer.Divergence);
        Assert.Contains("won", viewer.Divergence!.Value.What);
    }

    /// <summary>
    /// The views are worked out beside the replayed engine and its UI is laid out for the watching window's size (not
    /// the recording's): neither may move the re-run off the recording.
    /// </summary>
    [Fact]
    public void Watching_through_every_camera_and_window_size_leaves_the_replayed_state_as_it_is()
    {
        var plain = new ReplayViewer(recording.Replay());
        while (!plain.Ended) plain.StepOne();
        ulong expected = LevelEnd.StateHash(plain.Engine);

        var watched = new ReplayViewer(recording.Replay());
        var cameras = new ReplayCameras();
        int frame = 0;
        while (!watched.Ended)
        {
            watched.StepOne();
            // A new view every 40 frames, the free one among them, each moved on as the window would.
            if (++frame % 40 == 0)
            {
                if (frame % 400 == 0) cameras.ToggleFree();
                else cameras.Next();
            }
            cameras.Free.Move(1, 0.5f, 0.1f, 1f / 60);
            cameras.Free.Look(3, -1);
            var pose = cameras.Update(watched.Engine, 1f / 60);
            Furrow.Engine.PanelFit.Apply(watched.Engine.Scenes.Active, 900 + frame % 700, 500 + frame % 300);
            Assert.True(float.IsFinite(pose.Position.X) && float.IsFinite(pose.Target.Y), $"{cameras.Name} at frame {frame}");
        }
        Assert.Null(watched.Divergence);
        Assert.Equal(plain.Frame, watched.Frame);
        Assert.Equal(expected, LevelEnd.StateHash(watched.Engine));
    }
}
