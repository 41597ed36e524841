/*
 * Lays a bed of filtered noise into both dry channels of a looping mix, scatters bubbles over it,
 * then levels, limits and quantizes the result. One seeded generator feeds all of it in sequence,
 * so adding or reordering a draw changes everything drawn after it.
 */
using Furrow.Content.Sound.Synth;
using Furrow.Engine;

namespace Furrow.Content.Sound.Clips;

/// <summary>A brook, an 8 s stereo loop: band-passed rushing noise and many small rising bubbles.</summary>
public static class Water
{
    public const double Seconds = 8.0;

    public static float[] Render(int sampleRate)
    {
        var rng = DeterministicRandom.Wide(0x3A7E);
        var mix = new MixBuilder(sampleRate, Seconds, loop: true);
        int length = mix.Dry.Length;
        for (int c = 0; c < 2; c++)
        {
            // Passing the generator by reference carries its progress on, so the right channel
            // gets different noise from the left.
            var noise = LoopTools.PeriodicNoise(length, ref rng);
            var band = new StateVariableFilter(sampleRate, 900, 0.6);
            var low = new OnePoleLowPass(sampleRate, 2500);
            LoopTools.FilterCircular(noise, x => low.Process(band.ProcessBand(x)));
            float[] target = c == 0 ? mix.Dry.Left : mix.Dry.Right;
            for (int i = 0; i < length; i++) target[i] += noise[i] * 0.25f;
        }
        // 8 * 45 = 360 bubbles, averaging 45 a second.
        int bubbles = (int)(Seconds * 45);
        for (int b = 0; b < bubbles; b++)
        {
            double start = rng.RangeDouble(0, Seconds);
            double size = rng.RangeDouble(0, 1);
            // Squaring favours low pitches: a size of 0.5 gives 850 Hz, not the midpoint 1200.
            double pitch = 500 + 1400 * size * size;
            double decay = rng.RangeDouble(0.012, 0.03);
            // Five decay times leave about 0.7% of the amplitude, so the cut is slight.
            int n = (int)(decay * 5 * sampleRate);
            var bubble = new float[n];
            double phase = 0;
            for (int i = 0; i < n; i++)
            {
                // The phase is summed step by step because the pitch changes within the bubble,
                // reaching about 2.25 times its start.
                double t = (double)i / sampleRate;
                // A bubble's pitch rises as it nears the surface.
                phase += pitch * (1 + t / decay * 0.25) / sampleRate;
                bubble[i] = (float)(Math.Sin(2 * Math.PI * phase) * Math.Exp(-t / decay) * Math.Min(1, t / 0.001));
            }
            mix.Place(start, bubble, rng.RangeDouble(0.03, 0.1), 0.05, rng.RangeDouble(-0.8, 0.8));
        }
        float[] samples = mix.Finish(0.5, 0.5);
        Master.NormalizeRms(samples, -24, 1.3);
        Master.SoftLimit(samples);
        Master.QuantizeTo16Bit(samples);
        return samples;
    }
}
