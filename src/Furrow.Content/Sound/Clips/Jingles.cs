/*
 * Builds two short stings by placing rendered notes and drum hits on a MixBuilder. Victory writes
 * its times in beats and scales them to seconds, while Failure gives seconds directly and reshapes
 * each reed note with Wah before placing it. Both end in Finish, which turns the mix into
 * interleaved stereo samples and then fades, filters, levels, limits and quantizes that one array
 * in place.
 */
using Furrow.Content.Sound.Instruments;
using Furrow.Content.Sound.Music;
using Furrow.Content.Sound.Synth;

namespace Furrow.Content.Sound.Clips;

/// <summary>The level's end stings, in stereo with a little room.</summary>
public static class Jingles
{
    /// <summary>A bright run up to a held C major chord, about 2.8 s.</summary>
    public static float[] Victory(int sampleRate)
    {
        // Seconds per beat; the last melody note starts at 3 * 0.36 = 1.08 s and is held for 1.26
        // s, so its gate ends at 2.34 s, inside the 2.9 s given to the mix.
        const double beat = 0.36;
        var mix = new MixBuilder(sampleRate, 2.9);
        var lead = new Pluck(sampleRate, 0x51) { Brightness = 0.8, Sustain = 2.2, Tone = 7000, PickPosition = 0.12 };
        var reed = new Reed(sampleRate, 0x52) { Detune = 12, Cutoff = 3200 };
        var guitar = new Pluck(sampleRate, 0x53) { Brightness = 0.55, Sustain = 2.5, Tone = 5000 };
        var bass = new Bass(sampleRate);
        var drums = new Drums(sampleRate, 0x54);

        // Triplet pickup, a skip, then the top note held.
        (double Beat, double Beats, string Note)[] line =
        [
            (0, 1 / 3.0, "G4"), (1 / 3.0, 1 / 3.0, "C5"), (2 / 3.0, 1 / 3.0, "E5"),
            (1, 0.75, "G5"), (1.75, 0.25, "E5"), (2, 0.5, "G5"), (2.5, 0.5, "A5"), (3, 3.5, "C6"),
        ];
        foreach (var (b, beats, note) in line)
        {
            int n = Pitch.Parse(note);
            mix.Play(lead, b * beat, beats * beat, n, 0.9, 0.55, 0.3, 0.2);
            // The reed doubles the lead an octave lower, with its gate 5% shorter.
            mix.Play(reed, b * beat, beats * beat * 0.95, n - 12, 0.8, 0.4, 0.3, -0.15);
        }
        Strum(mix, guitar, 1 * beat, Chord.Parse("C"), 0.7, 0.8);
        Strum(mix, guitar, 2 * beat, Chord.Parse("F"), 0.6, 0.6);
        Strum(mix, guitar, 2.5 * beat, Chord.Parse("G"), 0.6, 0.6);
        // The closing chord is held for 3.5 beats to match the melody's last note; the earlier
        // gates are plain seconds and don't follow the tempo.
        Strum(mix, guitar, 3 * beat, Chord.Parse("C"), 0.85, 3.5 * beat);
        mix.Play(bass, 1 * beat, 0.9 * beat, Pitch.Parse("C2"), 0.9, 0.8, 0.05, 0);
        mix.Play(bass, 2 * beat, 0.45 * beat, Pitch.Parse("F2"), 0.8, 0.8, 0.05, 0);
        mix.Play(bass, 2.5 * beat, 0.45 * beat, Pitch.Parse("G2"), 0.8, 0.8, 0.05, 0);
        mix.Play(bass, 3 * beat, 3 * beat, Pitch.Parse("C2"), 0.95, 0.8, 0.05, 0);
        foreach (double b in new[] { 1.0, 2.0, 3.0 }) mix.Place(b * beat, drums.Render(DrumSound.Kick, 0.8), 0.7, 0.05, 0);
        // Steps of 0.5 are exact in binary, so b % 1 == 0 is reliable: hits at 1 and 2 get 0.6,
        // those at 1.5 and 2.5 get the stronger 0.85.
        for (double b = 1; b < 3; b += 0.5) mix.Place(b * beat, drums.Render(DrumSound.Shaker, b % 1 == 0 ? 0.6 : 0.85), 0.25, 0.1, -0.4);
        mix.Place(3 * beat, drums.Render(DrumSound.Snare, 0.8), 0.35, 0.3, 0.15);

        return Finish(mix, -15, new Echo(sampleRate, beat * 0.75, 0.3, 3500));
    }

    /// <summary>Four falling reed notes, the last one drooping, with a low note under it; about 2.2 s.</summary>
    public static float[] Failure(int sampleRate)
    {
        var mix = new MixBuilder(sampleRate, 2.3);
        var reed = new Reed(sampleRate, 0x61) { Detune = 6, Cutoff = 1600, VibratoDepth = 0.006, Envelope = new Envelope(0.04, 0.4, 0.8, 0.15) };
        var bass = new Bass(sampleRate);
        (double Start, double Length, string Note)[] notes = [(0, 0.3, "G4"), (0.34, 0.3, "F#4"), (0.68, 0.3, "F4"), (1.02, 0.85, "E4")];
        foreach (var (start, length, note) in notes)
        {
            // The copy is needed because Render returns a read-only view of the reed's own buffer,
            // which Wah must modify and the next note overwrites.
            float[] sound = reed.Render(Pitch.Frequency(Pitch.Parse(note)), length, 0.85).ToArray();
            Wah(sound, sampleRate, length);
            mix.Place(start, sound, 0.7, 0.3, 0.1);
        }
        mix.Play(bass, 1.02, 0.9, Pitch.Parse("E2"), 0.8, 0.7, 0.05, 0);
        mix.Play(bass, 0, 0.95, Pitch.Parse("C3"), 0.6, 0.5, 0.05, 0);
        return Finish(mix, -17);
    }

    private static void Strum(MixBuilder mix, IInstrument guitar, double at, Chord chord, double velocity, double gate)
    {
        // A C chord gives 52, 55, 60, 64 and 67, started 12 ms apart from low to high, each 5% of
        // the velocity softer than the one before and placed further along the stereo field.
        var tones = chord.TonesBetween(52, 69);
        for (int i = 0; i < tones.Count; i++)
            mix.Play(guitar, at + i * 0.012, gate, tones[i], velocity * (1 - 0.05 * i), 0.4, 0.25, -0.35 + 0.12 * i);
    }

    /// <summary>A muted-horn "wah": the filter opens over the first third of the note and closes over the rest.</summary>
    private static void Wah(float[] sound, int sampleRate, double length)
    {
        var filter = new StateVariableFilter(sampleRate, 400, 2.5);
        for (int i = 0; i < sound.Length; i++)
        {
            // Time as a fraction of the held length, floored at 10 ms to avoid dividing by zero.
            // The sound includes the release, so t can pass 1; the sweep closes fully at t = 1.2.
            double t = i / (double)sampleRate / Math.Max(length, 0.01);
            double open = t < 0.3 ? t / 0.3 : Math.Max(0, 1 - (t - 0.3) / 0.9);
            // Retuned every 16 samples, including the first, between 350 and 1850 Hz.
            if ((i & 15) == 0) filter.Set(350 + 1500 * open, 2.5);
            sound[i] = (float)(filter.ProcessLow(sound[i]) * 1.4);
        }
    }

    /// <summary>
    /// The order matters: loudness is set on the faded, filtered signal, limiting follows because
    /// the gain can raise peaks, and quantizing comes last because later arithmetic would leave the
    /// 16-bit steps.
    /// </summary>
    private static float[] Finish(MixBuilder mix, double targetRmsDb, Echo? echo = null)
    {
        float[] samples = mix.Finish(0.6, 0.5, echo, 0.25);
        FadeOut(samples, 2, (int)(0.3 * mix.SampleRate));
        Master.HighPass(samples, 2, mix.SampleRate, 30);
        Master.NormalizeRms(samples, targetRmsDb, 1.3);
        Master.SoftLimit(samples);
        Master.QuantizeTo16Bit(samples);
        return samples;
    }

    internal static void FadeOut(float[] samples, int channels, int frames)
    {
        int total = samples.Length / channels;
        // A sound shorter than the fade is faded over its whole length; with zero frames the loop
        // is skipped, so nothing is divided by zero.
        frames = Math.Min(frames, total);
        for (int f = 0; f < frames; f++)
        {
            // Squared ramp: four frames get 1, 0.5625, 0.25 and 0.0625.
            double g = Math.Pow(1 - (double)f / frames, 2);
            for (int c = 0; c < channels; c++) samples[(total - frames + f) * channels + c] *= (float)g;
        }
    }
}
