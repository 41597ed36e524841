/*
 * Saves audio clips as 16-bit PCM WAV files and loads them back, either whole into memory or
 * streamed from an open file. Writing goes over the clip twice, first to hash the samples and then
 * to emit them behind a header that holds the hash. Reading starts in Parse, which walks the
 * chunks through a ReadAt callback and returns a Layout saying where the samples lie. Each reader
 * compares the checksum, when Parse found one, before it builds the clip; streamed clips then
 * fetch samples through FileSource.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using Furrow.Engine;
using Microsoft.Win32.SafeHandles;

namespace Furrow.Content.Sound;

/// <summary>
/// 16-bit PCM WAV files. Written files carry a checksum of their samples in a private chunk, which
/// other players skip; a file with such a chunk is only read back if its samples still match it.
/// </summary>
public static class WavFile
{
    private const string ChecksumChunk = "fsum";
    private const int ChecksumLength = 16;
    /// <summary>
    /// Samples handled per step while writing, which bounds the two buffers whatever the clip's
    /// length.
    /// </summary>
    private const int ChunkSamples = 32768;

    /// <summary>Bytes before the samples in a file this class writes.</summary>
    internal const int HeaderLength = 12 + 24 + 8 + ChecksumLength + 8;

    /// <summary>The most sample bytes a written file holds.</summary>
    internal const long MaxDataBytes = int.MaxValue - 128;

    /// <summary>
    /// The checksum stands ahead of the samples, so it must be known before the first byte goes
    /// out. Hashing in a separate pass means the stream never has to seek, but the clip must yield
    /// the same samples both times. The length check comes first, so a clip that is too long leaves
    /// the stream untouched.
    /// </summary>
    public static void Write(Stream stream, AudioClip clip)
    {
        long samples = clip.SampleCount;
        long dataBytes = samples * 2;
        if (dataBytes > MaxDataBytes) throw new ArgumentException("clip too long for a WAV file");
        var pcm = new short[ChunkSamples];
        var bytes = new byte[ChunkSamples * 2];
        var hash = new XxHash128();
        for (long at = 0; at < samples;)
        {
            int n = Chunk(clip, at, pcm, bytes);
            hash.Append(bytes.AsSpan(0, 2 * n));
            at += n;
        }
        byte[] checksum = hash.GetCurrentHash();

        var header = new byte[HeaderLength];
        WriteHeader(header, clip.Channels, clip.SampleRate, (int)dataBytes, checksum);
        stream.Write(header);
        for (long at = 0; at < samples;)
        {
            int n = Chunk(clip, at, pcm, bytes);
            stream.Write(bytes, 0, 2 * n);
            at += n;
        }
    }

    /// <summary>The header of a written file: format, the samples' checksum, and the data chunk's start.</summary>
    internal static void WriteHeader(Span<byte> h, int channels, int sampleRate, int dataBytes, ReadOnlySpan<byte> checksum)
    {
        Ascii(h, 0, "RIFF");
        // The RIFF size leaves out its own 8-byte prefix: 68 - 8 = 60, plus the samples.
        // MaxDataBytes leaves room for that 60 within an int.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], HeaderLength - 8 + dataBytes);
        Ascii(h, 8, "WAVE");
        Ascii(h, 12, "fmt ");
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sampleRate);
        // Bytes per second, then bytes per frame: 44100 Hz stereo gives 176400 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        Ascii(h, 36, ChecksumChunk);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], ChecksumLength);
        // The checksum fills bytes 44 to 59, so "data" falls at 60, its size at 64 and the first
        // sample at 68, which is HeaderLength.
        checksum.CopyTo(h[44..]);
        Ascii(h, 44 + ChecksumLength, "data");
        BinaryPrimitives.WriteInt32LittleEndian(h[(48 + ChecksumLength)..], dataBytes);
    }

    public static void Write(string path, AudioClip clip)
    {
        using var stream = File.Create(path);
        Write(stream, clip);
    }

    /// <summary>Reads a 16-bit PCM file into memory. Throws <see cref="InvalidDataException"/> for anything malformed, short or failing its checksum.</summary>
    public static AudioClip Read(string path, string name)
    {
        using var file = File.OpenHandle(path);
        var layout = Parse(file);
        var samples = new short[layout.DataBytes / 2];
        var bytes = MemoryMarshal.AsBytes(samples.AsSpan());
        // The file's bytes land directly in the sample array, with no second copy.
        if (RandomAccess.Read(file, bytes, layout.DataOffset) != bytes.Length) throw new InvalidDataException("the file shrank while it was read");
        if (layout.Checksum != null && !XxHash128.Hash(bytes).AsSpan().SequenceEqual(layout.Checksum))
            throw new InvalidDataException("samples do not match their checksum");
        // The checksum covers the little-endian bytes as stored, so swapping has to wait until
        // after the comparison.
        if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(samples, samples);
        return new AudioClip(name, samples, layout.SampleRate, layout.Channels);
    }

    public static AudioClip Read(ReadOnlySpan<byte> file, string name)
    {
        // A lambda cannot capture a span, so Parse's callback needs an array to read from.
        byte[] bytes = file.ToArray();
        var layout = Parse(bytes.Length, (offset, target) => Copy(bytes, offset, target));
        var chunk = bytes.AsSpan((int)layout.DataOffset, (int)layout.DataBytes);
        if (layout.Checksum != null && !XxHash128.Hash(chunk).AsSpan().SequenceEqual(layout.Checksum))
            throw new InvalidDataException("samples do not match their checksum");
        var samples = new short[chunk.Length / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(chunk[(2 * i)..]);
        return new AudioClip(name, samples, layout.SampleRate, layout.Channels);
    }

    /// <summary>
    /// A clip that plays straight from the file: the samples are checked against the file's checksum now and read
    /// a piece at a time as they play, so the clip costs no memory. The file stays open for the life of the process
    /// (a replaced or deleted file keeps playing what was checked). Throws like <see cref="Read(string, string)"/>.
    /// </summary>
    public static AudioClip OpenStreamed(string path, string name)
    {
        // No using here: on success the handle passes to FileSource and must stay open, and only a
        // failure disposes it.
        var file = File.OpenHandle(path);
        try
        {
            var layout = Parse(file);
            if (layout.Checksum != null && !HashFile(file, layout).AsSpan().SequenceEqual(layout.Checksum))
                throw new InvalidDataException("samples do not match their checksum");
            return new AudioClip(name, new FileSource(file, layout));
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>
    /// DataOffset counts from the start of the file, DataBytes is a whole number of frames, and
    /// Checksum is null when no checksum chunk came before the data.
    /// </summary>
    private readonly record struct Layout(int Channels, int SampleRate, long DataOffset, long DataBytes, byte[]? Checksum);

    /// <summary>
    /// Fills the whole target from an absolute offset or throws, so Parse never has to deal with a
    /// partial read.
    /// </summary>
    private delegate void ReadAt(long offset, Span<byte> target);

    private static Layout Parse(SafeFileHandle file)
    {
        long length = RandomAccess.GetLength(file);
        return Parse(length, (offset, target) =>
        {
            if (RandomAccess.Read(file, target, offset) != target.Length) throw new InvalidDataException("the file shrank while it was read");
        });
    }

    /// <summary>Walks the chunks: format, our checksum, and where the samples are.</summary>
    private static Layout Parse(long length, ReadAt read)
    {
        // Reused for chunk headers and the format body; size must therefore be taken out before
        // the body overwrites it.
        Span<byte> head = stackalloc byte[16];
        if (length < 12) throw new InvalidDataException("not a WAV file");
        read(0, head[..12]);
        if (!Is(head, 0, "RIFF") || !Is(head, 8, "WAVE")) throw new InvalidDataException("not a WAV file");
        int channels = 0, sampleRate = 0;
        byte[]? checksum = null;
        long offset = 12;
        while (offset + 8 <= length)
        {
            read(offset, head[..8]);
            int size = BinaryPrimitives.ReadInt32LittleEndian(head[4..]);
            long body = offset + 8;
            // Sizes are read as signed, so one of 2 GB or more shows up negative and is refused;
            // body is a long, so the sum cannot overflow.
            if (size < 0 || body + size > length) throw new InvalidDataException("chunk runs past the end of the file");
            if (Is(head, 0, "fmt "))
            {
                if (size < 16) throw new InvalidDataException("short format chunk");
                // The first 16 bytes hold the fields needed; a longer format chunk is accepted and
                // its remainder skipped.
                read(body, head[..16]);
                int format = BinaryPrimitives.ReadInt16LittleEndian(head);
                channels = BinaryPrimitives.ReadInt16LittleEndian(head[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(head[4..]);
                int bits = BinaryPrimitives.ReadInt16LittleEndian(head[14..]);
                if (format != 1 || bits != 16 || channels is < 1 or > 2 || sampleRate <= 0)
                    throw new InvalidDataException("only 16-bit PCM mono or stereo is read");
            }
            else if (Is(head, 0, ChecksumChunk))
            {
                // Capped so that a wrong size cannot cause a large allocation; the mismatch is
                // rejected just below.
                checksum = new byte[Math.Min(size, ChecksumLength)];
                read(body, checksum);
                if (size != ChecksumLength) throw new InvalidDataException("bad checksum chunk");
            }
            else if (Is(head, 0, "data"))
            {
                // Channels stays 0 until a format chunk has been accepted, and the frame check
                // below divides by it.
                if (channels == 0) throw new InvalidDataException("data before format");
                // A stereo frame is 4 bytes, so 12 bytes pass as 3 frames and 10 are refused.
                if (size % (2 * channels) != 0) throw new InvalidDataException("partial sample frame");
                // The walk ends at the first data chunk, so a checksum counts only if it comes
                // earlier, where WriteHeader puts it.
                return new Layout(channels, sampleRate, body, size, checksum);
            }
            // Chunks start on even offsets: a 5-byte body at 20 is followed by one pad byte, and
            // the next chunk begins at 26.
            offset = body + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    /// <summary>
    /// Hashes the samples in pieces of up to 64 KB, giving the same value as hashing them all at
    /// once without holding them in memory.
    /// </summary>
    private static byte[] HashFile(SafeFileHandle file, Layout layout)
    {
        var hash = new XxHash128();
        var buffer = new byte[1 << 16];
        for (long at = 0; at < layout.DataBytes;)
        {
            int n = RandomAccess.Read(file, buffer.AsSpan(0, (int)Math.Min(buffer.Length, layout.DataBytes - at)), layout.DataOffset + at);
            // A read may return less than asked and the loop simply goes on, but zero bytes before
            // the end would repeat forever.
            if (n <= 0) throw new InvalidDataException("the file shrank while it was read");
            hash.Append(buffer.AsSpan(0, n));
            at += n;
        }
        return hash.GetCurrentHash();
    }

    /// <summary>
    /// Fetches samples from position at and encodes them as little-endian whatever the machine's
    /// byte order. The caller advances by the returned count and must use only the first 2 * n
    /// bytes, as the rest may be left from an earlier chunk.
    /// </summary>
    private static int Chunk(AudioClip clip, long at, short[] pcm, byte[] bytes)
    {
        int n = clip.ReadSamples(at, pcm);
        for (int i = 0; i < n; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(2 * i), pcm[i]);
        return n;
    }

    /// <summary>
    /// ReadAt for a file held in memory, with the same promise to fill the target or throw.
    /// </summary>
    private static void Copy(byte[] bytes, long offset, Span<byte> target)
    {
        if (offset + target.Length > bytes.Length) throw new InvalidDataException("chunk runs past the end of the file");
        bytes.AsSpan((int)offset, target.Length).CopyTo(target);
    }

    private static void Ascii(Span<byte> target, int offset, string text)
    {
        for (int i = 0; i < 4; i++) target[offset + i] = (byte)text[i];
    }

    private static bool Is(ReadOnlySpan<byte> bytes, int offset, string id)
    {
        for (int i = 0; i < 4; i++) if (bytes[offset + i] != (byte)id[i]) return false;
        return true;
    }

    /// <summary>The samples of an open, checked file, read where asked (position-free reads, so any thread may call).</summary>
    private sealed class FileSource(SafeFileHandle file, Layout layout) : IPcm16Source
    {
        public int SampleRate => layout.SampleRate;
        public int Channels => layout.Channels;
        /// <summary>
        /// Counts both channels: one second of 44100 Hz stereo is 88200 samples.
        /// </summary>
        public long SampleCount => layout.DataBytes / 2;

        /// <summary>
        /// Offset and result are in samples, not bytes. Past the end, or when the read fails, the
        /// result is 0 rather than an exception.
        /// </summary>
        public int Read(long offset, Span<short> destination)
        {
            if (offset < 0 || offset >= SampleCount) return 0;
            // Clamped to the samples left, so chunks that follow the data are never read as sound.
            var bytes = MemoryMarshal.AsBytes(destination[..(int)Math.Min(destination.Length, SampleCount - offset)]);
            int got;
            // In a file written here, sample 1000 lies at byte 68 + 2000 = 2068.
            try { got = RandomAccess.Read(file, bytes, layout.DataOffset + 2 * offset); }
            catch (IOException) { return 0; }
            catch (ObjectDisposedException) { return 0; }
            // Halving drops an odd last byte, so a sample cut in two is not reported.
            int n = got / 2;
            if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(destination[..n], destination[..n]);
            return n;
        }
    }
}
