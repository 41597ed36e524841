/*
 * Synthesizes two short sounds sample by sample from decaying sines and a burst of filtered noise.
 * Each method seeds its own generator with a constant, so repeated calls at one sample rate start
 * from the same noise. Fade shapes the tail of both, and peak normalization then sets the final
 * level.
 */
using Furrow.Content.Sound.Synth;
using Furrow.Engine;

namespace Furrow.Content.Sound.Clips;

/// <summary>Short mono interface sounds.</summary>
public static class UiClicks
{
    /// <summary>A soft wooden "tock" for buttons, about 60 ms.</summary>
    public static float[] Click(int sampleRate)
    {
        var rng = DeterministicRandom.Wide(0xC1);
        int length = (int)(0.06 * sampleRate);
        var samples = new float[length];
        var tick = new StateVariableFilter(sampleRate, 3500, 1.5);
        for (int i = 0; i < length; i++)
        {
            double t = (double)i / sampleRate;
            // Both sines start at phase zero, so the body has no initial step; the higher one dies
            // twice as fast, leaving the lower to end the sound.
            double body = Math.Sin(2 * Math.PI * 1250 * t) * Math.Exp(-t / 0.006)
                + 0.6 * Math.Sin(2 * Math.PI * 620 * t) * Math.Exp(-t / 0.012);
            double noise = tick.ProcessBand(rng.NextSignedDouble()) * Math.Exp(-t / 0.0015);
            samples[i] = (float)((body + 1.5 * noise) * Fade(i, length));
        }
        // The weights above set only the balance between the parts, since this rescales the
        // result.
        Master.NormalizePeak(samples, 0.6);
        return samples;
    }

    /// <summary>A typewriter key: a sharp strike, a short metallic ring and a dull thunk of the carriage, about 45 ms.</summary>
    public static float[] TypeClick(int sampleRate)
    {
        var rng = DeterministicRandom.Wide(0x7C);
        int length = (int)(0.045 * sampleRate);
        var samples = new float[length];
        var strike = new StateVariableFilter(sampleRate, 4200, 2.0);
        var highPass = new OnePoleHighPass(sampleRate, 1200);
        for (int i = 0; i < length; i++)
        {
            double t = (double)i / sampleRate;
            double noise = highPass.Process(strike.ProcessBand(rng.NextSignedDouble())) * Math.Exp(-t / 0.0025);
            double ring = (Math.Sin(2 * Math.PI * 2950 * t) + 0.6 * Math.Sin(2 * Math.PI * 4420 * t)) * Math.Exp(-t / 0.006);
            // The 1 ms ramp softens the low tone's onset, leaving the attack to the noise.
            double thunk = Math.Sin(2 * Math.PI * 170 * t) * Math.Exp(-t / 0.009) * Math.Min(1, t / 0.001);
            samples[i] = (float)((2.2 * noise + 0.35 * ring + 0.5 * thunk) * Fade(i, length));
        }
        Master.NormalizePeak(samples, 0.5);
        return samples;
    }

    /// <summary>Ends a short sound at exactly zero without a step.</summary>
    internal static double Fade(int i, int length)
    {
        // At 44100 Hz a click has about 2646 samples, so the 256 cap applies; at 8000 Hz the
        // quarter, 120, is used.
        int tail = Math.Min(length / 4, 256);
        // Falls from 1 to 1/tail on the last sample. Under four samples tail is 0, but the first
        // branch then takes every valid index, so the division isn't reached.
        return i < length - tail ? 1 : (double)(length - i) / tail;
    }
}
