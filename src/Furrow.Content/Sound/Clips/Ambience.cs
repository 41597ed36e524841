using Furrow.Content.Sound.Synth;
using Furrow.Engine;

namespace Furrow.Content.Sound.Clips;

/// <summary>
/// The level's farm bed, a 24 s stereo loop: gusting wind, birds near and far, two distant cows and a rooster.
/// Built as one period of an endless signal (events wrap round, filters and the room run circularly), so it loops without a seam.
/// </summary>
public static class Ambience
{
    public const double Seconds = 24.0;

    public static float[] Render(int sampleRate)
    {
        var rng = DeterministicRandom.Wide(0xA3B1);
        var mix = new MixBuilder(sampleRate, Seconds, loop: true);
        int length = mix.Dry.Length;
        AddWind(mix, sampleRate, ref rng);

        // Birds: phrases spread across the loop, never two at once too often.
        double at = 0.4;
        while (at < Seconds)
        {
            var phrase = FarmAnimals.Bird(sampleRate, ref rng, rng.NextInt(3));
            double near = rng.RangeDouble(0.25, 1.0);
            mix.Place(at, phrase, 0.16 * near, 0.08 * (1.2 - near), rng.RangeDouble(-0.9, 0.9));
            at += rng.RangeDouble(0.9, 2.6);
        }
        mix.Place(5.5, Distant(FarmAnimals.Cow(sampleRate, ref rng), sampleRate), 0.16, 0.35, -0.55);
        mix.Place(17.2, Distant(FarmAnimals.Cow(sampleRate, ref rng), sampleRate), 0.12, 0.35, 0.4);
        mix.Place(11.0, Distant(FarmAnimals.Rooster(sampleRate, ref rng), sampleRate), 0.06, 0.3, 0.7);

        float[] samples = mix.Finish(0.8, 0.6);
        for (int c = 0; c < 2; c++)
        {
            var dc = new OnePoleHighPass(sampleRate, 40);
            var channel = new float[length];
            for (int i = 0; i < length; i++) channel[i] = samples[2 * i + c];
            LoopTools.FilterCircular(channel, dc.Process);
            for (int i = 0; i < length; i++) samples[2 * i + c] = channel[i];
        }
        Master.NormalizeRms(samples, -24, 1.3);
        Master.SoftLimit(samples);
        Master.QuantizeTo16Bit(samples);
        return samples;
    }

    /// <summary>Far away: the treble goes first.</summary>
    private static float[] Distant(float[] call, int sampleRate)
    {
        var air = new StateVariableFilter(sampleRate, 1300, 0.7);
        var air2 = new OnePoleLowPass(sampleRate, 2200);
        for (int i = 0; i < call.Length; i++) call[i] = (float)air2.Process(air.ProcessLow(call[i]));
        return call;
    }

    private static readonly (int, double, double)[] Gusts = [(1, 0.35, 0.1), (3, 0.25, 0.6), (7, 0.12, 0.3)];
    private static readonly (int, double, double)[] Sweep = [(2, 0.5, 0.2), (5, 0.3, 0.7)];

    private static void AddWind(MixBuilder mix, int sampleRate, ref DeterministicRandom rng)
    {
        int length = mix.Dry.Length;
        for (int c = 0; c < 2; c++)
        {
            var noise = LoopTools.PeriodicNoise(length, ref rng);
            var band = new StateVariableFilter(sampleRate, 500, 0.8);
            // Gusts and the wind's pitch move slowly: follow them once per control block.
            int index = 0;
            double gain = 0;
            int channel = c;
            LoopTools.FilterCircular(noise, x =>
            {
                int i = index++ % length;
                if ((i & 31) == 0)
                {
                    double phase = (double)i / length + channel * 0.04;
                    gain = Math.Max(0.2, 0.55 + LoopTools.Lfo(phase, Gusts));
                    band.Set(450 * Math.Pow(2, LoopTools.Lfo(phase, Sweep)), 0.8);
                }
                return band.ProcessBand(x) * gain;
            });
            float[] target = c == 0 ? mix.Dry.Left : mix.Dry.Right;
            for (int i = 0; i < length; i++) target[i] += noise[i] * 0.2f;
        }
    }
}
