/*
 * Measures rendered audio for the sound tests: it splits channels and finds level and pitch.
 */
namespace Furrow.Content.Tests.Sound;

internal static class SignalMath
{
    public static float[] Channel(float[] interleaved, int channels, int channel)
    {
        // Integer division drops an incomplete last frame.
        var result = new float[interleaved.Length / channels];
        for (int i = 0; i < result.Length; i++) result[i] = interleaved[i * channels + channel];
        return result;
    }

    public static double Rms(IEnumerable<double> values)
    {
        double sum = 0;
        long n = 0;
        foreach (double v in values) { sum += v * v; n++; }
        return n == 0 ? 0 : Math.Sqrt(sum / n);
    }

    /// <summary>
    /// An RMS of 0.5 gives about -6 dB; silence gives negative infinity.
    /// </summary>
    public static double RmsDb(float[] samples) => 20 * Math.Log10(Rms(samples.Select(s => (double)s)));

    /// <summary>Frequency by counting rising zero crossings, interpolated, over the steady part of a signal.</summary>
    public static double Frequency(float[] samples, int sampleRate, int from, int to)
    {
        double first = -1, last = -1;
        int crossings = 0;
        for (int i = from + 1; i < to; i++)
        {
            if (samples[i - 1] < 0 && samples[i] >= 0)
            {
                // Between -0.25 and 0.75 the crossing lies at -0.25 / -1 = 0.25 of the step.
                double at = i - 1 + samples[i - 1] / (samples[i - 1] - samples[i]);
                // The first crossing only opens the span, so the count is of whole periods up to
                // the last one.
                if (first < 0) first = at; else crossings++;
                last = at;
            }
        }
        return crossings == 0 ? 0 : crossings * sampleRate / (last - first);
    }
}
