namespace Furrow.Engine;

/// <summary>
/// Sound data: interleaved samples, held as 16-bit PCM in memory, as floats in -1..1 (clips made in code),
/// or read on demand from a <see cref="IPcm16Source"/> (long tracks that need not sit in memory).
/// A deferred clip is resolved by its factory on first use of its data, so start-up need not wait for
/// long music tracks that a background task is already making.
/// </summary>
[SharedByCopies]
public sealed class AudioClip
{
    private readonly Lazy<AudioClip>? _deferred;
    private readonly Func<bool>? _available;
    private readonly short[]? _pcm;
    private readonly IPcm16Source? _source;
    private float[]? _floats;
    private int _sampleRate;
    private int _channels;
    private long _sampleCount;

    /// <summary>A clip of float samples, kept as given.</summary>
    public AudioClip(string name, float[] samples, int sampleRate, int channels)
    {
        Validate(sampleRate, channels);
        Name = name;
        _floats = samples;
        SetFormat(sampleRate, channels, samples.Length);
    }

    /// <summary>A clip of 16-bit samples held in memory (half the size of floats).</summary>
    public AudioClip(string name, short[] pcm16, int sampleRate, int channels)
    {
        Validate(sampleRate, channels);
        Name = name;
        _pcm = pcm16;
        SetFormat(sampleRate, channels, pcm16.Length);
    }

    /// <summary>A clip whose samples stay in <paramref name="source"/> and are read as they are played.</summary>
    public AudioClip(string name, IPcm16Source source)
    {
        Validate(source.SampleRate, source.Channels);
        Name = name;
        _source = source;
        SetFormat(source.SampleRate, source.Channels, source.SampleCount);
    }

    /// <summary>A clip that becomes whatever <paramref name="resolve"/> returns the first time its data is needed (thread-safe, once).</summary>
    public AudioClip(string name, Func<AudioClip> resolve)
    {
        Name = name;
        _deferred = new Lazy<AudioClip>(resolve, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>
    /// A deferred clip whose maker can say when it is made (<paramref name="available"/>): a player can then wait for
    /// <see cref="IsAvailable"/> instead of reading the data, which waits for it (or makes it) on the reading thread.
    /// </summary>
    public AudioClip(string name, Func<AudioClip> resolve, Func<bool> available) : this(name, resolve) => _available = available;

    public string Name { get; }

    /// <summary>False while a deferred clip has not been resolved; reading its data then waits for it.</summary>
    public bool IsReady => _deferred == null || _deferred.IsValueCreated;

    /// <summary>
    /// Whether reading the data now returns at once: always for a clip that holds its data or has no readiness
    /// probe; for a probed deferred clip, once its maker has it. Allocates nothing.
    /// </summary>
    public bool IsAvailable => _deferred == null || _deferred.IsValueCreated || _available == null || _available();

    public int SampleRate => Data._sampleRate;
    public int Channels => Data._channels;

    /// <summary>Interleaved samples (frames × channels).</summary>
    public long SampleCount => Data._sampleCount;

    /// <summary>Length in seconds.</summary>
    public double Length { get { var d = Data; return (double)d._sampleCount / d._channels / d._sampleRate; } }

    /// <summary>True when the samples are read from a source as they play instead of being held in memory.</summary>
    public bool IsStreamed => Data._source != null;

    /// <summary>
    /// All samples as floats. For 16-bit and streamed clips the array is made on first use and then kept
    /// (tests, export); playback reads through <see cref="ReadSamples"/> and never makes it.
    /// </summary>
    public float[] Samples
    {
        get
        {
            var d = Data;
            if (d._floats != null) return d._floats;
            var all = new float[d._sampleCount];
            Span<short> chunk = stackalloc short[4096];
            for (long at = 0; at < all.Length;)
            {
                int n = d.ReadSamples(at, chunk[..(int)Math.Min(chunk.Length, all.Length - at)]);
                if (n == 0) break;
                for (int i = 0; i < n; i++) all[at + i] = Pcm16ToFloat(chunk[i]);
                at += n;
            }
            return d._floats = all;
        }
    }

    /// <summary>
    /// Copies 16-bit samples from sample <paramref name="offset"/> into <paramref name="destination"/>; returns how many
    /// were copied (fewer at the end). Safe to call from any thread. Cost: a copy; a read of the source when streamed.
    /// </summary>
    public int ReadSamples(long offset, Span<short> destination)
    {
        var d = Data;
        if (offset < 0 || offset >= d._sampleCount) return 0;
        int n = (int)Math.Min(destination.Length, d._sampleCount - offset);
        if (d._pcm != null) { d._pcm.AsSpan((int)offset, n).CopyTo(destination); return n; }
        if (d._source != null) return d._source.Read(offset, destination[..n]);
        var floats = d._floats!;
        for (int i = 0; i < n; i++) destination[i] = FloatToPcm16(floats[offset + i]);
        return n;
    }

    /// <summary>Backend's cached handle for this clip (uploaded once).</summary>
    public object? BackendHandle { get; set; }

    /// <summary>The one float to 16-bit mapping used for clips: clamped, rounded, 32767 full scale.</summary>
    public static short FloatToPcm16(float value) =>
        float.IsNaN(value) ? (short)0 : (short)Math.Round(Math.Clamp(value, -1f, 1f) * 32767.0);

    public static float Pcm16ToFloat(short value) => (float)(value / 32767.0);

    private void SetFormat(int sampleRate, int channels, long sampleCount)
    {
        _sampleRate = sampleRate;
        _channels = channels;
        _sampleCount = sampleCount;
    }

    /// <summary>The clip that holds the data: this one, or what a deferred clip resolved to.</summary>
    private AudioClip Data => _deferred == null ? this : _deferred.Value;

    private static void Validate(int sampleRate, int channels)
    {
        if (sampleRate <= 0 || channels is < 1 or > 2) throw new ArgumentException("bad clip format");
    }
}
