namespace Furrow.Content.Sound.Synth;

/// <summary>
/// ADSR as a pure function of time since note-on, so a note can be rendered alone in any order.
/// Attack is linear, decay and release are exponential-looking curves.
/// </summary>
public readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>Seconds the note sounds after a gate of <paramref name="gate"/> seconds.</summary>
    public double Length(double gate) => gate + Release;

    public double Value(double time, double gate)
    {
        if (time < 0) return 0;
        if (time < gate) return Held(time);
        double released = time - gate;
        if (released >= Release) return 0;
        // Release reaches exactly zero at its end so a voice never stops on a step.
        double remaining = 1 - released / Release;
        return Held(gate) * remaining * remaining;
    }

    private double Held(double time)
    {
        if (time < Attack) return Attack <= 0 ? 1 : time / Attack;
        double t = time - Attack;
        if (Decay <= 0) return Sustain;
        return Sustain + (1 - Sustain) * Math.Exp(-4.0 * t / Decay);
    }
}
