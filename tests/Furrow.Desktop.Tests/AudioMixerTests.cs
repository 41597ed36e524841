/*
 * Tests mixing by playing small integer ramps and constants through voices and comparing the
 * pulled output sample by sample. Pull plays the part of the device and Update that of the game,
 * so each test decides how the two interleave. That matters because ends of clips, stream refills
 * and late clips are handled in Update, not in Mix. FakeSource stands behind streamed clips,
 * counts its reads and can forbid them. Two tests also measure allocations on the calling thread.
 */
using Furrow.Desktop.Audio;
using Furrow.Engine;

namespace Furrow.Desktop.Tests;

/// <summary>
/// The device backend's mixer, driven the way the device drives it: blocks of frames pulled through
/// <see cref="MixingAudioBackend.Mix"/>, and the game's once-a-frame <see cref="MixingAudioBackend.Update"/>.
/// Clips hold small integers so the mixed output can be read back exactly.
/// </summary>
public sealed class AudioMixerTests
{
    /// <summary>
    /// At 1,000 frames a second one frame lasts a millisecond, which keeps expected positions easy
    /// to work out.
    /// </summary>
    private const int Rate = 1000;

    /// <summary>
    /// False keeps the samples in memory and true streams them from a FakeSource; both must behave
    /// alike.
    /// </summary>
    public static TheoryData<bool> Storage() => new() { false, true };

    [Theory]
    [MemberData(nameof(Storage))]
    public void A_clip_plays_its_samples_once_and_the_game_sees_the_end_at_its_next_update(bool streamed)
    {
        var (mixer, voice) = Playing(Clip(Ramp(5), streamed), loop: false);

        var output = Pull(mixer, 8);

        Assert.Equal([1, 2, 3, 4, 5, 0, 0, 0], Left(output));
        Assert.Equal(Left(output), Right(output));
        // The device has run past the end, but the game's view changes only in Update, which then
        // also puts the position back to zero.
        Assert.True(mixer.IsPlaying(voice));
        mixer.Update(0.01f);
        Assert.False(mixer.IsPlaying(voice));
        Assert.Equal(0, mixer.Position(voice));
    }

    [Theory]
    [MemberData(nameof(Storage))]
    public void A_looping_clip_runs_on_across_its_end(bool streamed)
    {
        var (mixer, voice) = Playing(Clip(Ramp(3), streamed), loop: true);

        Assert.Equal([1, 2, 3, 1, 2, 3, 1], Left(Pull(mixer, 7)));
        mixer.Update(0.01f);
        Assert.True(mixer.IsPlaying(voice));
        // Seven frames are two passes of three plus one, so the position is one frame in, not
        // seven.
        Assert.Equal(1.0 / Rate, mixer.Position(voice), 9);
    }

    [Theory]
    [MemberData(nameof(Storage))]
    public void Pause_holds_the_place_and_resume_goes_on_from_it(bool streamed)
    {
        var (mixer, voice) = Playing(Clip(Ramp(6), streamed), loop: false);
        Assert.Equal([1, 2], Left(Pull(mixer, 2)));

        mixer.Pause(voice);
        Assert.Equal([0, 0, 0], Left(Pull(mixer, 3)));
        // Half a second passes for the game while paused, and the position must stay at the two
        // frames already heard.
        mixer.Update(0.5f);
        Assert.False(mixer.IsPlaying(voice));
        Assert.Equal(2.0 / Rate, mixer.Position(voice), 9);

        mixer.Resume(voice);
        Assert.True(mixer.IsPlaying(voice));
        Assert.Equal([3, 4], Left(Pull(mixer, 2)));
    }

    [Fact]
    public void One_shots_layer_over_the_playback_and_stop_with_their_voice()
    {
        var mixer = new MixingAudioBackend(Rate);
        int voice = mixer.CreateVoice(), other = mixer.CreateVoice();
        mixer.Play(voice, Flat(10, 6), loop: false, volume: 1f);
        mixer.PlayOneShot(voice, Flat(100, 3), 1f);
        mixer.PlayOneShot(voice, Flat(1000, 2), 0.5f);
        mixer.PlayOneShot(other, Flat(4, 20), 1f);

        // The first two frames add 10 + 100 + 1000 × 0.5 + 4 = 614. The half-volume shot then
        // ends, leaving 114, and after its third frame the 100 ends too, leaving 14.
        Assert.Equal([614, 614, 114, 14], Left(Pull(mixer, 4)));

        // Volume reaches the voice's one-shots too; stop ends them and rewinds the playback.
        mixer.PlayOneShot(voice, Flat(100, 4), 1f);
        mixer.SetVolume(voice, 0.5f);
        // Half volume applies to the playback and its new one-shot but not to the other voice: (10
        // + 100) × 0.5 + 4 = 59. These are also the last two of the playback's six frames.
        Assert.Equal([59, 59], Left(Pull(mixer, 2)));
        mixer.Stop(voice);
        // Only the other voice is left; the stopped one-shot still had two frames to go.
        Assert.Equal([4, 4], Left(Pull(mixer, 2)));
        Assert.False(mixer.IsPlaying(voice));
        mixer.Play(voice, Memory(Ramp(3)), loop: false, volume: 1f);
        // The ramp 1, 2, 3 plays over the other voice's constant 4. It comes at full level because
        // Play sets the volume anew after the earlier 0.5.
        Assert.Equal([5, 6, 7, 4], Left(Pull(mixer, 4)));
    }

    /// <summary>
    /// Stereo input is interleaved left, right. At half the output rate each sample fills two
    /// output frames unchanged, with no blending between neighbours.
    /// </summary>
    public static TheoryData<string, AudioClip, float[], float[]> Formats() => new()
    {
        { "stereo keeps its sides", Memory([1, -1, 2, -2], channels: 2), [1, 2], [-1, -2] },
        { "half the rate plays each sample twice", Memory([1, 2, 3], rate: Rate / 2), [1, 1, 2, 2, 3, 3], [1, 1, 2, 2, 3, 3] },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Formats_are_mixed_to_stereo_at_the_output_rate(string what, AudioClip clip, float[] left, float[] right)
    {
        var (mixer, _) = Playing(clip, loop: false);
        var output = Pull(mixer, left.Length);
        Assert.True(left.SequenceEqual(Left(output)), what);
        Assert.True(right.SequenceEqual(Right(output)), what);
    }

    [Fact]
    public void Loud_layers_are_clipped_at_full_scale()
    {
        var (mixer, voice) = Playing(Memory([30000, -30000, 100]), loop: false);
        mixer.PlayOneShot(voice, Memory([30000, -30000, 100]), 1f);
        // The sums of ±60,000 stop at ±32,767, while 100 + 100 passes through untouched.
        Assert.Equal([32767, -32767, 200], Left(Pull(mixer, 3)));
    }

    [Fact]
    public void A_streamed_clip_is_read_by_the_game_thread_only_and_a_late_feed_is_silence_not_a_skip()
    {
        // Longer than the read-ahead, so the device can overtake it between two updates.
        var pcm = Ramp(300_000).Select(s => (short)(s % 30000)).ToArray();
        var source = new FakeSource(pcm, Rate, 1);
        var (mixer, voice) = Playing(new AudioClip("long", source), loop: false);
        // Play itself must fill the read-ahead, since no Update has run yet.
        Assert.True(source.Reads > 0, "playback starts with the read-ahead filled");

        // From here a read by Mix fails the test; only Play and Update may touch the source.
        source.Forbidden = true;
        var first = Left(Pull(mixer, 250_000));
        source.Forbidden = false;
        // The index after the last non-zero sample is the number of frames served before the
        // read-ahead ran dry.
        int heard = Array.FindLastIndex(first, s => s != 0) + 1;
        // The lower bound asks for a generous read-ahead; the upper one proves that the device
        // really did overtake it.
        Assert.InRange(heard, 100_000, 249_999);
        Assert.Equal(pcm.Take(heard).Select(s => (float)s), first.Take(heard));

        mixer.Update(0.01f);
        Assert.True(mixer.IsPlaying(voice));
        // Playback goes on from the first unheard sample. The silent frames did not move the place
        // in the clip.
        Assert.Equal(pcm.Skip(heard).Take(1000).Select(s => (float)s), Left(Pull(mixer, 1000)));
    }

    /// <summary>Voices are kept and handed out again: one taken back must start as silent as a new one.</summary>
    [Fact]
    public void A_voice_given_back_is_taken_again_silent_and_taking_voices_allocates_nothing()
    {
        var mixer = new MixingAudioBackend(Rate);
        int first = mixer.CreateVoice();
        mixer.Play(first, Memory(Ramp(50)), loop: true, volume: 1f);
        // The voice goes back looping, paused and in mid-clip, so any state that outlives the
        // release would show in the checks below.
        mixer.Pause(first);
        Pull(mixer, 5);
        mixer.ReleaseVoice(first);

        long before = GC.GetAllocatedBytesForCurrentThread();
        int again = mixer.CreateVoice();
        // Two voices are taken though only one was given back, so at least one more must have been
        // ready beforehand.
        int other = mixer.CreateVoice();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Assert.False(mixer.IsPlaying(again) || mixer.IsPlaying(other));
        Assert.Equal(0, mixer.Position(again));
        Assert.Equal([0, 0, 0, 0], Left(Pull(mixer, 4)));
        mixer.Play(again, Memory(Ramp(3)), loop: false, volume: 1f);
        Assert.Equal([1, 2, 3, 0], Left(Pull(mixer, 4)));
    }

    [Fact]
    public void Mixing_and_updating_allocate_nothing_once_playing()
    {
        var mixer = new MixingAudioBackend(Rate);
        int music = mixer.CreateVoice(), effects = mixer.CreateVoice();
        mixer.Play(music, new AudioClip("s", new FakeSource(Ramp(5000, 2), Rate, 2)), loop: true, volume: 0.8f);
        mixer.Play(effects, Memory(Ramp(300)), loop: true, volume: 1f);
        var block = new float[512];
        // Warm-up: 20 blocks of 256 frames are 5,120, enough to carry the 5,000-frame stream
        // across its loop before measuring starts.
        for (int i = 0; i < 20; i++) { mixer.Mix(block); mixer.Update(0.016f); mixer.PlayOneShot(effects, Memory(Ramp(40)), 1f); }
        // Made ahead of the measurement, because building a clip allocates.
        var click = Memory(Ramp(40));
        mixer.PlayOneShot(effects, click, 1f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            mixer.Mix(block);
            mixer.Update(0.016f);
            mixer.PlayOneShot(effects, click, 1f);
            // The queries are part of what the game does each frame, so they are held to zero
            // allocations as well.
            _ = mixer.Position(music) + (mixer.IsPlaying(effects) ? 1 : 0);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_clip_still_being_made_starts_once_it_is_ready_and_the_frame_never_waits_for_it()
    {
        bool made = false;
        int resolved = 0;
        // The last argument tells whether the clip is ready, and the factory counts its runs.
        // Calling it early would stand for a frame that waits.
        var clip = new AudioClip("late", () => { resolved++; return Memory(Ramp(4)); }, () => made);
        var mixer = new MixingAudioBackend(Rate);
        int voice = mixer.CreateVoice();

        mixer.Play(voice, clip, loop: false, volume: 1f);
        mixer.PlayOneShot(voice, clip, 1f); // let go, not waited for
        mixer.Update(0.01f);

        // Neither starting the clip nor an Update may run the factory while it is not ready.
        Assert.Equal(0, resolved);
        Assert.True(mixer.IsPlaying(voice)); // the game sees it playing, so a playlist does not skip it
        Assert.Equal([0, 0, 0, 0], Left(Pull(mixer, 4)));

        mixer.Pause(voice);
        made = true;
        // Update is what notices that the clip is ready. The pause given while waiting has to
        // survive that.
        mixer.Update(0.01f);
        Assert.Equal(1, resolved);
        Assert.False(mixer.IsPlaying(voice)); // held as it was asked to be
        mixer.Resume(voice);
        // The clip starts at its first sample, since silence spent waiting does not count. Plain 1
        // to 4 also shows that the one-shot was dropped; layered, the values would be doubled.
        Assert.Equal([1, 2, 3, 4, 0], Left(Pull(mixer, 5)));
    }

    [Fact]
    public void Stopping_a_clip_still_being_made_forgets_it()
    {
        bool made = false;
        var clip = new AudioClip("late", () => Memory(Ramp(4)), () => made);
        var mixer = new MixingAudioBackend(Rate);
        int voice = mixer.CreateVoice();
        mixer.Play(voice, clip, loop: false, volume: 1f);
        mixer.Stop(voice);
        made = true;
        // This Update would start the clip if Stop had left the request pending.
        mixer.Update(0.01f);
        Assert.False(mixer.IsPlaying(voice));
        Assert.Equal([0, 0], Left(Pull(mixer, 2)));
    }

    /// <summary>
    /// One voice at full volume on a fresh mixer, so the output equals the clip's own samples.
    /// </summary>
    private static (MixingAudioBackend Mixer, int Voice) Playing(AudioClip clip, bool loop)
    {
        var mixer = new MixingAudioBackend(Rate);
        int voice = mixer.CreateVoice();
        mixer.Play(voice, clip, loop, volume: 1f);
        return (mixer, voice);
    }

    /// <summary>
    /// Counts from 1 so that no early sample can be mistaken for silence. With two channels the
    /// count runs across both: 1, 2 is the first frame and 3, 4 the second.
    /// </summary>
    private static short[] Ramp(int frames, int channels = 1) =>
        Enumerable.Range(0, frames * channels).Select(i => (short)(1 + i)).ToArray();

    private static AudioClip Flat(short value, int frames) => Memory(Enumerable.Repeat(value, frames).ToArray());

    private static AudioClip Memory(short[] pcm, int channels = 1, int rate = Rate) => new("clip", pcm, rate, channels);

    private static AudioClip Clip(short[] pcm, bool streamed) =>
        streamed ? new AudioClip("streamed", new FakeSource(pcm, Rate, 1)) : Memory(pcm);

    /// <summary>
    /// Two floats make a frame. The buffer is new on every call, so the allocation test calls Mix
    /// directly with one block of its own.
    /// </summary>
    private static float[] Pull(MixingAudioBackend mixer, int frames)
    {
        var output = new float[frames * 2];
        mixer.Mix(output);
        return output;
    }

    // Back on the 16-bit scale, rounded: volume and the float path may leave a trace of rounding.
    private static float[] Left(float[] output) => Channel(output, 0);
    private static float[] Right(float[] output) => Channel(output, 1);
    /// <summary>
    /// Channel c of frame f sits at 2f + c in the interleaved output.
    /// </summary>
    private static float[] Channel(float[] output, int c) =>
        Enumerable.Range(0, output.Length / 2).Select(f => MathF.Round(output[2 * f + c] * 32767f)).ToArray();

    private sealed class FakeSource(short[] pcm, int rate, int channels) : IPcm16Source
    {
        public int SampleRate => rate;
        public int Channels => channels;
        public long SampleCount => pcm.Length;
        public int Reads { get; private set; }

        /// <summary>Set while only the device's side runs: a read then would be the disk on the device thread.</summary>
        public bool Forbidden { get; set; }

        /// <summary>
        /// Offsets and counts are in samples, not frames. Near the end it returns fewer than asked,
        /// and zero at the end itself; an offset beyond SampleCount would throw.
        /// </summary>
        public int Read(long offset, Span<short> destination)
        {
            Assert.False(Forbidden, "the mixer read the source itself");
            Reads++;
            int n = (int)Math.Min(destination.Length, pcm.Length - offset);
            pcm.AsSpan((int)offset, n).CopyTo(destination);
            return n;
        }
    }
}

