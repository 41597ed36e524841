namespace Furrow.Content.Sound.Synth;

/// <summary>One-pole low-pass (6 dB/octave).</summary>
public sealed class OnePoleLowPass
{
    private readonly double _sampleRate;
    private double _a;
    private double _state;

    public OnePoleLowPass(double sampleRate, double cutoff)
    {
        _sampleRate = sampleRate;
        SetCutoff(cutoff);
    }

    public void SetCutoff(double cutoff)
    {
        _a = 1 - Math.Exp(-2 * Math.PI * Math.Min(cutoff, _sampleRate * 0.49) / _sampleRate);
    }

    public double Process(double x)
    {
        _state += _a * (x - _state);
        return _state;
    }
}

/// <summary>One-pole high-pass (6 dB/octave), the input minus its low-passed part.</summary>
public sealed class OnePoleHighPass
{
    private readonly OnePoleLowPass _low;

    public OnePoleHighPass(double sampleRate, double cutoff) => _low = new OnePoleLowPass(sampleRate, cutoff);

    public void SetCutoff(double cutoff) => _low.SetCutoff(cutoff);

    public double Process(double x) => x - _low.Process(x);
}

/// <summary>
/// Trapezoidal state-variable filter (12 dB/octave): low, band and high outputs of one state,
/// stable for any cutoff below Nyquist and for cutoff changes per sample.
/// </summary>
public sealed class StateVariableFilter
{
    private readonly double _sampleRate;
    private double _g, _k, _a1, _a2, _a3;
    private double _ic1, _ic2;

    public StateVariableFilter(double sampleRate, double cutoff, double resonance = 0.7)
    {
        _sampleRate = sampleRate;
        Set(cutoff, resonance);
    }

    public double Low { get; private set; }
    public double Band { get; private set; }
    public double High { get; private set; }

    /// <summary>Resonance is Q: 0.5 is soft, 0.707 is flat, above 5 rings.</summary>
    public void Set(double cutoff, double resonance)
    {
        double f = Math.Clamp(cutoff, 10, _sampleRate * 0.45);
        _g = Math.Tan(Math.PI * f / _sampleRate);
        _k = 1.0 / Math.Max(resonance, 0.1);
        _a1 = 1 / (1 + _g * (_g + _k));
        _a2 = _g * _a1;
        _a3 = _g * _a2;
    }

    public void Process(double x)
    {
        double v3 = x - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = x - _k * v1 - v2;
    }

    public double ProcessLow(double x) { Process(x); return Low; }
    public double ProcessBand(double x) { Process(x); return Band; }
    public double ProcessHigh(double x) { Process(x); return High; }
}
