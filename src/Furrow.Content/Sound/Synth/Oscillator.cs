namespace Furrow.Content.Sound.Synth;

public enum WaveShape { Sine, Saw, Square, Triangle }

/// <summary>
/// Phase-accumulating oscillator. Saw and pulse use polyBLEP corrections so the upper octaves
/// do not fold back as harsh aliases; the triangle's harmonics fall fast enough to be left naive.
/// </summary>
public sealed class Oscillator
{
    private readonly double _sampleRate;
    private double _phase;

    public Oscillator(double sampleRate, WaveShape shape, double startPhase = 0)
    {
        _sampleRate = sampleRate;
        Shape = shape;
        _phase = startPhase - Math.Floor(startPhase);
    }

    public WaveShape Shape { get; set; }

    /// <summary>Pulse width of the square, 0..1 (0.5 = square).</summary>
    public double PulseWidth { get; set; } = 0.5;

    public double Next(double frequency)
    {
        double dt = frequency / _sampleRate;
        double t = _phase;
        double value = Shape switch
        {
            WaveShape.Sine => Math.Sin(2 * Math.PI * t),
            WaveShape.Saw => 2 * t - 1 - PolyBlep(t, dt),
            WaveShape.Square => Pulse(t, dt),
            _ => t < 0.5 ? 4 * t - 1 : 3 - 4 * t,
        };
        _phase += dt;
        if (_phase >= 1) _phase -= Math.Floor(_phase);
        return value;
    }

    private double Pulse(double t, double dt)
    {
        double width = Math.Clamp(PulseWidth, 0.05, 0.95);
        double value = t < width ? 1.0 : -1.0;
        value += PolyBlep(t, dt);
        double falling = t - width;
        if (falling < 0) falling += 1;
        value -= PolyBlep(falling, dt);
        return value;
    }

    /// <summary>Two-sample polynomial step correction around a discontinuity at phase 0.</summary>
    public static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0;
    }
}
