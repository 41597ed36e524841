using Furrow.Content.Sound.Synth;

namespace Furrow.Content.Sound.Music;

/// <summary>A chord: root pitch class (0 = C) and intervals above it in semitones.</summary>
public sealed record Chord(int Root, int[] Intervals)
{
    /// <summary>Parses "G", "Em", "A7", "Cmaj7", "Dm7", "Dsus4", "Asus2", "F6", "Bb".</summary>
    public static Chord Parse(string name)
    {
        int index = 0;
        int root = (Pitch.PitchClass(name, ref index) + 12) % 12;
        int[] intervals = name[index..] switch
        {
            "" => [0, 4, 7],
            "m" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            "maj7" => [0, 4, 7, 11],
            "m7" => [0, 3, 7, 10],
            "sus4" => [0, 5, 7],
            "sus2" => [0, 2, 7],
            "6" => [0, 4, 7, 9],
            _ => throw new FormatException($"unknown chord '{name}'"),
        };
        return new Chord(root, intervals);
    }

    /// <summary>The lowest note with this chord's root at or above <paramref name="floor"/>.</summary>
    public int RootAtOrAbove(int floor) => floor + ((Root - floor) % 12 + 12) % 12;

    /// <summary>Every chord tone from <paramref name="low"/> to <paramref name="high"/> inclusive, ascending.</summary>
    public List<int> TonesBetween(int low, int high)
    {
        var tones = new List<int>();
        for (int n = low; n <= high; n++)
        {
            int pc = ((n - Root) % 12 + 12) % 12;
            if (Array.IndexOf(Intervals, pc) >= 0) tones.Add(n);
        }
        return tones;
    }

    public bool Contains(int note) => Array.IndexOf(Intervals, ((note - Root) % 12 + 12) % 12) >= 0;
}

/// <summary>A chord held from a beat for a number of beats.</summary>
public readonly record struct ChordSpan(double Beat, double Beats, Chord Chord);

/// <summary>Chord charts as text, one bar between bar lines: "G | C D | Em | D7". Several chords share a bar equally.</summary>
public static class ChordChart
{
    public static List<ChordSpan> Parse(string text, int beatsPerBar)
    {
        var spans = new List<ChordSpan>();
        double bar = 0;
        foreach (string cell in text.Split('|'))
        {
            string[] names = cell.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (names.Length == 0) throw new FormatException($"empty bar in \"{text}\"");
            double each = (double)beatsPerBar / names.Length;
            for (int i = 0; i < names.Length; i++)
                spans.Add(new ChordSpan(bar * beatsPerBar + i * each, each, Chord.Parse(names[i])));
            bar++;
        }
        return spans;
    }

    public static int Bars(string text) => text.Split('|').Length;
}
