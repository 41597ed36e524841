/*
 * Synthesizes animal calls as new mono buffers at the given sample rate, for a caller to filter,
 * scale and place in a mix. Each method draws its variation from the caller's generator by
 * reference, so the order of calls, and the number of draws inside them, affects every later sound
 * from the same generator. Bird plans its syllables first and then renders them as gliding sines
 * without a filter. Cow and Rooster feed an oscillator through two parallel band filters, which
 * move in Cow and stay fixed in Rooster. Levels are not normalized here.
 */
using Furrow.Content.Sound.Synth;
using Furrow.Engine;

namespace Furrow.Content.Sound.Clips;

/// <summary>Bird, cow and rooster calls by synthesis: a pitched source shaped by moving formant filters.</summary>
public static class FarmAnimals
{
    /// <summary>One bird phrase; the kind picks whistles, a trill or a two-note call.</summary>
    public static float[] Bird(int sampleRate, ref DeterministicRandom rng, int kind)
    {
        // Start and length are in seconds, the two pitches in Hz. Syllables must be added in time
        // order, because the last one sets the buffer's length.
        var syllables = new List<(double Start, double Length, double From, double To)>();
        double t = 0;
        switch (kind % 3)
        {
            case 0:
                int count = 2 + rng.NextInt(3);
                double top = rng.RangeDouble(3600, 4600);
                for (int i = 0; i < count; i++)
                {
                    double len = rng.RangeDouble(0.08, 0.14);
                    // Each whistle falls to 62–75% of the shared top pitch: from 4000 Hz to
                    // between 2480 and 3000.
                    syllables.Add((t, len, top, top * rng.RangeDouble(0.62, 0.75)));
                    t += len + rng.RangeDouble(0.05, 0.09);
                }
                break;
            case 1:
                int notes = 8 + rng.NextInt(7);
                double pitch = rng.RangeDouble(4800, 5800);
                for (int i = 0; i < notes; i++)
                {
                    // Notes of 32 ms start every 50 ms, leaving 18 ms of silence; at 5000 Hz each
                    // falls from 5400 to 4600.
                    syllables.Add((t, 0.032, pitch * 1.08, pitch * 0.92));
                    t += 0.05;
                }
                break;
            default:
                double high = rng.RangeDouble(3000, 3400);
                syllables.Add((0, 0.22, high, high * 0.98));
                syllables.Add((0.3, 0.3, high * 0.78, high * 0.76));
                break;
        }
        // The two-note call, for example, lasts 0.3 + 0.3 + 0.01 = 0.61 s.
        double total = syllables[^1].Start + syllables[^1].Length + 0.01;
        var output = new float[(int)(total * sampleRate)];
        foreach (var (start, length, from, to) in syllables)
        {
            int offset = (int)(start * sampleRate);
            int n = (int)(length * sampleRate);
            double phase = 0;
            for (int i = 0; i < n && offset + i < output.Length; i++)
            {
                double x = (double)i / n;
                double f = from + (to - from) * x;
                // A quick warble makes it sound like a throat rather than a sine.
                f *= 1 + 0.03 * Math.Sin(2 * Math.PI * 38 * i / sampleRate);
                // Phase is summed in cycles, because the frequency changes at each sample;
                // multiplying the current frequency by time would bend the glide.
                phase += f / sampleRate;
                // Squared below, this half sine starts and ends each syllable near zero with no
                // slope, which avoids clicks.
                double env = Math.Sin(Math.PI * x);
                output[offset + i] += (float)(Math.Sin(2 * Math.PI * phase) * env * env);
            }
        }
        return output;
    }

    /// <summary>A moo: a low buzzing source with a rising then falling pitch, closed "m" opening to "oo-aa" and closing again.</summary>
    public static float[] Cow(int sampleRate, ref DeterministicRandom rng)
    {
        double seconds = rng.RangeDouble(1.5, 2.1);
        double basePitch = rng.RangeDouble(105, 130);
        int length = (int)(seconds * sampleRate);
        var output = new float[length];
        var source = new Oscillator(sampleRate, WaveShape.Saw);
        var formant1 = new StateVariableFilter(sampleRate, 300, 4);
        var formant2 = new StateVariableFilter(sampleRate, 900, 5);
        var nasal = new OnePoleLowPass(sampleRate, 500);
        for (int i = 0; i < length; i++)
        {
            double x = (double)i / length;
            // The arch peaks at x = 0.385 and is over by x = 0.77, leaving only the slow fall: a
            // base of 120 Hz rises to about 142 and ends near 108.
            double pitch = basePitch * (1 + 0.22 * Math.Sin(Math.PI * Math.Min(1, x * 1.3)) - 0.1 * x);
            // The mouth stays shut until x = 0.08, is widest near 0.5 and shuts again at 0.93.
            double open = Math.Sin(Math.PI * Math.Clamp((x - 0.08) / 0.85, 0, 1));
            // The formants move slowly, so retuning every 16 samples is enough; the first pass
            // sets them before any sound is made.
            if ((i & 15) == 0)
            {
                formant1.Set(280 + 420 * open, 4);
                formant2.Set(850 + 450 * open, 5);
            }
            double buzz = source.Next(pitch * (1 + 0.004 * rng.NextSignedDouble()));
            double voiced = formant1.ProcessBand(buzz) + 0.5 * formant2.ProcessBand(buzz);
            // Runs even while the mouth is open, so the filter's state is continuous when the
            // closed sound fades back in.
            double closed = nasal.Process(buzz);
            double env = Math.Min(1, x / 0.1) * Math.Min(1, (1 - x) / 0.2);
            output[i] = (float)((voiced * open + closed * (1 - open) * 0.6) * env);
        }
        return output;
    }

    /// <summary>A far rooster: four syllables, the last one long, bright and raspy.</summary>
    public static float[] Rooster(int sampleRate, ref DeterministicRandom rng)
    {
        (double Length, double Pitch, double End)[] syllables = [(0.11, 600, 640), (0.1, 680, 700), (0.16, 720, 760), (0.6, 760, 540)];
        // Each syllable counts a 35 ms gap, the last included: 0.97 + 0.14 = 1.11 s.
        double total = syllables.Sum(s => s.Length + 0.035);
        var output = new float[(int)(total * sampleRate)];
        var source = new Oscillator(sampleRate, WaveShape.Square) { PulseWidth = 0.3 };
        var formant1 = new StateVariableFilter(sampleRate, 1300, 3);
        var formant2 = new StateVariableFilter(sampleRate, 2500, 4);
        int offset = 0;
        foreach (var (len, pitch, end) in syllables)
        {
            int n = (int)(len * sampleRate);
            for (int i = 0; i < n; i++)
            {
                double x = (double)i / n;
                double rasp = 1 + 0.05 * rng.NextSignedDouble();
                // Squaring x holds the starting pitch longer: the last syllable is still at 705 Hz
                // halfway from 760 to 540, before the rasp.
                double f = (pitch + (end - pitch) * x * x) * rasp;
                double buzz = source.Next(f);
                double voiced = formant1.ProcessBand(buzz) + 0.7 * formant2.ProcessBand(buzz);
                double env = Math.Min(1, x / 0.12) * Math.Min(1, (1 - x) / 0.25);
                // No bounds test is needed while the total above counts the same lengths and gaps:
                // truncating each part only shortens the sum, and the final gap leaves room.
                output[offset + i] = (float)(voiced * env);
            }
            offset += n + (int)(0.035 * sampleRate);
        }
        return output;
    }
}
