using Furrow.Engine;

namespace Furrow.Content.Sound.Synth;

/// <summary>The one conversion between float samples and 16-bit PCM, shared by the renderer, the WAV code and the clips.</summary>
public static class Pcm16
{
    public static short FromFloat(float value) => AudioClip.FloatToPcm16(value);

    public static float ToFloat(short value) => AudioClip.Pcm16ToFloat(value);

    public static short[] FromFloats(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = FromFloat(samples[i]);
        return pcm;
    }
}
