using System.Runtime.CompilerServices;
using Furrow.Content.Sound.Synth;
using Furrow.Engine;

namespace Furrow.Content.Sound.Instruments;

/// <summary>
/// Plucked string by a Karplus-Strong loop: a filtered noise burst circulates in a delay line one
/// period long, losing treble each trip. An all-pass in the loop tunes the fractional part of the
/// period so chords stay in tune; a low body resonance warms it.
/// </summary>
public sealed class Pluck : IInstrument
{
    private readonly Scratch _scratch = new();
    private readonly int _sampleRate;
    private DeterministicRandom _rng;

    public Pluck(int sampleRate, ulong seed)
    {
        _sampleRate = sampleRate;
        _rng = DeterministicRandom.Wide(seed);
    }

    /// <summary>0..1: how much treble the pick puts in.</summary>
    public double Brightness { get; init; } = 0.5;

    /// <summary>Seconds to fall 60 dB at 220 Hz (higher strings die faster).</summary>
    public double Sustain { get; init; } = 2.5;

    /// <summary>Tone cutoff of the output, Hz.</summary>
    public double Tone { get; init; } = 5000;

    /// <summary>0..1: the string's position of the pick (comb notch), 0.5 is the middle.</summary>
    public double PickPosition { get; init; } = 0.18;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ReadOnlySpan<float> Render(double frequency, double gate, double velocity)
    {
        const double damp = 0.08;
        double ring = Math.Min(gate, Sustain * 1.5) + damp;
        int length = (int)(ring * _sampleRate);
        var output = _scratch.Take(length);

        double period = _sampleRate / frequency;
        int delay = Math.Max(2, (int)Math.Floor(period - 0.5));
        double fraction = period - 0.5 - delay;
        if (fraction < 0.1) { delay--; fraction += 1; }
        double allPass = (1 - fraction) / (1 + fraction);

        var line = new double[delay];
        // Excitation: noise, low-passed by the pick's brightness and the velocity, with a pick-position comb.
        var pickFilter = new OnePoleLowPass(_sampleRate, 600 + 9000 * Brightness * (0.4 + 0.6 * velocity));
        var burst = new double[delay];
        for (int i = 0; i < delay; i++) burst[i] = pickFilter.Process(_rng.NextSignedDouble());
        int comb = Math.Clamp((int)(delay * PickPosition), 1, delay - 1);
        double mean = 0;
        for (int i = 0; i < delay; i++) { line[i] = burst[i] - 0.9 * burst[(i + comb) % delay]; mean += line[i]; }
        mean /= delay;
        for (int i = 0; i < delay; i++) line[i] -= mean;

        double t60 = Sustain * Math.Pow(220 / frequency, 0.35);
        double loopGain = Math.Pow(10, -3.0 / (t60 * frequency));
        var tone = new OnePoleLowPass(_sampleRate, Tone);
        var body = new StateVariableFilter(_sampleRate, 190, 1.4);
        var dc = new OnePoleHighPass(_sampleRate, 40);
        double previous = 0, apIn = 0, apOut = 0;
        int index = 0;
        int gateEnd = (int)(Math.Min(gate, Sustain * 1.5) * _sampleRate);
        double dampPerSample = Math.Pow(0.001, 1.0 / (damp * _sampleRate));
        double release = 1;
        double level = 0.9 * (0.35 + 0.65 * velocity);
        for (int n = 0; n < length; n++)
        {
            double current = line[index];
            double averaged = 0.5 * (current + previous) * loopGain;
            previous = current;
            double tuned = allPass * averaged + apIn - allPass * apOut;
            apIn = averaged;
            apOut = tuned;
            line[index] = tuned;
            index = index + 1 == delay ? 0 : index + 1;

            if (n >= gateEnd) release *= dampPerSample;
            body.Process(current);
            double voiced = tone.Process(current + 0.35 * body.Band);
            output[n] = (float)(dc.Process(voiced) * level * release);
        }
        return output;
    }
}
