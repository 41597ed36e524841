using System.Buffers;
using Furrow.Content.Sound.Instruments;
using Furrow.Content.Sound.Synth;

namespace Furrow.Content.Sound.Music;

/// <summary>
/// A song's notes as written down by the arrangement, mixed a slice of time at a time. Each note is rendered once,
/// when the first slice it sounds in is mixed (a voice's notes in the order they were written, so a voice's noise
/// draws are the same), held while it sounds and let go after. Every sample receives its notes in the order they
/// were placed, with the arithmetic of <see cref="StereoBuffer.Place"/>: the slices are the very samples a whole-song
/// buffer would hold, while only the notes sounding at the time are in memory.
/// </summary>
internal sealed class Score
{
    /// <summary>The voice of a drum hit, whose "frequency" is its <see cref="DrumSound"/>.</summary>
    private const int DrumVoice = -1;

    private readonly IInstrument[] _voices;
    private readonly Drums _drums;
    private readonly List<Note> _notes = new();
    private readonly List<Placement> _placements = new();
    private readonly List<int>[] _voiceNotes;
    private readonly List<int> _drumNotes = new();
    private readonly int[] _voiceRendered;
    private int _drumsRendered;
    private readonly ArrayPool<float> _pool = ArrayPool<float>.Create(1 << 22, 16);
    private readonly List<int> _active = new();
    private int[]? _byStart;
    private int _nextStart;
    private int _mixedTo;

    public Score(int length, IInstrument[] voices, Drums drums)
    {
        Length = length;
        _voices = voices;
        _drums = drums;
        _voiceNotes = new List<int>[voices.Length];
        for (int i = 0; i < voices.Length; i++) _voiceNotes[i] = new List<int>();
        _voiceRendered = new int[voices.Length];
    }

    /// <summary>Samples per channel of the whole song.</summary>
    public int Length { get; }

    /// <summary>A note for <paramref name="voice"/> (an index into the voices); returns its number, for <see cref="Place"/>.</summary>
    public int Add(int voice, double frequency, double gate, double velocity)
    {
        _voiceNotes[voice].Add(_notes.Count);
        _notes.Add(new Note(voice, frequency, gate, velocity));
        return _notes.Count - 1;
    }

    public int AddDrum(DrumSound sound, double velocity)
    {
        _drumNotes.Add(_notes.Count);
        _notes.Add(new Note(DrumVoice, (double)sound, 0, velocity));
        return _notes.Count - 1;
    }

    /// <summary>Puts a note into the mix at a sample, panned, at a dry level and a level into the room's send.</summary>
    public void Place(int note, int start, Pan pan, double gain, double sendGain)
    {
        if (_byStart != null) throw new InvalidOperationException("the score is being mixed");
        // Past the end nothing of it is heard (the whole-song buffer dropped such writes).
        if (start >= Length) return;
        _notes[note] = _notes[note] with { Uses = _notes[note].Uses + 1 };
        _placements.Add(new Placement(note, start, pan, gain, sendGain));
    }

    /// <summary>
    /// Mixes the next slice, the samples from where the last call ended, <paramref name="dryLeft"/>.Length of them,
    /// into the four zeroed channels (dry and send).
    /// </summary>
    public void MixNext(Span<float> dryLeft, Span<float> dryRight, Span<float> sendLeft, Span<float> sendRight)
    {
        _byStart ??= SortedByStart();
        int from = _mixedTo, to = from + dryLeft.Length;
        bool added = false;
        while (_nextStart < _byStart.Length && _placements[_byStart[_nextStart]].Start < to)
        {
            int p = _byStart[_nextStart++];
            Render(_placements[p].Note);
            _active.Add(p);
            added = true;
        }
        if (added) _active.Sort();
        for (int i = 0; i < _active.Count; i++)
            Mix(_placements[_active[i]], from, to, dryLeft, dryRight, sendLeft, sendRight);
        int kept = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            Placement p = _placements[_active[i]];
            if (p.Start + _notes[p.Note].Length > to) _active[kept++] = _active[i];
            else Release(p.Note);
        }
        _active.RemoveRange(kept, _active.Count - kept);
        _mixedTo = to;
    }

    private int[] SortedByStart()
    {
        var order = new int[_placements.Count];
        var starts = new long[_placements.Count];
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
            starts[i] = ((long)_placements[i].Start << 32) | (uint)i;
        }
        Array.Sort(starts, order);
        return order;
    }

    private void Mix(in Placement p, int from, int to, Span<float> dryLeft, Span<float> dryRight, Span<float> sendLeft, Span<float> sendRight)
    {
        Note note = _notes[p.Note];
        int begin = Math.Max(from, p.Start), end = Math.Min(to, p.Start + note.Length);
        if (begin >= end) return;
        float[] samples = note.Samples!;
        if (p.Start + note.Length <= Length)
        {
            float dl = (float)(p.Gain * p.Pan.Left), dr = (float)(p.Gain * p.Pan.Right);
            float sl = (float)(p.SendGain * p.Pan.Left), sr = (float)(p.SendGain * p.Pan.Right);
            for (int k = begin; k < end; k++)
            {
                float v = samples[k - p.Start];
                int i = k - from;
                dryLeft[i] += v * dl;
                dryRight[i] += v * dr;
                sendLeft[i] += v * sl;
                sendRight[i] += v * sr;
            }
            return;
        }
        // A note running past the end: the whole-song buffer's sample-by-sample path, and its arithmetic.
        end = Math.Min(end, Length);
        for (int k = begin; k < end; k++)
        {
            double v = samples[k - p.Start];
            if (v == 0) continue;
            int i = k - from;
            dryLeft[i] += (float)(v * p.Gain * p.Pan.Left);
            dryRight[i] += (float)(v * p.Gain * p.Pan.Right);
            if (p.SendGain > 0)
            {
                sendLeft[i] += (float)(v * p.SendGain * p.Pan.Left);
                sendRight[i] += (float)(v * p.SendGain * p.Pan.Right);
            }
        }
    }

    /// <summary>Renders the note, and before it every earlier note of its voice not rendered yet.</summary>
    private void Render(int index)
    {
        Note wanted = _notes[index];
        if (wanted.Samples != null) return;
        List<int> order = wanted.Voice == DrumVoice ? _drumNotes : _voiceNotes[wanted.Voice];
        ref int rendered = ref wanted.Voice == DrumVoice ? ref _drumsRendered : ref _voiceRendered[wanted.Voice];
        while (_notes[index].Samples == null)
        {
            int n = order[rendered++];
            Note note = _notes[n];
            ReadOnlySpan<float> sound = note.Voice == DrumVoice
                ? _drums.Render((DrumSound)(int)note.Frequency, note.Velocity)
                : _voices[note.Voice].Render(note.Frequency, note.Gate, note.Velocity);
            float[] samples = _pool.Rent(Math.Max(1, sound.Length));
            sound.CopyTo(samples);
            _notes[n] = note with { Samples = samples, Length = sound.Length };
            if (note.Uses == 0) Release(n, force: true);
        }
    }

    private void Release(int index, bool force = false)
    {
        Note note = _notes[index];
        int uses = force ? 0 : note.Uses - 1;
        if (uses > 0)
        {
            _notes[index] = note with { Uses = uses };
            return;
        }
        if (note.Samples is { } samples) _pool.Return(samples);
        // Length stays: a note let go is past, and never needed again.
        _notes[index] = note with { Uses = 0, Samples = [] };
    }

    private readonly record struct Note(int Voice, double Frequency, double Gate, double Velocity)
    {
        public int Uses { get; init; }
        public float[]? Samples { get; init; }
        public int Length { get; init; }
    }

    private readonly record struct Placement(int Note, int Start, Pan Pan, double Gain, double SendGain);
}
