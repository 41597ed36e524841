/*
 * Renders one pad note per call, with fresh oscillators and filters so that no sound state carries
 * over between notes. Only the scratch buffer is reused, so the returned span is overwritten by
 * the next Render.
 */
using System.Runtime.CompilerServices;
using Furrow.Content.Sound.Synth;

namespace Furrow.Content.Sound.Instruments;

/// <summary>Soft pad: two slightly detuned saws and a sine an octave down, through a gentle low-pass, slow in and out.</summary>
public sealed class Pad : IInstrument
{
    private const int ControlBlock = 32;
    private readonly Scratch _scratch = new();
    private readonly int _sampleRate;

    public Pad(int sampleRate) => _sampleRate = sampleRate;

    public double Cutoff { get; init; } = 1400;
    public Envelope Envelope { get; init; } = new(0.6, 1.5, 0.8, 1.2);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ReadOnlySpan<float> Render(double frequency, double gate, double velocity)
    {
        int length = (int)(Envelope.Length(gate) * _sampleRate);
        var output = _scratch.Take(length);
        var sawA = new Oscillator(_sampleRate, WaveShape.Saw, 0.0);
        var sawB = new Oscillator(_sampleRate, WaveShape.Saw, 0.37);
        // Six cents either way; at 440 Hz the saws lie about 3 Hz apart and beat slowly.
        double fa = frequency * Math.Pow(2, -6 / 1200.0), fb = frequency * Math.Pow(2, 6 / 1200.0);
        // The sub sine by rotation: no sine call per sample.
        double step = 2 * Math.PI * frequency * 0.5 / _sampleRate;
        // The point (re, im) turns by one step per sample, and im is the sine.
        double cos = Math.Cos(step), sin = Math.Sin(step), re = 1, im = 0;
        var filter = new StateVariableFilter(_sampleRate, Cutoff, 0.6);
        var smooth = new OnePoleLowPass(_sampleRate, Cutoff * 1.5);
        double dt = 1.0 / _sampleRate;
        double env = 0;
        for (int n = 0; n < length; n++)
        {
            // Runs at n = 0 too, so the envelope and filter are set before the first sample, then
            // held for 32.
            if ((n & (ControlBlock - 1)) == 0)
            {
                env = Envelope.Value(n * dt, gate);
                // With the default cutoff this moves from 840 Hz at silence to 1400 Hz at full
                // envelope.
                filter.Set(Cutoff * (0.6 + 0.4 * env), 0.6);
                // Rounding slowly changes the vector's length, and with it the sub's level, so it
                // is pulled back to 1.
                double norm = 1 / Math.Sqrt(re * re + im * im);
                re *= norm; im *= norm;
            }
            double sum = (sawA.Next(fa) + sawB.Next(fb)) * 0.5 + 0.5 * im;
            // Kept apart because the next line still needs the old re.
            double nre = re * cos - im * sin;
            im = re * sin + im * cos;
            re = nre;
            output[n] = (float)(smooth.Process(filter.ProcessLow(sum)) * env * 0.5 * velocity);
        }
        return output;
    }
}
