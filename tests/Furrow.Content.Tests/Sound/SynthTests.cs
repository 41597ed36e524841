/*
 * Checks the building blocks of the synth by measuring their output: oscillators, filters, the
 * plucked string, envelopes, the limiter and seeded noise. Signals are made at `Rate` and judged
 * by `SignalMath`. Oscillators and filters carry state from sample to sample, so tests create new
 * ones for each signal and skip the first samples, where a filter is still settling.
 */
using Furrow.Content.Sound.Instruments;
using Furrow.Content.Sound.Synth;
using Furrow.Engine;

namespace Furrow.Content.Tests.Sound;

public sealed class SynthTests
{
    private const int Rate = 44100;

    [Theory]
    [InlineData(WaveShape.Sine, 441.0)]
    [InlineData(WaveShape.Saw, 330.0)]
    [InlineData(WaveShape.Square, 1234.5)]
    [InlineData(WaveShape.Triangle, 97.0)]
    public void Oscillators_run_at_their_frequency_within_minus_one_to_one(WaveShape shape, double frequency)
    {
        var osc = new Oscillator(Rate, shape, 0.25);
        var x = Enumerable.Range(0, Rate).Select(_ => (float)osc.Next(frequency)).ToArray();
        // The tolerance is 0.2 percent, or about 0.9 Hz at 441 Hz.
        Assert.Equal(frequency, SignalMath.Frequency(x, Rate, 0, Rate), frequency * 0.002);
        Assert.InRange(x.Max(Math.Abs), 0.9, 1.15);
    }

    [Fact]
    public void The_band_limited_saw_folds_far_less_energy_below_its_fundamental_than_a_naive_one()
    {
        // A saw at 3.1 kHz has no partials below 3.1 kHz; whatever the low-pass finds there is aliasing.
        const double f = 3100;
        // Partials above half the sample rate fold back: the 14th, at 43400 Hz, would land at
        // 44100 - 43400 = 700 Hz.
        var osc = new Oscillator(Rate, WaveShape.Saw);
        var corrected = Enumerable.Range(0, Rate / 2).Select(_ => osc.Next(f)).ToArray();
        // The bare ramp without correction: at n = 10 the phase is 0.703, which gives 0.406.
        var naive = Enumerable.Range(0, Rate / 2).Select(n => 2 * (n * f / Rate % 1.0) - 1).ToArray();
        double folded = BelowFundamental(corrected), naiveFolded = BelowFundamental(naive);
        Assert.True(folded < naiveFolded / 3, $"aliasing {folded:F4} against naive {naiveFolded:F4}");
    }

    private static double BelowFundamental(double[] x)
    {
        // Two filters in series cut more steeply than one, so the fundamental at 3100 Hz leaks
        // less into the result.
        var a = new StateVariableFilter(Rate, 1200, 0.6);
        var b = new StateVariableFilter(Rate, 1200, 0.6);
        return SignalMath.Rms(x.Select(v => b.ProcessLow(a.ProcessLow(v))).Skip(2000));
    }

    [Theory]
    [InlineData(100.0, 0.95, 1.05)]
    [InlineData(8000.0, 0.0, 0.1)]
    public void The_low_pass_filters_pass_lows_and_cut_highs(double frequency, double minGain, double maxGain)
    {
        var svf = new StateVariableFilter(Rate, 800, 0.707);
        var onePole = new OnePoleLowPass(Rate, 800);
        var sine = new Oscillator(Rate, WaveShape.Sine);
        // Stored as an array because it is read several times, and running the query again would
        // advance the oscillator.
        var input = Enumerable.Range(0, Rate / 4).Select(_ => sine.Next(frequency)).ToArray();
        double inRms = SignalMath.Rms(input.Skip(4000));
        // The skip comes after the filter, which therefore still processes the first 4000 samples
        // and has settled by the time measuring starts.
        Assert.InRange(SignalMath.Rms(input.Select(svf.ProcessLow).Skip(4000)) / inRms, minGain, maxGain);
        // The one-pole filter is gentler: ten times above its cutoff it still passes about 0.1,
        // hence the wider limits.
        Assert.InRange(SignalMath.Rms(input.Select(onePole.Process).Skip(4000)) / inRms, minGain * 0.9, Math.Max(maxGain, 0.12));
    }

    [Theory]
    [InlineData(82.41)]
    [InlineData(220.0)]
    [InlineData(659.26)]
    [InlineData(1318.5)]
    public void The_plucked_string_is_in_tune(double frequency)
    {
        var note = new Pluck(Rate, 7).Render(frequency, 1.0, 0.8).ToArray();
        // Overtones would add zero crossings, so they are filtered out first. The span from 0.1 to
        // 0.8 s avoids the attack and the end of the note.
        double measured = SignalMath.Frequency(LowPassed(note, frequency * 1.5), Rate, Rate / 10, Rate * 8 / 10);
        // There are 1200 cents to an octave; 4 cents at 220 Hz is about 0.5 Hz.
        double cents = 1200 * Math.Log2(measured / frequency);
        Assert.True(Math.Abs(cents) < 4, $"{frequency} Hz plays {measured:F2} Hz ({cents:F1} cents)");
    }

    [Fact]
    public void Envelopes_rise_hold_and_fall_to_silence()
    {
        // With the note held for 1 s, the level peaks at 0.1 s, rests at 0.5, and reaches zero at
        // 1.3 s, which is 0.3 s after release.
        var env = new Envelope(0.1, 0.2, 0.5, 0.3);
        Assert.Equal(0, env.Value(0, 1));
        Assert.Equal(1, env.Value(0.1, 1), 3);
        Assert.Equal(0.5, env.Value(0.99, 1), 2);
        Assert.InRange(env.Value(1.15, 1), 0.05, 0.45);
        Assert.Equal(0, env.Value(1.3, 1));
        Assert.Equal(1.3, env.Length(1), 9);
    }

    [Fact]
    public void The_soft_limiter_never_passes_the_ceiling_and_leaves_quiet_samples_alone()
    {
        float[] x = [0.1f, -0.5f, 0.74f, 0.9f, 1.5f, -40f, float.MaxValue];
        // Works in place, so x holds the limited samples from here on.
        Master.SoftLimit(x);
        Assert.Equal([0.1f, -0.5f, 0.74f], x[..3]);
        Assert.All(x, v => Assert.InRange(Math.Abs(v), 0, Master.Ceiling + 1e-6));
        // Strictly less, so loud samples keep their order instead of being flattened to one value.
        Assert.True(x[3] < x[4]);
    }

    [Fact]
    public void Seeded_noise_repeats_per_seed()
    {
        var a = DeterministicRandom.Wide(42);
        var b = DeterministicRandom.Wide(42);
        var c = DeterministicRandom.Wide(43);
        var first = Enumerable.Range(0, 100).Select(_ => a.NextDouble()).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 100).Select(_ => b.NextDouble()));
        Assert.NotEqual(first, Enumerable.Range(0, 100).Select(_ => c.NextDouble()));
        Assert.All(first, v => Assert.InRange(v, 0, 1));
    }

    /// <summary>
    /// The output has as many samples as the input, so positions still match; the filter's steady
    /// delay shifts the crossings alike and leaves the measured frequency as it was.
    /// </summary>
    private static float[] LowPassed(float[] x, double cutoff)
    {
        var a = new StateVariableFilter(Rate, cutoff, 0.6);
        var b = new StateVariableFilter(Rate, cutoff, 0.6);
        return x.Select(v => (float)b.ProcessLow(a.ProcessLow(v))).ToArray();
    }
}
