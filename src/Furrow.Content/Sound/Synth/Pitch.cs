namespace Furrow.Content.Sound.Synth;

/// <summary>Note numbers (MIDI numbering, A4 = 69 = 440 Hz) and their names.</summary>
public static class Pitch
{
    public static double Frequency(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>Parses "C4", "F#3", "Bb5" (octave 4 holds middle C = 60).</summary>
    public static int Parse(string name)
    {
        if (name.Length < 2) throw new FormatException($"bad note '{name}'");
        int index = 0;
        int pitchClass = PitchClass(name, ref index);
        if (!int.TryParse(name.AsSpan(index), out int octave))
            throw new FormatException($"bad note '{name}'");
        return (octave + 1) * 12 + pitchClass;
    }

    /// <summary>Reads a letter with an optional '#' or 'b' at <paramref name="index"/>: semitones above the octave's C, -1 (Cb) to 12 (B#).</summary>
    public static int PitchClass(string text, ref int index)
    {
        int pc = char.ToUpperInvariant(text[index]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"bad note letter in '{text}'"),
        };
        index++;
        if (index < text.Length && text[index] == '#') { pc++; index++; }
        else if (index < text.Length && text[index] == 'b') { pc--; index++; }
        return pc;
    }
}
