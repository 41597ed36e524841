namespace Furrow.Engine;

/// <summary>
/// Sound data: interleaved float samples in -1..1. Clips are made by code (the content's synthesizer);
/// a deferred clip is rendered by its factory on first use of its data, so start-up need not wait for
/// long music tracks that a background task is already making.
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<(float[] Samples, int SampleRate, int Channels)>? _deferred;
    private float[] _samples = [];
    private int _sampleRate;
    private int _channels;

    public AudioClip(string name, float[] samples, int sampleRate, int channels)
    {
        Validate(sampleRate, channels);
        Name = name;
        _samples = samples;
        _sampleRate = sampleRate;
        _channels = channels;
    }

    /// <summary>A clip whose data comes from <paramref name="render"/> the first time it is needed (thread-safe, once).</summary>
    public AudioClip(string name, Func<(float[] Samples, int SampleRate, int Channels)> render)
    {
        Name = name;
        _deferred = new Lazy<(float[], int, int)>(() =>
        {
            var made = render();
            Validate(made.SampleRate, made.Channels);
            return made;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Name { get; }

    /// <summary>False while a deferred clip has not been rendered; reading its data then waits for it.</summary>
    public bool IsReady => _deferred == null || _deferred.IsValueCreated;

    public float[] Samples { get { Resolve(); return _samples; } }
    public int SampleRate { get { Resolve(); return _sampleRate; } }
    public int Channels { get { Resolve(); return _channels; } }

    /// <summary>Length in seconds.</summary>
    public double Length { get { Resolve(); return (double)_samples.Length / _channels / _sampleRate; } }

    /// <summary>Backend's cached handle for this clip (uploaded once).</summary>
    public object? BackendHandle { get; set; }

    private void Resolve()
    {
        if (_deferred == null || _sampleRate != 0) return;
        var made = _deferred.Value;
        _samples = made.Samples;
        _channels = made.Channels;
        _sampleRate = made.SampleRate;
    }

    private static void Validate(int sampleRate, int channels)
    {
        if (sampleRate <= 0 || channels is < 1 or > 2) throw new ArgumentException("bad clip format");
    }
}
