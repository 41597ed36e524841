/*
 * Checks that an audio clip gives the same samples, format and length whether its data is held as
 * shorts or floats, streamed from a source or made later by a factory. One theory runs the same
 * reads over four clips built from the shared Pcm array. The other tests cover when a deferred
 * clip is built and how floats become 16-bit values.
 */
using Furrow.Engine;

namespace Furrow.Engine.Tests;

public sealed class AudioClipTests
{
    private sealed class Source(short[] pcm) : IPcm16Source
    {
        public int SampleRate => 8000;
        public int Channels => 2;
        public long SampleCount => pcm.Length;

        public int Read(long offset, Span<short> destination)
        {
            // Near the end only the remainder is copied: offset 4 of 6 samples with room for 10
            // gives 2, and offset 6 gives 0.
            int n = (int)Math.Min(destination.Length, pcm.Length - offset);
            pcm.AsSpan((int)offset, n).CopyTo(destination);
            return n;
        }
    }

    /// <summary>
    /// The lowest value is -32767, since floats clamp there and -32768 could not come back from the
    /// float storage.
    /// </summary>
    private static readonly short[] Pcm = [0, 32767, -32767, 16384, -1, 7];

    public static TheoryData<string, Func<AudioClip>> Storages() => new()
    {
        { "16-bit in memory", () => new AudioClip("c", (short[])Pcm.Clone(), 8000, 2) },
        { "floats", () => new AudioClip("c", Pcm.Select(AudioClip.Pcm16ToFloat).ToArray(), 8000, 2) },
        { "streamed", () => new AudioClip("c", new Source(Pcm)) },
        { "deferred", () => new AudioClip("c", () => new AudioClip("inner", (short[])Pcm.Clone(), 8000, 2)) },
    };

    [Theory]
    [MemberData(nameof(Storages))]
    public void Every_storage_reads_back_the_same_samples_and_format(string storage, Func<AudioClip> make)
    {
        var clip = make();

        // Six interleaved samples on two channels are three frames, hence 3/8000 s.
        Assert.Equal((8000, 2, 6L, 3.0 / 8000), (clip.SampleRate, clip.Channels, clip.SampleCount, clip.Length));
        var all = new short[10];
        Assert.Equal(6, clip.ReadSamples(0, all));
        Assert.True(Pcm.SequenceEqual(all[..6]), storage);
        var tail = new short[4];
        Assert.Equal(2, clip.ReadSamples(4, tail));
        Assert.Equal([-1, 7], tail[..2]);
        Assert.Equal(0, clip.ReadSamples(6, tail));
        Assert.Equal(0, clip.ReadSamples(-1, tail));
        Assert.Equal(Pcm.Select(AudioClip.Pcm16ToFloat), clip.Samples);
        Assert.Same(clip.Samples, clip.Samples);
        Assert.Equal(storage == "streamed", clip.IsStreamed);
    }

    [Fact]
    public void A_deferred_clip_is_made_once_on_first_use_of_its_data()
    {
        int made = 0;
        var clip = new AudioClip("d", () => { made++; return new AudioClip("d", new short[8], 4000, 1); });
        Assert.False(clip.IsReady);
        Assert.Equal(0, made);
        // Asking for the length already needs the inner clip: 8 mono samples at 4000 Hz are 2 ms.
        Assert.Equal(2e-3, clip.Length, 12);
        _ = clip.ReadSamples(0, new short[2]);
        Assert.True(clip.IsReady);
        Assert.Equal(1, made);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(3f, 32767)]
    [InlineData(-3f, -32767)]
    [InlineData(0.5f, 16384)]
    [InlineData(float.NaN, 0)]
    public void Floats_map_to_16_bit_clamped_and_rounded(float value, short expected)
    {
        // 0.5 * 32767 is 16383.5, which has to round up to 16384.
        Assert.Equal(expected, AudioClip.FloatToPcm16(value));
    }
}
