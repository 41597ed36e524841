namespace Furrow.Content.Sound.Synth;

/// <summary>Final gain staging: loudness to a target, a soft limiter, and 16-bit rounding.</summary>
public static class Master
{
    /// <summary>Highest absolute sample the limiter lets through.</summary>
    public const double Ceiling = 0.97;

    public static double Rms(float[] samples)
    {
        double sum = 0;
        foreach (float s in samples) sum += (double)s * s;
        return samples.Length == 0 ? 0 : Math.Sqrt(sum / samples.Length);
    }

    public static double Peak(float[] samples)
    {
        double peak = 0;
        foreach (float s in samples) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    /// <summary>Scales to the target RMS (dBFS), but never so far that peaks exceed <paramref name="maxPeakBeforeLimit"/>.</summary>
    public static void NormalizeRms(float[] samples, double targetDb, double maxPeakBeforeLimit = 1.6)
    {
        double rms = Rms(samples);
        double peak = Peak(samples);
        if (rms <= 0 || peak <= 0) return;
        double gain = Math.Pow(10, targetDb / 20) / rms;
        gain = Math.Min(gain, maxPeakBeforeLimit / peak);
        Scale(samples, gain);
    }

    /// <summary>Scales so the peak is exactly <paramref name="peak"/>.</summary>
    public static void NormalizePeak(float[] samples, double peak)
    {
        double current = Peak(samples);
        if (current > 0) Scale(samples, peak / current);
    }

    public static void Scale(float[] samples, double gain)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)(samples[i] * gain);
    }

    /// <summary>Transparent below the knee, then bends smoothly towards the ceiling; never exceeds it.</summary>
    public static void SoftLimit(float[] samples, double knee = 0.75)
    {
        double range = Ceiling - knee;
        for (int i = 0; i < samples.Length; i++)
        {
            double x = samples[i];
            double a = Math.Abs(x);
            if (a <= knee) continue;
            double bent = knee + range * Math.Tanh((a - knee) / range);
            samples[i] = (float)(Math.Sign(x) * Math.Min(bent, Ceiling));
        }
    }

    /// <summary>Rounds to the 16-bit grid, so a clip read back from a WAV file is the same clip.</summary>
    public static void QuantizeTo16Bit(float[] samples)
    {
        for (int i = 0; i < samples.Length; i++)
            samples[i] = Pcm16.ToFloat(Pcm16.FromFloat(samples[i]));
    }

    public static float[] Interleave(StereoBuffer buffer)
    {
        var result = new float[buffer.Length * 2];
        for (int i = 0; i < buffer.Length; i++)
        {
            result[2 * i] = buffer.Left[i];
            result[2 * i + 1] = buffer.Right[i];
        }
        return result;
    }

    /// <summary>Removes DC and sub-audio rumble with a one-pole high-pass.</summary>
    public static void HighPass(float[] samples, int channels, int sampleRate, double cutoff)
    {
        for (int c = 0; c < channels; c++)
        {
            var filter = new OnePoleHighPass(sampleRate, cutoff);
            for (int i = c; i < samples.Length; i += channels)
                samples[i] = (float)filter.Process(samples[i]);
        }
    }
}
