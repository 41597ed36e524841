using Furrow.Content.Sound.Synth;

namespace Furrow.Content.Sound.Music;

/// <summary>A note of a line, in beats from the line's start.</summary>
public readonly record struct NoteEvent(double Beat, double Beats, int Note);

/// <summary>
/// Melody lines as compact text: "B4:1 D5 D5:1.5 B4:0.5 | C5:2 r:2". A token is a note or 'r' (rest)
/// with an optional length in beats (default: the previous length); '|' marks a bar line and must fall on one.
/// </summary>
public static class NoteText
{
    public static List<NoteEvent> Parse(string text, int beatsPerBar)
    {
        var notes = new List<NoteEvent>();
        double beat = 0;
        double length = 1;
        foreach (string token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|")
            {
                if (Math.Abs(beat / beatsPerBar - Math.Round(beat / beatsPerBar)) > 1e-9)
                    throw new FormatException($"bar line at beat {beat} is not on a bar in \"{text}\"");
                continue;
            }
            int colon = token.IndexOf(':');
            string head = colon < 0 ? token : token[..colon];
            if (colon >= 0) length = double.Parse(token.AsSpan(colon + 1), System.Globalization.CultureInfo.InvariantCulture);
            if (length <= 0) throw new FormatException($"bad length in '{token}'");
            if (head != "r") notes.Add(new NoteEvent(beat, length, Pitch.Parse(head)));
            beat += length;
        }
        return notes;
    }

    /// <summary>Total beats of a line, rests included.</summary>
    public static double Length(string text)
    {
        double beat = 0, length = 1;
        foreach (string token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|") continue;
            int colon = token.IndexOf(':');
            if (colon >= 0) length = double.Parse(token.AsSpan(colon + 1), System.Globalization.CultureInfo.InvariantCulture);
            beat += length;
        }
        return beat;
    }
}
