/*
 * Exercises WAV writing and reading from both ends: clips go out and come back through memory and
 * disk, and hand-built byte arrays stand for files made elsewhere. Whole writes, piecewise writes
 * and streamed opening are held to the same samples, and damaged or unsupported input must raise
 * InvalidDataException. Plain builds the minimal files, while TempDirectory holds those that need
 * a real path.
 */
using System.Buffers.Binary;
using Furrow.Content.Sound;
using Furrow.Engine;

namespace Furrow.Content.Tests.Sound;

public sealed class WavFileTests
{
    [Theory]
    [InlineData(1, 44100)]
    [InlineData(2, 22050)]
    public void A_clip_round_trips_through_16_bit_PCM(int channels, int rate)
    {
        // 1.7 and -3 lie outside full scale and must come back as 1 and -1. Ten samples also
        // divide evenly into five stereo frames.
        float[] samples = [0f, 1f, -1f, 0.5f, -0.25f, 1.7f, -3f, 1e-6f, 0.123456f, -0.99f];
        var clip = new AudioClip("x", samples, rate, channels);
        using var stream = new MemoryStream();
        WavFile.Write(stream, clip);

        var back = WavFile.Read(stream.ToArray(), "x");

        Assert.Equal((channels, rate, samples.Length), (back.Channels, back.SampleRate, back.Samples.Length));
        // The tolerance is one 16-bit step, the most that quantising may move a sample.
        for (int i = 0; i < samples.Length; i++)
            Assert.Equal(Math.Clamp(samples[i], -1, 1), back.Samples[i], 1.0 / 32767);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 7)]
    [InlineData(2, 100_001)]
    public void A_file_written_as_its_samples_arrive_is_the_file_written_whole(int channels, int pieces)
    {
        short[] pcm = Enumerable.Range(0, 200_000 * channels).Select(i => (short)(i * 7919 % 65536 - 32768)).ToArray();
        using var whole = new MemoryStream();
        WavFile.Write(whole, new AudioClip("x", pcm, 44100, channels));
        using var streamed = new MemoryStream();
        var writer = new WavWriter(streamed, 44100, channels);
        // Zero means a single write; otherwise pieces counts frames, so 7 in stereo gives 14
        // samples a write. With 100,001 the 400,000 samples go out as 200,002 and then 199,998.
        int step = pieces == 0 ? pcm.Length : pieces * channels;
        for (int at = 0; at < pcm.Length; at += step) writer.Write(pcm.AsSpan(at, Math.Min(step, pcm.Length - at)));

        // Until Complete runs, the bytes must not pass for a finished file, even though every
        // sample has been written.
        Assert.Throws<InvalidDataException>(() => WavFile.Read(streamed.ToArray(), "x"));
        writer.Complete();
        Assert.Equal(whole.ToArray(), streamed.ToArray());
    }

    [Fact]
    public void A_plain_file_without_our_checksum_is_read()
    {
        // The bytes are little-endian: 00 40 is 0x4000, or 16384, and 00 C0 is 0xC000, or -16384.
        // The reader scales both by 32767.
        byte[] file = Plain(format: 1, channels: 1, bits: 16, data: [0x00, 0x40, 0x00, 0xC0]);
        var clip = WavFile.Read(file, "plain");
        Assert.Equal([16384 / 32767f, -16384 / 32767f], clip.Samples);
    }

    [Fact]
    public void A_streamed_file_plays_what_was_checked_even_after_the_file_is_replaced()
    {
        using var temp = new TempDirectory();
        string path = Path.Combine(temp.Path, "song.wav");
        short[] pcm = Enumerable.Range(0, 50_000).Select(i => (short)(i % 2000 - 1000)).ToArray();
        WavFile.Write(path, new AudioClip("song", pcm, 44100, 2));

        var clip = WavFile.OpenStreamed(path, "song");
        // The path is deleted and reused while the clip is still open, so the later read at sample
        // 20,000 can only match if the clip kept hold of the first file's content.
        File.Delete(path);
        WavFile.Write(path, new AudioClip("song", new short[10], 44100, 2));

        Assert.True(clip.IsStreamed);
        // SampleCount counts samples over both channels: 50,000 here is 25,000 stereo frames.
        Assert.Equal((44100, 2, 50_000L), (clip.SampleRate, clip.Channels, clip.SampleCount));
        var middle = new short[1000];
        Assert.Equal(1000, clip.ReadSamples(20_000, middle));
        Assert.Equal(pcm.AsSpan(20_000, 1000).ToArray(), middle);
        Assert.Equal(10, WavFile.Read(path, "x").SampleCount);
    }

    [Fact]
    public void A_streamed_file_whose_samples_fail_their_checksum_is_refused()
    {
        using var temp = new TempDirectory();
        string path = Path.Combine(temp.Path, "song.wav");
        WavFile.Write(path, new AudioClip("song", new short[4000], 44100, 1));
        var bytes = File.ReadAllBytes(path);
        // Silence fills 8,000 bytes of this file, so flipping two bits near the end alters a
        // sample and leaves the header and lengths intact.
        bytes[^100] ^= 0x11;
        File.WriteAllBytes(path, bytes);

        // The streamed path must refuse at opening, before any sample is asked for.
        Assert.Throws<InvalidDataException>(() => WavFile.OpenStreamed(path, "song"));
        Assert.Throws<InvalidDataException>(() => WavFile.Read(path, "song"));
    }

    /// <summary>
    /// Each case breaks one thing in an otherwise plain file. Two bytes are half of a four-byte
    /// stereo frame, and cutting the last byte leaves a data chunk that declares two bytes but
    /// holds one.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed() => new()
    {
        { "8-bit", Plain(1, 1, 8, [1, 2]) },
        { "float format", Plain(3, 1, 16, [1, 2]) },
        { "half a stereo frame", Plain(1, 2, 16, [1, 2]) },
        { "not RIFF", "RIFX0000WAVE"u8.ToArray() },
        { "chunk past the end", Plain(1, 1, 16, [1, 2])[..^1] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_files_are_refused(string why, byte[] file)
    {
        Assert.True(Assert.Throws<InvalidDataException>(() => WavFile.Read(file, "bad")) is not null, why);
    }

    /// <summary>
    /// Builds a 44-byte header followed by the data: 12 bytes of RIFF header, 24 of format chunk
    /// and 8 of data chunk header. Nothing is validated, so callers can ask for formats the reader
    /// must refuse.
    /// </summary>
    private static byte[] Plain(short format, short channels, short bits, byte[] data)
    {
        var b = new byte[44 + data.Length];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes, hence 36 rather than 44.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data.Length);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), format);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), 8000);
        // Bytes per second, then bytes per frame below: 16-bit stereo gives 32,000 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), 8000 * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data.Length);
        data.CopyTo(b, 44);
        return b;
    }
}
