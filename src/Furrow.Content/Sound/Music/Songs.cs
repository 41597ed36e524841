/*
 * Holds the game's music as data: each song is a list of sections that SoundBank wraps in a clip
 * recipe and passes to SongRenderer. In a section, bars are split by "|", and a melody or harmony
 * line has as many bars as its chord line, a bar such as "Bb C" holding two chords. Notes are
 * pitch:beats with r for a rest, and each bar adds up to the song's third argument: "B4:1 D5:1
 * D5:1.5 B4:0.5" makes 4, and the waltz's bars make 3. The waltz's closing "r:2 A4:1" bars put a
 * pickup note before the next section. Song.Definition() is part of the clip's cache key.
 */
namespace Furrow.Content.Sound.Music;

/// <summary>The playlist's tunes, written out as chord charts and melody lines.</summary>
public static class Songs
{
    /// <summary>"Morning Field": an easy shuffle in G, harmonica-like reed over boom-chick guitar.</summary>
    public static Song MorningField { get; } = new("music-1", 104, 4, 0.6, 0x1F0A, Accompaniment.BoomChick,
    [
        new("intro", "G | C | D | G", Drums: 1),
        new("verse", "G | C | G | D | G | C | D | G",
            "B4:1 D5:1 D5:1.5 B4:0.5 | C5:1 E5:1 D5:1 C5:1 | B4:1.5 A4:0.5 G4:1 B4:1 | A4:3 r:1 | " +
            "B4:1 D5:1 G5:1.5 F#5:0.5 | E5:1 G5:1 E5:1 C5:1 | D5:1.5 C5:0.5 B4:1 A4:1 | G4:3 r:1",
            Lead.Reed, Drums: 1, Fill: true),
        new("chorus", "C | G | D | G | C | G | Am D | G",
            "E5:1.5 E5:0.5 G5:1 E5:1 | D5:2 B4:1 G4:1 | A4:1 B4:1 C5:1 A4:1 | B4:3 r:1 | " +
            "E5:1.5 E5:0.5 G5:1 A5:1 | G5:1 D5:1 B4:1 D5:1 | C5:1 E5:1 D5:1 F#4:1 | G4:3 r:1",
            Lead.Reed, Drums: 2, Pad: true),
        new("verse", "G | C | G | D | G | C | D | G",
            "B4:1 D5:1 D5:1.5 B4:0.5 | C5:1 E5:1 D5:1 C5:1 | B4:1.5 A4:0.5 G4:1 B4:1 | A4:3 r:1 | " +
            "B4:1 D5:1 G5:1.5 F#5:0.5 | E5:1 G5:1 E5:1 C5:1 | D5:1.5 C5:0.5 B4:1 A4:1 | G4:3 r:1",
            Lead.Pluck, Drums: 2, Fill: true),
        new("chorus", "C | G | D | G | C | G | Am D | G",
            "E5:1.5 E5:0.5 G5:1 E5:1 | D5:2 B4:1 G4:1 | A4:1 B4:1 C5:1 A4:1 | B4:3 r:1 | " +
            "E5:1.5 E5:0.5 G5:1 A5:1 | G5:1 D5:1 B4:1 D5:1 | C5:1 E5:1 D5:1 F#4:1 | G4:3 r:1",
            Lead.Reed | Lead.Pluck, Drums: 2, Pad: true,
            Harmony: "C5:1.5 C5:0.5 E5:1 C5:1 | B4:2 G4:1 D4:1 | F#4:1 G4:1 A4:1 F#4:1 | G4:3 r:1 | " +
                     "C5:1.5 C5:0.5 E5:1 E5:1 | D5:1 B4:1 G4:1 B4:1 | A4:1 C5:1 A4:1 D4:1 | D4:3 r:1"),
        new("bridge", "Em | C | G | D",
            "G5:1 F#5:0.5 E5:0.5 B4:2 | C5:1 E5:1 G5:2 | D5:1 B4:0.5 G4:0.5 B4:1 D5:1 | F#5:2 E5:1 D5:1",
            Lead.Pluck, Drums: 1, Pad: true, Fill: true),
        new("outro", "C | D | G | G",
            "E5:1 D5:1 C5:1 A4:1 | A4:1.5 B4:0.5 A4:1 F#4:1 | G4:4 | r:4",
            Lead.Reed, Drums: 1, Pad: true, Ending: true),
    ]);

    /// <summary>"Barn Dance Waltz": a lilting waltz in D on an accordion-like reed.</summary>
    public static Song BarnDanceWaltz { get; } = new("music-2", 150, 3, 0.5, 0x2B0B, Accompaniment.Waltz,
    [
        new("intro", "D | G | A7 | D", "r:3 | r:3 | r:3 | r:2 A4:1", Lead.Reed, Drums: 1),
        new("verse", "D | D | G | D | A | A7 | D | D | D | D | G | G | D | A7 | D | D",
            "F#4:1 A4:1 D5:1 | F#5:2 E5:1 | D5:1 B4:1 G4:1 | A4:2 F#4:1 | E4:1 A4:1 C#5:1 | E5:2 C#5:1 | D5:1 A4:1 F#4:1 | A4:3 | " +
            "F#4:1 A4:1 D5:1 | F#5:2 A5:1 | B5:1 A5:1 G5:1 | D5:2 B4:1 | F#5:1 E5:1 D5:1 | C#5:1 E5:1 A4:1 | D5:3 | r:2 A4:1",
            Lead.Pluck, Drums: 1),
        new("chorus", "G | G | D | D | A | A7 | D | D | G | G | D | Bm | Em | A7 | D | D",
            "B4:1 D5:1 G5:1 | G5:2 F#5:1 | F#5:1 E5:1 D5:1 | A4:3 | C#5:1 E5:1 A5:1 | G5:2 E5:1 | F#5:1 D5:1 A4:1 | D5:3 | " +
            "B4:1 D5:1 G5:1 | B5:2 A5:1 | A5:1 F#5:1 D5:1 | D5:1 F#5:1 B5:1 | G5:1 E5:1 B4:1 | C#5:1 E5:1 G5:1 | F#5:3 | D5:2 A4:1",
            Lead.Reed, Drums: 2, Pad: true),
        new("verse", "D | D | G | D | A | A7 | D | D | D | D | G | G | D | A7 | D | D",
            "F#4:1 A4:1 D5:1 | F#5:2 E5:1 | D5:1 B4:1 G4:1 | A4:2 F#4:1 | E4:1 A4:1 C#5:1 | E5:2 C#5:1 | D5:1 A4:1 F#4:1 | A4:3 | " +
            "F#4:1 A4:1 D5:1 | F#5:2 A5:1 | B5:1 A5:1 G5:1 | D5:2 B4:1 | F#5:1 E5:1 D5:1 | C#5:1 E5:1 A4:1 | D5:3 | r:2 A4:1",
            Lead.Reed, Drums: 2),
        new("chorus", "G | G | D | D | A | A7 | D | D | G | G | D | Bm | Em | A7 | D | D",
            "B4:1 D5:1 G5:1 | G5:2 F#5:1 | F#5:1 E5:1 D5:1 | A4:3 | C#5:1 E5:1 A5:1 | G5:2 E5:1 | F#5:1 D5:1 A4:1 | D5:3 | " +
            "B4:1 D5:1 G5:1 | B5:2 A5:1 | A5:1 F#5:1 D5:1 | D5:1 F#5:1 B5:1 | G5:1 E5:1 B4:1 | C#5:1 E5:1 G5:1 | F#5:3 | D5:2 A4:1",
            Lead.Reed | Lead.Pluck, Drums: 2, Pad: true,
            Harmony: "G4:1 B4:1 D5:1 | D5:2 D5:1 | D5:1 C#5:1 A4:1 | F#4:3 | A4:1 C#5:1 E5:1 | E5:2 C#5:1 | D5:1 A4:1 F#4:1 | F#4:3 | " +
                     "G4:1 B4:1 D5:1 | G5:2 F#5:1 | F#5:1 D5:1 A4:1 | B4:1 D5:1 F#5:1 | E5:1 B4:1 G4:1 | A4:1 C#5:1 E5:1 | D5:3 | A4:2 F#4:1"),
        new("outro", "G | A7 | D | D", "B4:1 D5:1 G5:1 | E5:1 C#5:1 A4:1 | D5:3 | r:3", Lead.Reed, Drums: 1, Pad: true, Ending: true),
    ])
    { ReedDetune = 14, ReedCutoff = 3000, BassFloor = 38 };

    /// <summary>"Evening Lane": a slow finger-picked tune in F with a soft pad and a gentle harmonica.</summary>
    public static Song EveningLane { get; } = new("music-3", 88, 4, 0.5, 0x3C0C, Accompaniment.Fingerpick,
    [
        new("intro", "F | Bb | F | C", Drums: 0, Pad: true),
        new("verse", "F | C | Dm | Bb | F | C | Bb C | F",
            "A4:1 C5:1 F5:1.5 E5:0.5 | E5:1 D5:1 C5:2 | D5:1 F5:1 A5:1.5 G5:0.5 | F5:1 D5:1 Bb4:2 | " +
            "A4:1 C5:1 F5:1.5 G5:0.5 | E5:1.5 D5:0.5 C5:1 E5:1 | D5:1 Bb4:1 C5:1 E5:1 | F5:3 r:1",
            Lead.Pluck, Drums: 1),
        new("chorus", "Bb | F | C | Dm | Bb | F | Gm C | F",
            "D5:1 F5:1 Bb5:1.5 A5:0.5 | A5:2 F5:1 C5:1 | G5:1.5 F5:0.5 E5:1 C5:1 | D5:3 r:1 | " +
            "D5:1 F5:1 Bb5:1.5 A5:0.5 | A5:1 C6:1 A5:1 F5:1 | G5:1 Bb5:1 E5:1 G5:1 | F5:3 r:1",
            Lead.Reed, Drums: 1, Pad: true, Fill: true),
        new("verse", "F | C | Dm | Bb | F | C | Bb C | F",
            "A4:1 C5:1 F5:1.5 E5:0.5 | E5:1 D5:1 C5:2 | D5:1 F5:1 A5:1.5 G5:0.5 | F5:1 D5:1 Bb4:2 | " +
            "A4:1 C5:1 F5:1.5 G5:0.5 | E5:1.5 D5:0.5 C5:1 E5:1 | D5:1 Bb4:1 C5:1 E5:1 | F5:3 r:1",
            Lead.Reed, Drums: 2, Pad: true),
        new("chorus", "Bb | F | C | Dm | Bb | F | Gm C | F",
            "D5:1 F5:1 Bb5:1.5 A5:0.5 | A5:2 F5:1 C5:1 | G5:1.5 F5:0.5 E5:1 C5:1 | D5:3 r:1 | " +
            "D5:1 F5:1 Bb5:1.5 A5:0.5 | A5:1 C6:1 A5:1 F5:1 | G5:1 Bb5:1 E5:1 G5:1 | F5:3 r:1",
            Lead.Reed | Lead.Pluck, Drums: 2, Pad: true,
            Harmony: "Bb4:1 D5:1 F5:1.5 F5:0.5 | F5:2 C5:1 A4:1 | E5:1.5 C5:0.5 C5:1 G4:1 | A4:3 r:1 | " +
                     "Bb4:1 D5:1 F5:1.5 F5:0.5 | F5:1 A5:1 F5:1 C5:1 | D5:1 G5:1 C5:1 E5:1 | C5:3 r:1"),
        new("outro", "Bb | C | F | F", "D5:1 F5:1 Bb5:2 | G5:1 E5:1 C5:2 | F5:4 | r:4", Lead.Pluck, Drums: 0, Pad: true, Ending: true),
    ])
    { ReedDetune = 0, ReedCutoff = 2200, BassFloor = 36 };

    /// <summary>
    /// Static initializers run in textual order, so this list has to stay below the songs it names;
    /// placed above them, it would capture nulls, and SoundBank would fail when it reads their
    /// names. SoundBank appends one recipe per entry after its effects and takes MusicNames from
    /// here, so the order here is the order of the music tracks. A song left out gets no recipe,
    /// and Get throws KeyNotFoundException for its name. Names must differ from each other and from
    /// the effects' names, because the bank builds dictionaries keyed by name and a duplicate makes
    /// its constructor throw.
    /// </summary>
    public static IReadOnlyList<Song> Playlist { get; } = [MorningField, BarnDanceWaltz, EveningLane];
}
