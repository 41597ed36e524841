using Furrow.Content.Sound.Synth;
using Furrow.Engine;

namespace Furrow.Content.Sound.Clips;

/// <summary>
/// A farm vehicle's electric horn: two buzzing reeds a minor third apart through the trumpet's
/// resonances, a quick swell and a short fade, about 0.7 s.
/// </summary>
public static class TractorHorn
{
    public const double Seconds = 0.7;
    private static readonly double[] Reeds = [392, 466];

    public static float[] Render(int sampleRate)
    {
        var rng = DeterministicRandom.Wide(0x4A0E);
        int length = (int)(Seconds * sampleRate);
        var output = new float[length];
        var reeds = new Oscillator[Reeds.Length];
        for (int k = 0; k < reeds.Length; k++) reeds[k] = new Oscillator(sampleRate, WaveShape.Square, rng.NextDouble()) { PulseWidth = 0.4 };
        var throat = new StateVariableFilter(sampleRate, 900, 2.5);
        var bell = new StateVariableFilter(sampleRate, 2400, 3);
        var tone = new OnePoleLowPass(sampleRate, 5000);
        for (int i = 0; i < length; i++)
        {
            double t = (double)i / sampleRate;
            // The diaphragm takes a moment to reach pitch, and wobbles a little while it sounds.
            double bend = 1 - 0.04 * Math.Exp(-t / 0.02) + 0.002 * Math.Sin(2 * Math.PI * 7 * t);
            double buzz = 0;
            for (int k = 0; k < reeds.Length; k++) buzz += reeds[k].Next(Reeds[k] * bend);
            double voiced = throat.ProcessBand(buzz) + 0.6 * bell.ProcessBand(buzz) + 0.15 * buzz;
            double env = Math.Min(1, t / 0.015) * Math.Min(1, (Seconds - t) / 0.09);
            output[i] = (float)(tone.Process(voiced) * env);
        }
        Master.NormalizePeak(output, 0.8);
        return output;
    }
}
