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
        var loudness = new Loudness();
        loudness.Add(samples);
        Scale(samples, loudness.Gain(targetDb, maxPeakBeforeLimit));
    }

    /// <summary>
    /// <see cref="NormalizeRms"/> (to the gain of the whole, from <see cref="Loudness"/>), <see cref="SoftLimit"/> and
    /// <see cref="QuantizeTo16Bit"/> of one block: each works sample by sample, so a sound finished a block at a time is
    /// the sound finished whole.
    /// </summary>
    public static void FinishBlock(Span<float> samples, double gain, double knee = 0.75)
    {
        Scale(samples, gain);
        SoftLimit(samples, knee);
        QuantizeTo16Bit(samples);
    }

    /// <summary>RMS and peak of a sound gathered a block at a time, in order: the figures of the whole sound.</summary>
    public sealed class Loudness
    {
        private double _sumOfSquares;
        private long _count;
        private double _peak;

        public void Add(ReadOnlySpan<float> samples)
        {
            foreach (float s in samples)
            {
                _sumOfSquares += (double)s * s;
                _peak = Math.Max(_peak, Math.Abs(s));
            }
            _count += samples.Length;
        }

        public double Rms => _count == 0 ? 0 : Math.Sqrt(_sumOfSquares / _count);

        public double Peak => _peak;

        /// <summary>The gain that brings the sound to <paramref name="targetDb"/> RMS with its peak at most <paramref name="maxPeakBeforeLimit"/>; 1 for silence.</summary>
        public double Gain(double targetDb, double maxPeakBeforeLimit = 1.6)
        {
            double rms = Rms;
            if (rms <= 0 || _peak <= 0) return 1;
            return Math.Min(Math.Pow(10, targetDb / 20) / rms, maxPeakBeforeLimit / _peak);
        }
    }

    /// <summary>Scales so the peak is exactly <paramref name="peak"/>.</summary>
    public static void NormalizePeak(float[] samples, double peak)
    {
        double current = Peak(samples);
        if (current > 0) Scale(samples, peak / current);
    }

    public static void Scale(Span<float> samples, double gain)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)(samples[i] * gain);
    }

    /// <summary>Transparent below the knee, then bends smoothly towards the ceiling; never exceeds it.</summary>
    public static void SoftLimit(Span<float> samples, double knee = 0.75)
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
    public static void QuantizeTo16Bit(Span<float> samples)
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
