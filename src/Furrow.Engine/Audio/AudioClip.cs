namespace Furrow.Engine;

/// <summary>Sound data: interleaved float samples in -1..1. Clips are made by code (the content's synthesizer).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate, int channels)
    {
        if (sampleRate <= 0 || channels is < 1 or > 2) throw new ArgumentException("bad clip format");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Length in seconds.</summary>
    public double Length => (double)Samples.Length / Channels / SampleRate;

    /// <summary>Backend's cached handle for this clip (uploaded once).</summary>
    public object? BackendHandle { get; set; }
}
