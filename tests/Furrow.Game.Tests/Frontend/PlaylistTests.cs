/*
 * Exercises the music playlist on a simulated audio device whose time moves only as the host
 * steps. LoadPlayer builds a scene with one source and one player, and the tests then press next,
 * previous or pause and compare track index, clip, position and pause state. Track lengths are a
 * few seconds or less, so a run can cross several track ends and the wrap back to the first.
 */
using Furrow.Engine;

namespace Furrow.Game.Tests.Frontend;

public class PlaylistTests
{
    private readonly GameWorld _world = new();

    /// <summary>
    /// Each argument is the length in seconds of one track, and its position becomes the track
    /// index. The player is returned with the first track already playing.
    /// </summary>
    private MusicPlayer LoadPlayer(params double[] trackSeconds)
    {
        var root = _world.LoadRoot("menu", () =>
        {
            var obj = new GameObject("music");
            obj.AddComponent<AudioSource>().Loop = true; // the playlist turns looping off itself
            var player = obj.AddComponent<MusicPlayer>();
            player.musicList = trackSeconds.Select((s, i) => GameWorld.Clip($"track-{i}", s)).ToArray();
            return obj;
        });
        return root.Require<MusicPlayer>();
    }

    [Fact]
    public void Scene_start_plays_the_first_track_once_without_looping()
    {
        var player = LoadPlayer(1.0, 2.0);

        Assert.Same(player.GameObject.GetComponent<AudioSource>(), player.audioSource);
        Assert.Equal((0, false), (player.currentTrackIndex, player.isPaused));
        Assert.Same(player.musicList[0], player.audioSource.Clip);
        Assert.True(player.audioSource.IsPlaying);
        Assert.False(player.audioSource.Loop);
        Assert.Equal(0, _world.Audio.OneShotCount); // no second copy layered over the first track
    }

    /// <summary>
    /// In the last row the index goes 0, 1, 0 and then wraps to 2. With a single track both
    /// directions land on 0 again, so there the position check is what shows a restart.
    /// </summary>
    [Theory]
    [InlineData(1, "next", 0)]
    [InlineData(1, "previous", 0)]
    [InlineData(3, "previous", 2)]
    [InlineData(3, "next,next,next", 0)]
    [InlineData(3, "next,previous,previous", 2)]
    public void Skipping_wraps_at_both_ends_and_starts_the_track_from_its_beginning(int clips, string presses, int expected)
    {
        var player = LoadPlayer(Enumerable.Repeat(3.0, clips).ToArray());
        // One second into a three-second track: the position is no longer zero, and no track ends
        // by itself before the presses.
        _world.Host.RunSeconds(1);

        foreach (var press in presses.Split(','))
            if (press == "next") player.PlayNextTrack(); else player.PlayPreviousTrack();

        Assert.Equal(expected, player.currentTrackIndex);
        Assert.Same(player.musicList[expected], player.audioSource.Clip);
        Assert.True(player.audioSource.IsPlaying);
        Assert.Equal(0, player.audioSource.Time);
    }

    [Fact]
    public void Tracks_follow_one_another_without_a_silent_frame_and_wrap_to_the_first()
    {
        var player = LoadPlayer(0.5, 1.0, 0.25);
        var order = new List<int> { player.currentTrackIndex };

        // The tracks end at about 0.5, 1.5 and 1.75 s and the first ends again at 2.25 s, so 2.3 s
        // is just enough to reach index 1 a second time.
        for (int frame = 0; frame < 2.3 * HeadlessHost.FramesPerSecond; frame++)
        {
            _world.Host.Step();
            Assert.True(player.audioSource.IsPlaying, $"silent at frame {frame}");
            if (order[^1] != player.currentTrackIndex) order.Add(player.currentTrackIndex);
        }

        Assert.Equal([0, 1, 2, 0, 1], order);
    }

    /// <summary>
    /// With one-second tracks, 1.3 s lies about 0.3 s into the second track.
    /// </summary>
    [Theory]
    [InlineData(0.3, 0)]   // the first track, with its scheduled end
    [InlineData(1.3, 1)]   // a later track
    public void A_pause_holds_the_track_however_long_and_resuming_continues_where_it_stopped(double pauseAt, int track)
    {
        var player = LoadPlayer(1.0, 1.0, 1.0);
        _world.Host.RunSeconds(pauseAt);
        double position = player.audioSource.Time;

        player.PauseUnpauseTrack();
        // Thirty seconds is ten times the whole playlist, so an end still scheduled during the
        // pause would have changed the track.
        _world.Host.RunSeconds(30);

        Assert.Equal((track, true), (player.currentTrackIndex, player.isPaused));
        Assert.False(player.audioSource.IsPlaying);
        Assert.Equal(position, player.audioSource.Time, 6);

        player.PauseUnpauseTrack();
        _world.Host.Step();
        Assert.Equal((track, false), (player.currentTrackIndex, player.isPaused));
        Assert.True(player.audioSource.IsPlaying);
        Assert.True(player.audioSource.Time > position);

        double playedOut = _world.RunUntil(() => player.currentTrackIndex != track, _world.Clock);
        // A pause at about 0.3 s leaves about 0.7 s to play. The range reaches further down than
        // up because one frame was already played after resuming, before this measurement began.
        Assert.InRange(playedOut, 1.0 - position - 2 * HeadlessHost.FrameTime, 1.0 - position + HeadlessHost.FrameTime);
        Assert.Equal(track + 1, player.currentTrackIndex);
    }

    [Theory]
    [InlineData("next", 2)]
    [InlineData("previous", 0)]
    public void Skipping_while_paused_plays_the_new_track_at_once_and_clears_the_pause(string press, int expected)
    {
        var player = LoadPlayer(1.0, 1.0, 1.0);
        // Starting from the middle track gives next and previous different results without
        // wrapping.
        player.PlayNextTrack();
        player.PauseUnpauseTrack();
        _world.Host.RunSeconds(5);

        if (press == "next") player.PlayNextTrack(); else player.PlayPreviousTrack();

        Assert.Equal((expected, false), (player.currentTrackIndex, player.isPaused));
        Assert.True(player.audioSource.IsPlaying);
    }
}
