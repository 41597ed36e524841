using System.Runtime.CompilerServices;
using Furrow.Content.Sound.Synth;
using Furrow.Engine;

namespace Furrow.Content.Sound.Instruments;

/// <summary>
/// Free-reed voice (accordion or harmonica): narrow pulses slightly out of tune with each other,
/// so they beat like a musette, a band of breath noise, a slow vibrato, and a low-pass that opens with the bellows.
/// </summary>
public sealed class Reed : IInstrument
{
    private const int ControlBlock = 16;
    private readonly Scratch _scratch = new();
    private readonly int _sampleRate;
    private DeterministicRandom _rng;

    public Reed(int sampleRate, ulong seed)
    {
        _sampleRate = sampleRate;
        _rng = DeterministicRandom.Wide(seed);
    }

    /// <summary>Cents between the reeds (0 = one reed, harmonica-like; 8-15 = accordion).</summary>
    public double Detune { get; init; } = 10;
    public double Cutoff { get; init; } = 2600;
    public double Breath { get; init; } = 0.04;
    public double VibratoDepth { get; init; } = 0.0025;
    public Envelope Envelope { get; init; } = new(0.035, 0.3, 0.85, 0.09);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ReadOnlySpan<float> Render(double frequency, double gate, double velocity)
    {
        int length = (int)(Envelope.Length(gate) * _sampleRate);
        var output = _scratch.Take(length);
        double ratio = Math.Pow(2, Detune / 1200);
        var low = new Oscillator(_sampleRate, WaveShape.Square, _rng.NextDouble()) { PulseWidth = 0.32 };
        var high = new Oscillator(_sampleRate, WaveShape.Square, _rng.NextDouble()) { PulseWidth = 0.28 };
        var filter = new StateVariableFilter(_sampleRate, Cutoff, 0.9);
        var breath = new StateVariableFilter(_sampleRate, Math.Min(frequency * 3, 6000), 2);
        var highPass = new OnePoleHighPass(_sampleRate, frequency * 0.7);
        double vibratoRate = 5.2 + _rng.NextDouble() * 0.6;
        double dt = 1.0 / _sampleRate;
        double env = 0, f = frequency;
        double halfRatio = Math.Sqrt(ratio);
        for (int n = 0; n < length; n++)
        {
            if ((n & (ControlBlock - 1)) == 0)
            {
                double t = n * dt;
                env = Envelope.Value(t, gate);
                // Vibrato creeps in after the attack, as a player's would.
                f = frequency * (1 + VibratoDepth * Math.Min(1, t / 0.4) * Math.Sin(2 * Math.PI * vibratoRate * t));
                filter.Set(Cutoff * (0.45 + 0.55 * env) * (0.7 + 0.3 * velocity), 0.9);
            }
            double reeds = low.Next(f / halfRatio) + (Detune > 0 ? high.Next(f * halfRatio) : 0);
            double voiced = filter.ProcessLow(reeds * (Detune > 0 ? 0.5 : 1));
            double air = breath.ProcessBand(_rng.NextSignedDouble()) * Breath * 6;
            output[n] = (float)(highPass.Process(voiced + air) * env * 0.45 * velocity);
        }
        return output;
    }
}
