using System.Buffers.Binary;
using System.Security.Cryptography;
using Furrow.Content.Sound.Synth;
using Furrow.Engine;

namespace Furrow.Content.Sound;

/// <summary>
/// 16-bit PCM WAV files. Written files carry a checksum of their samples in a private chunk, which
/// other players skip; a file with such a chunk is only read back if its samples still match it.
/// </summary>
public static class WavFile
{
    private const string ChecksumChunk = "fsum";
    private const int ChecksumLength = 16;

    public static void Write(Stream stream, AudioClip clip)
    {
        int dataBytes = clip.Samples.Length * 2;
        var pcm = new byte[dataBytes];
        for (int i = 0; i < clip.Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(2 * i), Pcm16.FromFloat(clip.Samples[i]));
        byte[] checksum = SHA256.HashData(pcm)[..ChecksumLength];

        var header = new byte[12 + 24 + 8 + ChecksumLength + 8];
        var h = header.AsSpan();
        Ascii(h, 0, "RIFF");
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], header.Length - 8 + dataBytes);
        Ascii(h, 8, "WAVE");
        Ascii(h, 12, "fmt ");
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        Ascii(h, 36, ChecksumChunk);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], ChecksumLength);
        checksum.CopyTo(h[44..]);
        Ascii(h, 44 + ChecksumLength, "data");
        BinaryPrimitives.WriteInt32LittleEndian(h[(48 + ChecksumLength)..], dataBytes);
        stream.Write(header);
        stream.Write(pcm);
    }

    public static void Write(string path, AudioClip clip)
    {
        using var stream = File.Create(path);
        Write(stream, clip);
    }

    /// <summary>Reads a 16-bit PCM file. Throws <see cref="InvalidDataException"/> for anything malformed, short or failing its checksum.</summary>
    public static AudioClip Read(string path, string name)
    {
        byte[] bytes = File.ReadAllBytes(path);
        return Read(bytes, name);
    }

    public static AudioClip Read(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length < 12 || !Is(bytes, 0, "RIFF") || !Is(bytes, 8, "WAVE")) throw new InvalidDataException("not a WAV file");
        int channels = 0, sampleRate = 0;
        ReadOnlySpan<byte> checksum = default;
        int offset = 12;
        while (offset + 8 <= bytes.Length)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes[(offset + 4)..]);
            int body = offset + 8;
            if (size < 0 || body + (long)size > bytes.Length) throw new InvalidDataException("chunk runs past the end of the file");
            var chunk = bytes.Slice(body, size);
            if (Is(bytes, offset, "fmt "))
            {
                if (size < 16) throw new InvalidDataException("short format chunk");
                int format = BinaryPrimitives.ReadInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadInt16LittleEndian(chunk[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                int bits = BinaryPrimitives.ReadInt16LittleEndian(chunk[14..]);
                if (format != 1 || bits != 16 || channels is < 1 or > 2 || sampleRate <= 0)
                    throw new InvalidDataException("only 16-bit PCM mono or stereo is read");
            }
            else if (Is(bytes, offset, ChecksumChunk)) checksum = chunk;
            else if (Is(bytes, offset, "data"))
            {
                if (channels == 0) throw new InvalidDataException("data before format");
                if (size % (2 * channels) != 0) throw new InvalidDataException("partial sample frame");
                if (!checksum.IsEmpty && !SHA256.HashData(chunk).AsSpan(0, ChecksumLength).SequenceEqual(checksum))
                    throw new InvalidDataException("samples do not match their checksum");
                var samples = new float[size / 2];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = Pcm16.ToFloat(BinaryPrimitives.ReadInt16LittleEndian(chunk[(2 * i)..]));
                return new AudioClip(name, samples, sampleRate, channels);
            }
            offset = body + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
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
}
