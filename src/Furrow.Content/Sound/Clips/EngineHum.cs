using Furrow.Content.Sound.Synth;
using Furrow.Engine;

namespace Furrow.Content.Sound.Clips;

/// <summary>
/// A four-cylinder diesel at idle, two seconds that loop: 30 firings a second, each a damped thump,
/// the cylinders slightly unequal, over exhaust rumble. Every component repeats within the loop, so
/// the join is as smooth as any other sample step; the loop then starts on a rising zero crossing.
/// </summary>
public static class EngineHum
{
    public const double Seconds = 2.0;
    private const double FiringsPerSecond = 30;
    private static readonly double[] CylinderLevels = [1.0, 0.82, 0.93, 0.78];

    public static float[] Render(int sampleRate)
    {
        int length = (int)Math.Round(Seconds * sampleRate);
        var rng = DeterministicRandom.Wide(0xE1);
        var samples = new float[length];
        int firings = (int)Math.Round(FiringsPerSecond * Seconds);
        int thumpLength = (int)(0.07 * sampleRate);
        for (int k = 0; k < firings; k++)
        {
            int start = (int)Math.Round((double)k * length / firings) + (int)rng.RangeDouble(-12, 12);
            double level = CylinderLevels[k % CylinderLevels.Length] * rng.RangeDouble(0.92, 1.0);
            double phase = rng.RangeDouble(0, 0.2);
            for (int i = 0; i < thumpLength; i++)
            {
                double t = (double)i / sampleRate;
                double thump = Math.Sin(2 * Math.PI * (92 * t + phase)) * Math.Exp(-t / 0.022)
                    + 0.55 * Math.Sin(2 * Math.PI * 205 * t) * Math.Exp(-t / 0.012)
                    + 0.4 * Math.Sin(2 * Math.PI * 510 * t) * Math.Exp(-t / 0.005)
                    + 0.18 * Math.Sin(2 * Math.PI * 1130 * t) * Math.Exp(-t / 0.003)
                    + 0.35 * rng.NextSignedDouble() * Math.Exp(-t / 0.004);
                double attack = Math.Min(1, i / (0.0015 * sampleRate));
                samples[(start + i + length) % length] += (float)(thump * attack * level);
            }
        }

        // Exhaust rumble, breathing with the firing order.
        var rumble = LoopTools.PeriodicNoise(length, ref rng);
        var rumbleFilter = new StateVariableFilter(sampleRate, 140, 0.9);
        LoopTools.FilterCircular(rumble, rumbleFilter.ProcessLow);
        for (int i = 0; i < length; i++)
        {
            double phase = (double)i / length;
            double breathing = 0.75 + 0.25 * Math.Sin(2 * Math.PI * FiringsPerSecond * Seconds * phase);
            // A faint gear whine that also fits the loop exactly (a whole number of cycles).
            double whine = 0.02 * Math.Sin(2 * Math.PI * 345 * Seconds * phase);
            samples[i] += (float)(rumble[i] * 3.0 * breathing + whine);
        }

        var tone = new OnePoleLowPass(sampleRate, 2200);
        var dc = new OnePoleHighPass(sampleRate, 35);
        LoopTools.FilterCircular(samples, x => dc.Process(tone.Process(x)));
        Master.NormalizePeak(samples, 0.8);
        return LoopTools.RotateToRisingZero(samples);
    }
}
