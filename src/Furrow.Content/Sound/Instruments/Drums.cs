/*
 * Renders single drum hits into one buffer owned by the instance, so a returned span must be used
 * or copied before the next Render. Kick has its own synthesis, while the other sounds share Noise
 * and differ only in its arguments. The random generator runs on between hits, so repeated hits
 * differ and the order of calls affects the result.
 */
using System.Runtime.CompilerServices;
using Furrow.Content.Sound.Synth;
using Furrow.Engine;

namespace Furrow.Content.Sound.Instruments;

public enum DrumSound { Kick, Brush, Snare, Hat, Shaker }

/// <summary>Light folk kit made from sine sweeps and filtered noise.</summary>
public sealed class Drums
{
    private readonly Scratch _scratch = new();
    private readonly int _sampleRate;
    private DeterministicRandom _rng;

    public Drums(int sampleRate, ulong seed)
    {
        _sampleRate = sampleRate;
        _rng = DeterministicRandom.Wide(seed);
    }

    /// <summary>
    /// Shaker has no arm of its own: it takes the default, as would an undefined enum value.
    /// </summary>
    public ReadOnlySpan<float> Render(DrumSound sound, double velocity) => sound switch
    {
        DrumSound.Kick => Kick(velocity),
        DrumSound.Brush => Noise(velocity, 0.22, 0.012, 2200, 0.7, 0.5, 180),
        DrumSound.Snare => Noise(velocity, 0.16, 0.001, 3200, 0.8, 0.8, 190),
        DrumSound.Hat => Noise(velocity, 0.045, 0.001, 9000, 1.2, 0.35, 0),
        _ => Noise(velocity, 0.09, 0.025, 6500, 1.6, 0.35, 0),
    };

    private Span<float> Kick(double velocity)
    {
        int length = (int)(0.35 * _sampleRate);
        var output = _scratch.Take(length);
        double phase = 0;
        for (int n = 0; n < length; n++)
        {
            double t = (double)n / _sampleRate;
            // The pitch drops from 118 Hz towards 48 Hz, and the phase is accumulated so the sweep
            // stays continuous.
            double f = 48 + 70 * Math.Exp(-t * 30);
            phase += f / _sampleRate;
            double body = Math.Sin(2 * Math.PI * phase) * Math.Exp(-t * 9);
            double click = n < 60 ? _rng.NextSignedDouble() * 0.1 * (1 - n / 60.0) : 0;
            // After 0.35 s the body's envelope is still about 4%, so the last 256 samples ramp
            // down to avoid a click.
            double fade = n > length - 256 ? (length - n) / 256.0 : 1;
            output[n] = (float)((body + click) * 0.9 * velocity * fade);
        }
        return output;
    }

    /// <summary>Noise with an attack, an exponential tail, a band-pass colour and an optional tonal body.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Span<float> Noise(double velocity, double decay, double attack, double centre, double q, double gain, double bodyHz)
    {
        // For the snare this is 0.16 * 1.6 + 0.001 = 0.257 s.
        int length = (int)((decay * 1.6 + attack) * _sampleRate);
        var output = _scratch.Take(length);
        var band = new StateVariableFilter(_sampleRate, centre, q);
        var highPass = new OnePoleHighPass(_sampleRate, 300);
        for (int n = 0; n < length; n++)
        {
            double t = (double)n / _sampleRate;
            // The tail falls to e^-5, about 0.7%, one decay time after the attack; when t reaches
            // attack both branches give 1.
            double env = t < attack ? t / attack : Math.Exp(-(t - attack) * 5 / decay);
            double fade = n > length - 64 ? (length - n) / 64.0 : 1;
            double noise = highPass.Process(band.ProcessBand(_rng.NextSignedDouble()));
            // A bodyHz of 0 leaves out the tone, as for the hat and shaker.
            double body = bodyHz > 0 ? Math.Sin(2 * Math.PI * bodyHz * t) * Math.Exp(-t * 30) * 0.5 : 0;
            output[n] = (float)((noise * 2.5 + body) * env * fade * gain * velocity);
        }
        return output;
    }
}
