/*
 * Checks the text notation that songs are written in: note names, melody lines and chord charts.
 * Small hand-counted examples fix the parsing rules, and the last test applies the same parsers to
 * the real playlist, where melody and chords must fill the same number of beats.
 */
using Furrow.Content.Sound.Music;
using Furrow.Content.Sound.Synth;

namespace Furrow.Content.Tests.Sound;

public sealed class NotationTests
{
    /// <summary>
    /// Twelve numbers to an octave with C4 at 60, so F#3 is 48 + 6 = 54. Cb4 is one below C4,
    /// although that key is B3.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb5", 82)]
    [InlineData("B2", 47)]
    [InlineData("Cb4", 59)]
    public void Note_names_map_to_note_numbers(string name, int number)
    {
        Assert.Equal(number, Pitch.Parse(name));
    }

    [Fact]
    public void A_melody_line_keeps_lengths_until_changed_and_skips_rests()
    {
        // B4 inherits the length 0.5 and the second rest inherits 2, so D5 starts at 4 + 2 + 2 =
        // 8.
        var notes = NoteText.Parse("G4:1.5 A4:0.5 B4 r:1.5 | C5:2 r D5", 4);
        Assert.Equal(
            [new NoteEvent(0, 1.5, 67), new NoteEvent(1.5, 0.5, 69), new NoteEvent(2, 0.5, 71), new NoteEvent(4, 2, 72), new NoteEvent(8, 2, 74)],
            notes);
    }

    /// <summary>
    /// The first line meets its bar line at beat 2 of a four-beat bar.
    /// </summary>
    [Theory]
    [InlineData("G4:1 A4:1 | B4:2", "bar line")]
    [InlineData("H4:4", "letter")]
    [InlineData("G4:0", "length")]
    public void A_mistyped_line_is_refused(string line, string reason)
    {
        var e = Assert.Throws<FormatException>(() => NoteText.Parse(line, 4));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_chord_chart_shares_a_bar_between_its_chords()
    {
        var spans = ChordChart.Parse("G | Am D7 | Bb", 4);
        Assert.Equal([(0.0, 4.0, 7), (4.0, 2.0, 9), (6.0, 2.0, 2), (8.0, 4.0, 10)], spans.Select(s => (s.Beat, s.Beats, s.Chord.Root)));
        Assert.Equal([0, 3, 7], spans[1].Chord.Intervals);
        Assert.Equal([0, 4, 7, 10], spans[2].Chord.Intervals);
        // The next chord tone up is G at 67, beyond the range.
        Assert.Equal([55, 59, 62], Chord.Parse("G").TonesBetween(55, 64));
        Assert.Throws<FormatException>(() => Chord.Parse("Gdim13"));
    }

    [Fact]
    public void Every_song_has_melodies_as_long_as_their_chords()
    {
        foreach (var song in Songs.Playlist)
            foreach (var part in song.Parts)
            {
                double beats = ChordChart.Bars(part.Chords) * song.BeatsPerBar;
                foreach (string? line in new[] { part.Melody, part.Harmony })
                    if (line is not null) Assert.True(NoteText.Length(line) == beats, $"{song.Name} {part.Name}");
            }
    }
}
