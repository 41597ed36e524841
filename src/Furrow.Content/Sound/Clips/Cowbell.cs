using Furrow.Content.Sound.Synth;
using Furrow.Engine;

namespace Furrow.Content.Sound.Clips;

/// <summary>
/// A cow's bell as the cow grazes: three uneven knocks of the clapper, each a hollow metallic clank of a
/// few inharmonic partials that die away at different rates, about 1.6 s.
/// </summary>
public static class Cowbell
{
    // Partials of a hammered sheet-metal bell, as ratios of the lowest, with their levels and decay times (s).
    private static readonly (double Ratio, double Level, double Decay)[] Partials =
    [
        (1.0, 1.0, 0.42), (1.51, 0.7, 0.3), (2.27, 0.45, 0.18), (3.08, 0.3, 0.11), (4.14, 0.18, 0.07),
    ];

    // Strike times (s) and strengths: a swing, a smaller knock as the bell swings back, a last tap.
    private static readonly (double Time, double Strength)[] Strikes = [(0, 1.0), (0.34, 0.55), (0.78, 0.75)];

    public const double Seconds = 1.6;
    private const double Fundamental = 560;

    public static float[] Render(int sampleRate)
    {
        var rng = DeterministicRandom.Wide(0xB311);
        int length = (int)(Seconds * sampleRate);
        var output = new float[length];
        foreach (var (start, strength) in Strikes)
        {
            int offset = (int)(start * sampleRate);
            // Each knock lands a little differently on the bell: slightly detuned, its own phase.
            double detune = 1 + rng.RangeDouble(-0.004, 0.004);
            var clapper = new StateVariableFilter(sampleRate, 2600, 1.2);
            for (int i = 0; offset + i < length; i++)
            {
                double t = (double)i / sampleRate;
                double ring = 0;
                foreach (var (ratio, level, decay) in Partials)
                    ring += level * Math.Sin(2 * Math.PI * Fundamental * ratio * detune * t) * Math.Exp(-t / decay);
                double knock = clapper.ProcessBand(rng.NextSignedDouble()) * Math.Exp(-t / 0.004);
                double attack = Math.Min(1, t / 0.0008);
                output[offset + i] += (float)((ring + 1.8 * knock) * attack * strength);
            }
        }
        for (int i = 0; i < length; i++) output[i] *= (float)UiClicks.Fade(i, length);
        Master.NormalizePeak(output, 0.7);
        return output;
    }
}
