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
}
