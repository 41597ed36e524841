/*
 * Turns a song into stereo samples in two stages: the notes are first written into a score, then
 * the score is mixed slice by slice. Both public renders build a renderer, run Perform once, run
 * Mix once, and only then ask for a gain, since the loudness is known after the last slice.
 * Perform must be complete before Mix starts, because the score refuses placements once mixing has
 * begun. Timing and velocity variations come from one seeded generator shared by the playing
 * methods, so adding, dropping or reordering a draw changes the notes written after it.
 */
using System.Runtime.InteropServices;
using Furrow.Content.Sound.Instruments;
using Furrow.Content.Sound.Synth;
using Furrow.Engine;

namespace Furrow.Content.Sound.Music;

/// <summary>
/// Plays a <see cref="Song"/> into a stereo mix: guitar accompaniment in the song's style, bass, optional pad,
/// the melody on its lead voice and a light kit, every part humanised by the song's seed, then a shared room.
/// </summary>
public sealed class SongRenderer
{
    /// <summary>
    /// Seconds between neighbouring strings of a strum. Up strokes use 0.7 of it and the final
    /// chord 1.6 times it.
    /// </summary>
    private const double StrumSpread = 0.011;
    /// <summary>
    /// Time kept after the last beat for notes and room to ring out; the closing fade of at most
    /// 1.5 seconds lies inside it.
    /// </summary>
    private const double TailSeconds = 4.0;
    /// <summary>
    /// Level of each echo relative to its note, in tap order; the array's length also sets the
    /// number of taps.
    /// </summary>
    private static readonly double[] EchoTaps = [0.3, 0.12];

    // The voices, as numbered in the score.
    private const int Guitar = 0, LeadPluck = 1, ReedLead = 2, HarmonyReed = 3, BassVoice = 4, PadVoice = 5;

    /// <summary>Frames mixed and mastered at a time; the working set of a render does not grow with the song.</summary>
    private const int SliceFrames = 8192;

    private readonly Song _song;
    private readonly int _sampleRate;
    private readonly Score _score;
    private DeterministicRandom _feel; // a value: never readonly, or each draw would take from a copy

    /// <summary>
    /// Sets up a renderer for one pass: the score mixes forward only, so each render makes its own.
    /// </summary>
    private SongRenderer(Song song, int sampleRate)
    {
        // Set before the length is worked out, because Seconds reads the tempo and swing from this
        // field.
        _song = song;
        _sampleRate = sampleRate;
        double seconds = Seconds(TotalBeats(song)) + TailSeconds;
        // Frames per channel, cut to a whole number. For example, 64 beats at tempo 120 are 32
        // seconds, with the tail 36, which at 44100 gives 1587600 frames.
        int length = (int)(seconds * sampleRate);
        // The feel takes the song's seed itself and the seeded voices and drums take offsets of
        // it, so the same song repeats its variations. The voices that follow must stay in the
        // order of the voice constants, which index this array.
        _feel = DeterministicRandom.Wide(song.Seed);
        IInstrument[] voices =
        [
            new Pluck(sampleRate, song.Seed + 1) { Brightness = 0.45, Sustain = 2.8, Tone = 4200 },
            new Pluck(sampleRate, song.Seed + 2) { Brightness = 0.7, Sustain = 1.8, Tone = 6500, PickPosition = 0.12 },
            new Reed(sampleRate, song.Seed + 3) { Detune = song.ReedDetune, Cutoff = song.ReedCutoff },
            new Reed(sampleRate, song.Seed + 4) { Detune = song.ReedDetune * 0.6, Cutoff = song.ReedCutoff * 0.8, Breath = 0.02 },
            new Bass(sampleRate),
            new Pad(sampleRate) { Cutoff = 1300 },
        ];
        _score = new Score(length, voices, new Drums(sampleRate, song.Seed + 5));
    }

    /// <summary>Renders the whole song into memory: interleaved stereo, mastered and on the 16-bit grid (about 80 MB for three minutes).</summary>
    public static float[] Render(Song song, int sampleRate, double targetRmsDb = -16)
    {
        var renderer = new SongRenderer(song, sampleRate);
        renderer.Perform();
        // Two floats a frame, left then right, which is the layout Mix hands out.
        var samples = new float[2 * renderer._score.Length];
        int at = 0;
        var loudness = renderer.Mix(block =>
        {
            // The block is a view of a buffer Mix reuses for the next slice, so it has to be
            // copied here.
            block.CopyTo(samples.AsSpan(at));
            at += block.Length;
        });
        // One gain for the whole song, applied after the mix is complete, keeps the balance
        // between quiet and loud parts.
        Master.FinishBlock(samples, loudness.Gain(targetRmsDb));
        return samples;
    }

    /// <summary>
    /// Renders the whole song as <see cref="Render(Song, int, double)"/> does, sample for sample, into
    /// <paramref name="output"/> as 16-bit PCM, in a working set of a few megabytes: the unmastered mix goes to
    /// <paramref name="scratch"/> (an empty read-write stream, 8 bytes a frame) until its loudness is known.
    /// </summary>
    public static void Render(Song song, int sampleRate, Action<ReadOnlySpan<short>> output, Stream scratch, double targetRmsDb = -16)
    {
        var renderer = new SongRenderer(song, sampleRate);
        renderer.Perform();
        // Floats go out as raw bytes in the machine's own order and are read back the same way
        // below, so the scratch data is only meant for this process.
        var loudness = renderer.Mix(block => scratch.Write(MemoryMarshal.AsBytes(block)));
        double gain = loudness.Gain(targetRmsDb);
        // Reading starts at position zero, which is why the stream must be empty when handed in.
        scratch.Position = 0;
        var floats = new float[2 * SliceFrames];
        var pcm = new short[floats.Length];
        // Counts floats, not frames, and in 64 bits so that doubling the length cannot overflow.
        for (long left = 2L * renderer._score.Length; left > 0;)
        {
            Span<float> block = floats.AsSpan(0, (int)Math.Min(floats.Length, left));
            // Throws if the scratch stream holds less than was written, rather than finishing with
            // a short song.
            scratch.ReadExactly(MemoryMarshal.AsBytes(block));
            Master.FinishBlock(block, gain);
            for (int i = 0; i < block.Length; i++) pcm[i] = Pcm16.FromFloat(block[i]);
            // The same array is refilled on the next turn, so the receiver must use or copy the
            // samples before it returns.
            output(pcm.AsSpan(0, block.Length));
            left -= block.Length;
        }
    }

    /// <summary>
    /// Only the chords decide the length: bars times beats per bar, summed over the sections.
    /// Melody and harmony are checked against it in Perform.
    /// </summary>
    public static double TotalBeats(Song song) => song.Parts.Sum(p => ChordChart.Bars(p.Chords) * song.BeatsPerBar);

    /// <summary>Length of the played part (without the reverb tail), seconds.</summary>
    public static double PlayedSeconds(Song song) => TotalBeats(song) * 60.0 / song.Tempo;

    /// <summary>
    /// Length of an unswung beat. It serves for gates given in beats, while note starts go through
    /// Seconds.
    /// </summary>
    private double BeatSeconds => 60.0 / _song.Tempo;

    /// <summary>Beat to seconds, with the off-beat eighths pushed late by the swing.</summary>
    private double Seconds(double beat)
    {
        double whole = Math.Floor(beat);
        double f = beat - whole;
        double s = _song.Swing;
        // The first half of a beat is stretched to the swing fraction and the second half squeezed
        // into the rest, so whole beats stay put. With swing 0.6, beat 2.5 lands at 2.6 and beat
        // 2.75 at 2.8; at 0.5 nothing moves.
        double swung = f < 0.5 ? f / 0.5 * s : s + (f - 0.5) / 0.5 * (1 - s);
        return (whole + swung) * 60.0 / _song.Tempo;
    }

    private void Perform()
    {
        // Beats from the song's start to the current section; chord, melody and drum positions
        // inside a section are relative to it.
        double start = 0;
        for (int p = 0; p < _song.Parts.Count; p++)
        {
            Section section = _song.Parts[p];
            var chords = ChordChart.Parse(section.Chords, _song.BeatsPerBar);
            double beats = ChordChart.Bars(section.Chords) * _song.BeatsPerBar;
            // The first chord of the next section lets the bass walk across the section boundary.
            // That section therefore needs at least one chord; after the last section there is
            // none.
            Chord? next = p + 1 < _song.Parts.Count ? ChordChart.Parse(_song.Parts[p + 1].Chords, _song.BeatsPerBar)[0].Chord : null;
            // Both lines are checked before any note of this section is written, so a mismatch
            // stops the render instead of shifting the tune against the chords.
            CheckLine(section, section.Melody, beats);
            CheckLine(section, section.Harmony, beats);

            for (int c = 0; c < chords.Count; c++)
            {
                ChordSpan span = chords[c] with { Beat = chords[c].Beat + start };
                Chord? following = c + 1 < chords.Count ? chords[c + 1].Chord : next;
                // In an ending section the last chord is struck once and held, replacing
                // accompaniment, bass pattern and pad for that span.
                bool last = section.Ending && c == chords.Count - 1;
                if (last) PlayFinalChord(span, section);
                else
                {
                    PlayAccompaniment(span, section);
                    PlayBass(span, following, section);
                    if (section.Pad) PlayPad(span, 0.45);
                }
            }
            if (section.Melody is not null) PlayLead(section, start);
            // The harmony does not depend on the melody: it sounds even in a section without one.
            if (section.Harmony is not null) PlayLine(section.Harmony, start, HarmonyReed, 0.32, 0.45, -0.45, 0.95);
            PlayDrums(section, start, beats);
            start += beats;
        }
    }

    private static void CheckLine(Section section, string? line, double beats)
    {
        if (line is null) return;
        double length = NoteText.Length(line);
        // The tolerance absorbs rounding from adding up fractional lengths. A line of 15.5 beats
        // over 16 beats of chords is refused.
        if (Math.Abs(length - beats) > 1e-9)
            throw new FormatException($"section '{section.Name}': line is {length} beats, chords are {beats}");
    }

    // ---- Guitar ------------------------------------------------------------------------------------

    private void PlayAccompaniment(ChordSpan span, Section section)
    {
        var voicing = span.Chord.TonesBetween(52, 67);
        int root = span.Chord.RootAtOrAbove(40);
        // The fifth is 7 semitones above the root, or 5 below when that would pass 52: root 45
        // gives 52, root 47 gives 42. This keeps the thumb in the low register under the strummed
        // notes.
        int fifth = root + 7 > 52 ? root - 5 : root + 7;
        int steps = (int)Math.Round(span.Beats);
        switch (_song.Style)
        {
            case Accompaniment.BoomChick:
                for (int b = 0; b < steps; b++)
                {
                    double beat = span.Beat + b;
                    // Parity is counted from the song's start, so a chord entering on an odd beat
                    // opens with a strum. The choice of root or fifth below counts from the
                    // chord's own start instead.
                    bool onDownBeat = ((int)Math.Round(beat) % 2) == 0;
                    if (onDownBeat) Note(Guitar, beat, 0.9, b % 4 == 0 ? root : fifth, 0.85, 0.55, 0.2, -0.25);
                    else
                    {
                        Strum(beat, 0.45, voicing, true, 0.75);
                        // The full kit adds a light up stroke on the off-beat, using at most the
                        // last three notes of the voicing.
                        if (section.Drums >= 2) Strum(beat + 0.5, 0.3, voicing.Skip(Math.Max(0, voicing.Count - 3)).ToList(), false, 0.45);
                    }
                }
                break;
            case Accompaniment.Waltz:
                for (int b = 0; b < steps; b++)
                {
                    double beat = span.Beat + b;
                    int inBar = (int)Math.Round(beat) % _song.BeatsPerBar;
                    // The bass note alternates by bar number: in three, beat 6 is bar 2 and gets
                    // the root, beat 9 is bar 3 and gets the fifth.
                    if (inBar == 0) Note(Guitar, beat, 1.0, ((int)Math.Round(beat) / _song.BeatsPerBar) % 2 == 0 ? root : fifth, 0.8, 0.5, 0.2, -0.25);
                    else Strum(beat, 0.7, voicing, true, inBar == 1 ? 0.7 : 0.6);
                }
                break;
            default:
                // Thumb alternates root and fifth on the beats, fingers fill the off-beats from the top of the chord.
                var top = voicing.Count >= 3 ? voicing.Skip(voicing.Count - 3).ToList() : voicing;
                // Indices into the top notes, one per off-beat, repeating every four beats; the
                // Min below holds them in range when the chord has fewer than three notes.
                int[] fingers = [2, 1, 2, 0];
                for (int e = 0; e < steps * 2; e++)
                {
                    double beat = span.Beat + e * 0.5;
                    // Each note rings until 0.2 beats past the chord's end, so the eighths
                    // overlap: in a four-beat chord the first lasts 4.2 beats and the last 0.7.
                    double ring = span.Beat + span.Beats - beat + 0.2;
                    // A fifth that was folded below the root is raised an octave here, so the
                    // thumb moves upward: root 47 with fifth 42 plays 54.
                    if (e % 2 == 0) Note(Guitar, beat, ring, (e / 2) % 2 == 0 ? root : fifth + (fifth < root ? 12 : 0), 0.75, 0.5, 0.25, -0.2);
                    else if (top.Count > 0) Note(Guitar, beat, ring, top[Math.Min(top.Count - 1, fingers[(e / 2) % 4])], 0.55, 0.45, 0.3, -0.35);
                }
                break;
        }
    }

    private void Strum(double beat, double gateBeats, List<int> notes, bool down, double velocity)
    {
        for (int i = 0; i < notes.Count; i++)
        {
            int note = down ? notes[i] : notes[notes.Count - 1 - i];
            // The third string of a down stroke comes 22 ms after the first, of an up stroke 15.4
            // ms. Jitter is at most 4 ms either way, too little to reorder a down stroke.
            double offset = i * StrumSpread * (down ? 1 : 0.7);
            double v = velocity * (down ? 1 - 0.06 * i : 0.9);
            Place(Guitar, Seconds(beat) + offset + Jitter(), gateBeats * BeatSeconds, note, v * Humanize(), 0.42, 0.22, -0.3 + 0.1 * i / Math.Max(1, notes.Count));
        }
    }

    // ---- Bass, pad, lead -------------------------------------------------------------------------

    private void PlayBass(ChordSpan span, Chord? following, Section section)
    {
        int root = span.Chord.RootAtOrAbove(_song.BassFloor);
        // Folds the fifth so it stays within an octave of the floor: with floor 36, root 40 gives
        // 47, while root 43 would give 50 and so takes 38.
        int fifth = root + 7 <= _song.BassFloor + 12 ? root + 7 : root - 5;
        int steps = (int)Math.Round(span.Beats);
        if (_song.Style == Accompaniment.Waltz)
        {
            for (int b = 0; b < steps; b++)
            {
                int inBar = (int)Math.Round(span.Beat + b) % _song.BeatsPerBar;
                if (inBar == 0) Note(BassVoice, span.Beat + b, 1.6, ((int)Math.Round(span.Beat + b) / _song.BeatsPerBar) % 2 == 0 ? root : fifth, 0.9, 0.62, 0.04, 0);
            }
            return;
        }
        // In beats, with a note struck every two: 1.9 nearly joins them, 0.85 leaves the second
        // beat free for the walking note.
        double length = _song.Style == Accompaniment.Fingerpick ? 1.9 : 0.85;
        for (int b = 0; b < steps; b += 2)
        {
            bool lastStep = b + 2 >= steps;
            int note = b % 4 == 0 ? root : fifth;
            Note(BassVoice, span.Beat + b, length, note, 0.9, 0.62, 0.04, 0);
            if (lastStep && following is not null && section.Drums >= 2 && _song.Style == Accompaniment.BoomChick)
            {
                // Walk up (or down) into the next chord on the last beat.
                int target = following.RootAtOrAbove(_song.BassFloor);
                // A semitone below a higher target, otherwise a whole tone above it: from 43,
                // target 45 is approached by 44 and target 40 by 42.
                int approach = target > note ? target - 1 : target + 2;
                Note(BassVoice, span.Beat + b + 1, 0.85, approach, 0.7, 0.62, 0.04, 0);
            }
        }
    }

    private void PlayPad(ChordSpan span, double velocity)
    {
        var tones = span.Chord.TonesBetween(55, 72);
        for (int i = 0; i < tones.Count && i < 4; i++)
            Place(PadVoice, Seconds(span.Beat), span.Beats * BeatSeconds, tones[i], velocity, 0.22, 0.5, i % 2 == 0 ? -0.5 : 0.5);
    }

    private void PlayLead(Section section, double start)
    {
        if (section.Melody is null) return;
        if (section.Lead.HasFlag(Lead.Reed)) PlayLine(section.Melody, start, ReedLead, 0.62, 0.38, 0.15, 0.93);
        if (section.Lead.HasFlag(Lead.Pluck))
        {
            // With the reed also playing, the pluck only colours it: quieter, an octave up and
            // without echo. Alone it carries the tune at full level with echo.
            bool doubling = section.Lead.HasFlag(Lead.Reed);
            PlayLine(section.Melody, start, LeadPluck, doubling ? 0.32 : 0.9, 0.35, doubling ? 0.45 : 0.2, 1.0, doubling ? 12 : 0, echo: !doubling);
        }
    }

    private void PlayLine(string line, double start, int voice, double gain, double send, double pan, double legato, int transpose = 0, bool echo = false)
    {
        // Three quarters of a beat after swing, so the delay follows the groove: at swing 0.6 it
        // is 0.8 of a beat.
        double echoDelay = Seconds(0.75);
        foreach (NoteEvent e in NoteText.Parse(line, _song.BeatsPerBar))
        {
            double beat = start + e.Beat;
            // Measured between the swung start and end, so an off-beat eighth at swing 0.6 gets
            // 0.4 of a beat, then scaled by the legato to leave a small gap.
            double gate = (Seconds(beat + e.Beats) - Seconds(beat)) * legato;
            // Downbeats a little stronger, as played.
            double accent = Math.Abs(e.Beat - Math.Round(e.Beat)) < 1e-9 && (int)Math.Round(e.Beat) % _song.BeatsPerBar == 0 ? 1.0 : 0.88;
            // Jitter is drawn once and kept, so the echoes hold their exact distance from the
            // note.
            double at = Seconds(beat) + Jitter();
            // The number returned lets the echoes place the same note again, which adds placements
            // without rendering the sound anew.
            int note = Place(voice, at, gate, e.Note + transpose, accent * Humanize(), gain, send, pan);
            if (!echo) continue;
            // A dotted-eighth echo as taps of the same note, bouncing across the stereo field.
            for (int tap = 1; tap <= EchoTaps.Length; tap++)
                _score.Place(note, ToSample(at + tap * echoDelay), Pan.At(tap % 2 == 1 ? -0.55 : 0.55), gain * EchoTaps[tap - 1], send * EchoTaps[tap - 1]);
        }
    }

    /// <summary>
    /// The direct Place calls take their gates in seconds, 3.5 for guitar and 2.5 for pad, while
    /// the bass gate of 5 is in beats. Guitar and pad get no random variation here, which keeps the
    /// slow roll even.
    /// </summary>
    private void PlayFinalChord(ChordSpan span, Section section)
    {
        var voicing = span.Chord.TonesBetween(48, 69);
        for (int i = 0; i < voicing.Count; i++)
            Place(Guitar, Seconds(span.Beat) + i * StrumSpread * 1.6, 3.5, voicing[i], 0.8 - 0.04 * i, 0.42, 0.3, -0.3 + 0.1 * i);
        Note(BassVoice, span.Beat, 5, span.Chord.RootAtOrAbove(_song.BassFloor), 0.9, 0.8, 0.05, 0);
        if (section.Pad) Place(PadVoice, Seconds(span.Beat), 2.5, span.Chord.RootAtOrAbove(60), 0.45, 0.22, 0.5, 0);
        if (section.Drums > 0) Hit(DrumSound.Kick, span.Beat, 0.7, 0.7, 0.05, 0);
    }

    // ---- Drums -------------------------------------------------------------------------------------

    private void PlayDrums(Section section, double start, double beats)
    {
        if (section.Drums == 0) return;
        int bpb = _song.BeatsPerBar;
        // An ending section drops its last bar of drums, leaving the kick of the final chord. The
        // fill below is then never reached, as it belongs to the last beat.
        double end = section.Ending ? beats - bpb : beats;
        // Steps of half a beat add up exactly in binary, so the counter does not drift; the small
        // margin covers the limit.
        for (double b = 0; b < end - 1e-9; b += 0.5)
        {
            double beat = start + b;
            int inBar = (int)Math.Floor(b) % bpb;
            bool onBeat = Math.Abs(b - Math.Floor(b)) < 1e-9;
            bool fillBeat = section.Fill && b >= beats - 1 - 1e-9;
            Hit(DrumSound.Shaker, beat, onBeat ? 0.55 : 0.8, 0.2, 0.12, -0.45);
            if (onBeat && inBar == 0) Hit(DrumSound.Kick, beat, section.Drums >= 2 ? 0.85 : 0.6, 0.7, 0.04, 0);
            if (section.Drums < 2) continue;
            // During the last beat of a fill, two snares replace brush and hat; the shaker above
            // still plays.
            if (fillBeat) { Hit(DrumSound.Snare, beat, onBeat ? 0.5 : 0.75, 0.32, 0.2, 0.15); continue; }
            if (bpb == 4)
            {
                // In four, kicks fall on the first and third beats and brushes on the second and
                // fourth. Other metres brush every beat after the first.
                if (onBeat && inBar == 2) Hit(DrumSound.Kick, beat, 0.7, 0.7, 0.04, 0);
                if (onBeat && inBar % 2 == 1) Hit(DrumSound.Brush, beat, 0.7, 0.36, 0.2, 0.15);
            }
            else if (onBeat && inBar > 0) Hit(DrumSound.Brush, beat, inBar == 1 ? 0.6 : 0.45, 0.36, 0.2, 0.15);
            if (!onBeat) Hit(DrumSound.Hat, beat, 0.5, 0.2, 0.1, 0.35);
        }
    }

    private void Hit(DrumSound sound, double beat, double velocity, double gain, double send, double pan)
    {
        int note = _score.AddDrum(sound, velocity * Humanize());
        // Jitter can pull a hit on the first beat before time zero, so the start is held at zero.
        _score.Place(note, ToSample(Math.Max(0, Seconds(beat) + Jitter())), Pan.At(pan), gain, send);
    }

    // ---- Placement ---------------------------------------------------------------------------------

    private void Note(int voice, double beat, double gateBeats, int note, double velocity, double gain, double send, double pan)
        => Place(voice, Seconds(beat) + Jitter(), gateBeats * BeatSeconds, note, velocity * Humanize(), gain, send, pan);

    /// <summary>Writes a note into the score; returns its number, for echoes of it.</summary>
    private int Place(int voice, double seconds, double gate, int note, double velocity, double gain, double send, double pan)
    {
        // Accent and variation together can exceed 1, for example 1.0 times 1.04, so the velocity
        // is limited before it reaches the voice.
        int rendered = _score.Add(voice, Pitch.Frequency(note), gate, Math.Clamp(velocity, 0, 1));
        _score.Place(rendered, ToSample(Math.Max(0, seconds)), Pan.At(pan), gain, send);
        return rendered;
    }

    private int ToSample(double seconds) => (int)Math.Round(seconds * _sampleRate);

    private double Jitter() => _feel.RangeDouble(-0.004, 0.004);

    /// <summary>
    /// Between 10 percent softer and 4 percent louder, so the variation leans slightly to the soft
    /// side.
    /// </summary>
    private double Humanize() => _feel.RangeDouble(0.9, 1.04);

    /// <summary>
    /// The mix before its loudness is set, a slice at a time to <paramref name="output"/> as interleaved stereo:
    /// the room on the send, the tail faded, rumble filtered out. Returns the loudness of the whole.
    /// </summary>
    private Master.Loudness Mix(Action<Span<float>> output)
    {
        int length = _score.Length;
        var dryLeft = new float[SliceFrames];
        var dryRight = new float[SliceFrames];
        var sendLeft = new float[SliceFrames];
        var sendRight = new float[SliceFrames];
        var interleaved = new float[2 * SliceFrames];
        // The reverb and both filters carry their state from slice to slice. They are made once,
        // outside the loop, since a fresh start at each slice would break the sound at the joins.
        var room = new StreamingReverb(_sampleRate, 0.72, 0.45);
        var highPassLeft = new OnePoleHighPass(_sampleRate, 30);
        var highPassRight = new OnePoleHighPass(_sampleRate, 30);
        // Limited to the song's length, so the fade never starts before frame zero.
        int fade = Math.Min(length, (int)(1.5 * _sampleRate));
        var loudness = new Master.Loudness();
        for (int from = 0; from < length; from += SliceFrames)
        {
            int n = Math.Min(SliceFrames, length - from);
            Span<float> dl = dryLeft.AsSpan(0, n), dr = dryRight.AsSpan(0, n), sl = sendLeft.AsSpan(0, n), sr = sendRight.AsSpan(0, n);
            // The score adds into these spans, so what the previous slice left must be cleared
            // first.
            dl.Clear(); dr.Clear(); sl.Clear(); sr.Clear();
            // The score continues from where its last call ended, so slices must be requested once
            // each and in order.
            _score.MixNext(dl, dr, sl, sr);
            // Works in place: afterwards the send spans hold the room's sound, which is added to
            // the dry signal below.
            room.Process(sl, sr);
            for (int i = 0; i < n; i++)
            {
                dl[i] += (float)(sl[i] * 1.0);
                dr[i] += (float)(sr[i] * 1.0);
                int intoFade = from + i - (length - fade);
                if (intoFade >= 0)
                {
                    // A squared curve from 1 down towards 0: halfway through the fade the level is
                    // 0.25.
                    float g = (float)Math.Pow(1 - (double)intoFade / fade, 2);
                    dl[i] *= g;
                    dr[i] *= g;
                }
                interleaved[2 * i] = (float)highPassLeft.Process(dl[i]);
                interleaved[2 * i + 1] = (float)highPassRight.Process(dr[i]);
            }
            Span<float> block = interleaved.AsSpan(0, 2 * n);
            // Measured before the block is handed on, because the receiver gets a writable view
            // and may change it.
            loudness.Add(block);
            output(block);
        }
        return loudness;
    }
}
