using System.Globalization;
using System.Text;

namespace Furrow.Content.Sound.Music;

/// <summary>How the guitar accompanies: alternating bass and strum, waltz, or finger-picked eighths.</summary>
public enum Accompaniment { BoomChick, Waltz, Fingerpick }

[Flags]
public enum Lead { None = 0, Reed = 1, Pluck = 2 }

/// <summary>
/// One part of an arrangement. Drums: 0 none, 1 light (shaker, soft kick), 2 full.
/// The melody, if any, must be as long as the chords.
/// </summary>
public sealed record Section(string Name, string Chords, string? Melody = null, Lead Lead = Lead.Reed, int Drums = 1, bool Pad = false, bool Fill = false, bool Ending = false, string? Harmony = null);

/// <summary>A whole tune: tempo in beats per minute, swing 0.5 (straight) .. 0.67 (triplet shuffle).</summary>
public sealed record Song(string Name, double Tempo, int BeatsPerBar, double Swing, ulong Seed, Accompaniment Style, IReadOnlyList<Section> Parts)
{
    public double ReedDetune { get; init; } = 10;
    public double ReedCutoff { get; init; } = 2600;
    public int BassFloor { get; init; } = 36;

    /// <summary>
    /// Everything the song is made from, as text in one fixed form (any culture): a render of it stays good while
    /// this text and the synthesizer are unchanged. A field added to the song or its sections belongs here too.
    /// </summary>
    public string Definition()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"song {Field(Name)}|{Tempo:R}|{BeatsPerBar}|{Swing:R}|{Seed}|{Style}|{ReedDetune:R}|{ReedCutoff:R}|{BassFloor}\n");
        foreach (Section s in Parts)
            text.Append(CultureInfo.InvariantCulture,
                $"section {Field(s.Name)}|{Field(s.Chords)}|{Field(s.Melody)}|{s.Lead}|{s.Drums}|{s.Pad}|{s.Fill}|{s.Ending}|{Field(s.Harmony)}\n");
        return text.ToString();
    }

    // Texts carry their length, so no text can pass for two fields.
    private static string Field(string? text) => text is null ? "~" : $"{text.Length}:{text}";
}
