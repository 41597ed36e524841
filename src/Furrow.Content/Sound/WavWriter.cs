using System.Buffers.Binary;
using System.IO.Hashing;

namespace Furrow.Content.Sound;

/// <summary>
/// Writes a 16-bit PCM file as its samples arrive, in the layout and with the checksum of <see cref="WavFile.Write(Stream, Furrow.Engine.AudioClip)"/>:
/// the header is left blank and filled in by <see cref="Complete"/>, so the stream must be seekable. A file that was
/// not completed has a blank header and is never read as a sound. Holds one small buffer, whatever the length.
/// </summary>
public sealed class WavWriter
{
    private readonly Stream _stream;
    private readonly long _start;
    private readonly XxHash128 _hash = new();
    private readonly byte[] _bytes = new byte[1 << 16];
    private long _dataBytes;
    private bool _completed;

    public WavWriter(Stream stream, int sampleRate, int channels)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        _stream = stream;
        SampleRate = sampleRate;
        Channels = channels;
        _start = stream.Position;
        stream.Write(new byte[WavFile.HeaderLength]);
    }

    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Interleaved samples so far.</summary>
    public long SampleCount => _dataBytes / 2;

    /// <summary>Appends interleaved samples. Throws <see cref="ArgumentException"/> past the size a WAV file can hold.</summary>
    public void Write(ReadOnlySpan<short> samples)
    {
        if (_completed) throw new InvalidOperationException("the file is complete");
        if (_dataBytes + 2L * samples.Length > WavFile.MaxDataBytes) throw new ArgumentException("clip too long for a WAV file");
        while (samples.Length > 0)
        {
            int n = Math.Min(samples.Length, _bytes.Length / 2);
            for (int i = 0; i < n; i++) BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(2 * i), samples[i]);
            _hash.Append(_bytes.AsSpan(0, 2 * n));
            _stream.Write(_bytes, 0, 2 * n);
            _dataBytes += 2 * n;
            samples = samples[n..];
        }
    }

    /// <summary>Fills in the header (sizes and checksum) and flushes. Throws <see cref="InvalidOperationException"/> for a partial frame.</summary>
    public void Complete()
    {
        if (_completed) return;
        if (SampleCount % Channels != 0) throw new InvalidOperationException("partial sample frame");
        var header = new byte[WavFile.HeaderLength];
        WavFile.WriteHeader(header, Channels, SampleRate, (int)_dataBytes, _hash.GetCurrentHash());
        long end = _stream.Position;
        _stream.Position = _start;
        _stream.Write(header);
        _stream.Position = end;
        _stream.Flush();
        _completed = true;
    }
}
