using System.Runtime.CompilerServices;
using Furrow.Content.Sound.Synth;

namespace Furrow.Content.Sound.Instruments;

/// <summary>Round picked bass: a sine with a little filtered saw for definition, a quick thump and a steady decay.</summary>
public sealed class Bass : IInstrument
{
    private const int ControlBlock = 16;
    private readonly Scratch _scratch = new();
    private readonly int _sampleRate;

    public Bass(int sampleRate) => _sampleRate = sampleRate;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ReadOnlySpan<float> Render(double frequency, double gate, double velocity)
    {
        var envelope = new Envelope(0.006, 1.4, 0.35, 0.09);
        int length = (int)(envelope.Length(gate) * _sampleRate);
        var output = _scratch.Take(length);
        var sine = new Oscillator(_sampleRate, WaveShape.Sine);
        var saw = new Oscillator(_sampleRate, WaveShape.Saw);
        var filter = new StateVariableFilter(_sampleRate, 600, 0.8);
        double dt = 1.0 / _sampleRate;
        double env = 0;
        for (int n = 0; n < length; n++)
        {
            if ((n & (ControlBlock - 1)) == 0)
            {
                double t = n * dt;
                // The pluck opens the filter for a moment and then the note settles to a round tone.
                filter.Set(frequency * 2 + 900 * Math.Exp(-t * 18), 0.8);
                env = envelope.Value(t, gate);
            }
            double tone = sine.Next(frequency) + 0.35 * filter.ProcessLow(saw.Next(frequency));
            output[n] = (float)(SoftClip(tone * 1.2) * env * 0.7 * velocity);
        }
        return output;
    }

    /// <summary>Cheap tanh-like saturation (Pade), a touch of warmth on the peaks.</summary>
    private static double SoftClip(double x)
    {
        x = Math.Clamp(x, -3, 3);
        return x * (27 + x * x) / (27 + 9 * x * x);
    }
}
