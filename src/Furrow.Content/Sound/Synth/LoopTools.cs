using Furrow.Engine;

namespace Furrow.Content.Sound.Synth;

/// <summary>
/// Helpers for seamless loops. A loop is rendered as one period of an endless signal: events wrap
/// round the end, and stateful filters run over the buffer twice so their state at the start is the
/// state they reach at the end.
/// </summary>
public static class LoopTools
{
    /// <summary>Runs <paramref name="filter"/> over the samples as if they repeated forever, in place.</summary>
    public static void FilterCircular(float[] samples, Func<double, double> filter)
    {
        for (int i = 0; i < samples.Length; i++) filter(samples[i]);
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)filter(samples[i]);
    }

    /// <summary>Turns the loop so it starts on a rising zero crossing near its start (the loop itself is unchanged).</summary>
    public static float[] RotateToRisingZero(float[] samples)
    {
        int n = samples.Length;
        for (int i = 0; i < n; i++)
        {
            float before = samples[(i - 1 + n) % n];
            if (before < 0 && samples[i] >= 0)
            {
                var rotated = new float[n];
                for (int k = 0; k < n; k++) rotated[k] = samples[(i + k) % n];
                return rotated;
            }
        }
        return samples;
    }

    /// <summary>Noise that repeats exactly every <paramref name="length"/> samples.</summary>
    public static float[] PeriodicNoise(int length, ref DeterministicRandom rng)
    {
        var noise = new float[length];
        for (int i = 0; i < length; i++) noise[i] = (float)rng.NextSignedDouble();
        return noise;
    }

    /// <summary>A slow modulator that repeats with the loop: sum of sines with whole numbers of cycles per loop.</summary>
    public static double Lfo(double phase01, ReadOnlySpan<(int Cycles, double Depth, double Offset)> parts)
    {
        double value = 0;
        foreach (var (cycles, depth, offset) in parts) value += depth * Math.Sin(2 * Math.PI * (cycles * phase01 + offset));
        return value;
    }
}
