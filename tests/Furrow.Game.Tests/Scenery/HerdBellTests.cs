/*
 * Checks when a herd's bell rings and how loud, by recording the playbacks that reach the audio
 * backend. The constructor prepares a host, a camera object and a registered scene; a test then
 * adds herds with AddHerd, and Run loads the scene and advances time. Objects and preferences are
 * set up before the load, and the assertions read the recorder's Plays afterwards.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Game.Tests.Scenery;

/// <summary>An audio backend that notes every start of a main playback: when, on which voice, how loud.</summary>
internal sealed class PlayRecorder : IAudioBackend
{
    /// <summary>
    /// Does the real work, including the clock, so recording changes nothing in what the engine
    /// sees.
    /// </summary>
    private readonly SilentAudioBackend _inner = new();
    public readonly List<(double Clock, int Voice, float Volume)> Plays = new();

    public double Clock => _inner.Clock;
    public int CreateVoice() => _inner.CreateVoice();
    public void ReleaseVoice(int voice) => _inner.ReleaseVoice(voice);
    /// <summary>
    /// Noted before forwarding, with the clock at the moment of the call. One-shots are forwarded
    /// without a note, so a bell rung that way would not appear in Plays.
    /// </summary>
    public void Play(int voice, AudioClip clip, bool loop, float volume) { Plays.Add((Clock, voice, volume)); _inner.Play(voice, clip, loop, volume); }
    public void PlayOneShot(int voice, AudioClip clip, float volume) => _inner.PlayOneShot(voice, clip, volume);
    public void Pause(int voice) => _inner.Pause(voice);
    public void Resume(int voice) => _inner.Resume(voice);
    public void Stop(int voice) => _inner.Stop(voice);
    public bool IsPlaying(int voice) => _inner.IsPlaying(voice);
    public void SetVolume(int voice, float volume) => _inner.SetVolume(voice, volume);
    public void SetLoop(int voice, bool loop) => _inner.SetLoop(voice, loop);
    public double Position(int voice) => _inner.Position(voice);
    public void Update(float unscaledSeconds) => _inner.Update(unscaledSeconds);
}

public class HerdBellTests
{
    private readonly PlayRecorder _audio = new();
    private readonly PreferenceStore _prefs = PreferenceStore.InMemory();
    private readonly HeadlessHost _host;
    private readonly Scene _scene = new("Gameplay");
    private readonly GameObject _view = new("view");

    public HerdBellTests()
    {
        _host = new HeadlessHost(new EngineOptions { Audio = _audio, Prefs = _prefs });
        _view.AddComponent<CinematicCamera>();
        _scene.AddRoot(_view);
        // The factory hands out this one scene object, so herds added after registration are still
        // in it when it loads.
        _host.Engine.Scenes.Register("Gameplay", () => _scene);
    }

    private HerdBell AddHerd(Vector3 at, int seed = 0)
    {
        var cow = new GameObject("cow");
        cow.Transform.LocalPosition = at;
        // One second of silent mono sound: 44100 zero samples at 44100 per second.
        cow.AddComponent<AudioSource>().Clip = new AudioClip("cowbell", new float[44100], 44100, 1);
        var bell = cow.AddComponent<HerdBell>();
        bell.seed = seed;
        _scene.AddRoot(cow);
        return bell;
    }

    private void Run(double seconds)
    {
        _host.Engine.Scenes.LoadNow("Gameplay");
        _host.RunSeconds(seconds);
    }

    [Fact]
    public void Rings_at_random_intervals_within_the_bounds_and_herds_ring_out_of_step()
    {
        // Both herds keep seed 0, so their different rhythms must come from something other than
        // the seed.
        var near = AddHerd(new Vector3(80, 0, 20));
        AddHerd(new Vector3(-30, 0, -64));
        Run(300);

        var voices = _audio.Plays.Select(p => p.Voice).Distinct().ToArray();
        Assert.Equal(2, voices.Length);
        foreach (var voice in voices)
        {
            var times = _audio.Plays.Where(p => p.Voice == voice).Select(p => p.Clock).ToArray();
            // The 0.05 s margins here and below allow for rings landing on frame boundaries. The
            // bounds of one bell serve both, as neither changes its intervals.
            Assert.InRange(times[0], 1, near.maxInterval + 0.05);
            // Pairs each time with the next: rings at 5, 12 and 20 s would give gaps of 7 and 8.
            var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToArray();
            Assert.All(gaps, g => Assert.InRange(g, near.minInterval - 0.05, near.maxInterval + 0.05));
            // Random, not a fixed beat.
            Assert.True(gaps.Max() - gaps.Min() > 3, $"gaps {string.Join(", ", gaps)}");
        }
        var first = _audio.Plays.Where(p => p.Voice == voices[0]).Select(p => Math.Round(p.Clock, 2)).ToHashSet();
        // Times are compared to a hundredth of a second, and one chance coincidence is allowed.
        Assert.True(_audio.Plays.Count(p => p.Voice == voices[1] && first.Contains(Math.Round(p.Clock, 2))) <= 1);
    }

    [Theory]
    [InlineData(0, 0.55)]
    [InlineData(10, 0.55)]
    [InlineData(70, 0.05)]
    [InlineData(300, 0.05)]
    public void Is_loud_near_the_view_and_quiet_far_from_it(float distance, float volume)
    {
        var bell = AddHerd(Vector3.Zero);
        Assert.Equal(volume, bell.VolumeAt(distance), 3);
        float between = bell.VolumeAt(40);
        // Between the two plateaus the volume at 40 may not exceed that at 30 or fall below that
        // at 50.
        Assert.InRange(between, bell.VolumeAt(50), bell.VolumeAt(30));
    }

    /// <summary>
    /// With stored false nothing is written to the preferences, so the sound value of that row is
    /// unused and the scale is 1.
    /// </summary>
    [Theory]
    [InlineData(false, 0.0f, 1.0f)]
    [InlineData(true, 0.5f, 0.5f)]
    [InlineData(true, 0.0f, 0.0f)]
    public void A_ring_follows_the_view_distance_and_the_players_sound_volume(bool stored, float sound, float scale)
    {
        if (stored)
        {
            _prefs.SetFloat(VolumeKeys.Sound, sound);
            _prefs.SetFloat(VolumeKeys.SoundStored, VolumeKeys.Stored);
        }
        _view.Transform.LocalPosition = new Vector3(0, 2, -5);
        var bell = AddHerd(new Vector3(0, 0, 30), seed: 7);
        Run(20);

        // The distance is the root of 4 + 1225, about 35.1, which lies between the loud and quiet
        // plateaus, so a wrong listener position would show.
        float expected = bell.VolumeAt(Vector3.Distance(new Vector3(0, 2, -5), new Vector3(0, 0, 30))) * scale;
        // Needed because the check of all plays below would pass on an empty list.
        Assert.NotEmpty(_audio.Plays);
        Assert.All(_audio.Plays, p => Assert.Equal(expected, p.Volume, 4));
    }

    [Fact]
    public void Stays_silent_while_game_time_is_frozen()
    {
        AddHerd(Vector3.Zero, seed: 3);
        _host.Engine.Scenes.LoadNow("Gameplay");
        // Frozen after the load but before any time is run, so the bell gets no moving game time
        // in which to ring.
        _host.Engine.Time.TimeScale = 0;
        _host.RunSeconds(60);
        Assert.Empty(_audio.Plays);
    }
}
