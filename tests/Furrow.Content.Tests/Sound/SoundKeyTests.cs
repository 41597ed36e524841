/*
 * Checks that a cache key follows what a clip is made from. A song's definition, a recipe's
 * version and the synth version go into the key, while the build, the culture and the object
 * instance must not. Tests start from the small set made by `Tune` and `Blip`, change one thing,
 * and look at the key or at which clips a second bank renders. A key that misses a change would
 * serve stale audio; one that takes in too much would render clips again for nothing.
 */
using System.Globalization;
using Furrow.Content.Sound;
using Furrow.Content.Sound.Music;
using Furrow.Engine;

namespace Furrow.Content.Tests.Sound;

/// <summary>What makes the cache render a clip again: a change to what it is made from, and nothing else.</summary>
public sealed class SoundKeyTests
{
    /// <summary>
    /// Two sections of two four-beat bars. Settings such as Pad, Fill and Drums are switched on
    /// here so that the tables below can change them by switching them off.
    /// </summary>
    internal static Song Tune(string name) => new(name, 120, 4, 0.55, 0x77, Accompaniment.BoomChick,
    [
        new("a", "G | D", "G4:1 B4 D5 G5 | A4:2 r:2", Lead.Pluck, Drums: 2, Pad: true, Fill: true),
        new("end", "C | G", "E5:2 D5:2 | G4:4", Lead.Reed, Drums: 1, Ending: true),
    ]);

    /// <summary>
    /// The samples are fixed whatever the version, so only the key can show that the version was
    /// raised.
    /// </summary>
    private static ClipRecipe Blip(int version = 1) => new("blip", 1, version, false, _ => [0.25f, -0.5f, 0.125f]);

    /// <summary>
    /// Anything not passed in takes its default, so a case names just the clip it changes.
    /// </summary>
    private static ClipRecipe[] Set(Song? a = null, Song? b = null, ClipRecipe? blip = null) =>
        [SoundBank.SongRecipe(a ?? Tune("tune-a")), SoundBank.SongRecipe(b ?? Tune("tune-b")), blip ?? Blip()];

    /// <summary>
    /// Each row gives a label, the next build's recipes, its synth version and the clips expected
    /// to render again. The synth version touches the whole set; the other changes touch one clip
    /// each.
    /// </summary>
    public static TheoryData<string, Func<ClipRecipe[]>, int, string[]> Changes() => new()
    {
        { "the same definitions and a new build", () => Set(), 1, [] },
        { "a changed song", () => Set(a: Section1(Tune("tune-a"), p => p with { Melody = "E5:2 C5:2 | G4:4" })), 1, ["tune-a"] },
        { "a changed tempo", () => Set(b: Tune("tune-b") with { Tempo = 126 }), 1, ["tune-b"] },
        { "a changed voice setting", () => Set(a: Tune("tune-a") with { ReedCutoff = 2000 }), 1, ["tune-a"] },
        { "a raised recipe version", () => Set(blip: Blip(2)), 1, ["blip"] },
        { "a changed synth version", () => Set(), 2, ["tune-a", "tune-b", "blip"] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_new_build_renders_only_the_clips_whose_making_changed(string change, Func<ClipRecipe[]> next, int synthVersion, string[] expected)
    {
        using var temp = new TempDirectory();
        var cache = new SoundCache(temp.Path);
        var first = new SoundBank(cache, Set(), 1);
        var before = first.Names.ToDictionary(n => n, n => first.Get(n).Samples);
        // The folder starts empty, so the first bank has to render everything; otherwise the
        // second bank's cache hits would prove nothing.
        Assert.All(first.Names, n => Assert.True(first.WasRendered(n)));

        // Same folder, new bank: clips whose key is unchanged are read, the rest rendered.
        var bank = new SoundBank(cache, next(), synthVersion);
        var clips = bank.Names.ToDictionary(n => n, bank.Get);

        // SequenceEqual also compares order, so the expected names must be listed in the order of
        // the set.
        Assert.True(expected.SequenceEqual(bank.Names.Where(bank.WasRendered)), change);
        foreach (string name in bank.Names.Except(expected)) Assert.Equal(before[name], clips[name].Samples);
        // The first build's versions of the changed clips stay for it.
        foreach (string name in expected) Assert.True(File.Exists(cache.PathFor(name, first.Key(name))), $"{change}: {name}");
    }

    /// <summary>One change to each field of a song and of its sections.</summary>
    public static TheoryData<string, Func<Song, Song>> SongChanges() => new()
    {
        { nameof(Song.Name), s => s with { Name = "other" } },
        { nameof(Song.Tempo), s => s with { Tempo = s.Tempo + 0.5 } },
        { nameof(Song.BeatsPerBar), s => s with { BeatsPerBar = 3 } },
        { nameof(Song.Swing), s => s with { Swing = 0.5 } },
        { nameof(Song.Seed), s => s with { Seed = s.Seed + 1 } },
        { nameof(Song.Style), s => s with { Style = Accompaniment.Waltz } },
        { nameof(Song.Parts), s => s with { Parts = s.Parts.Take(1).ToArray() } },
        { nameof(Song.ReedDetune), s => s with { ReedDetune = 3 } },
        { nameof(Song.ReedCutoff), s => s with { ReedCutoff = 1000 } },
        { nameof(Song.BassFloor), s => s with { BassFloor = 40 } },
        { nameof(Section.Chords), s => Section0(s, p => p with { Chords = "G | C" }) },
        { nameof(Section.Melody), s => Section0(s, p => p with { Melody = "G4:4 | A4:4" }) },
        { nameof(Section.Lead), s => Section0(s, p => p with { Lead = Lead.Reed }) },
        { nameof(Section.Drums), s => Section0(s, p => p with { Drums = 0 }) },
        { nameof(Section.Pad), s => Section0(s, p => p with { Pad = false }) },
        { nameof(Section.Fill), s => Section0(s, p => p with { Fill = false }) },
        { nameof(Section.Ending), s => Section0(s, p => p with { Ending = true }) },
        { nameof(Section.Harmony), s => Section0(s, p => p with { Harmony = "D4:4 | F#4:4" }) },
        { "section " + nameof(Section.Name), s => Section0(s, p => p with { Name = "b" }) },
    };

    /// <summary>
    /// The `with` expression copies the song, so the original stays as it was for comparison.
    /// </summary>
    private static Song Section0(Song song, Func<Section, Section> change) => song with { Parts = [change(song.Parts[0]), .. song.Parts.Skip(1)] };

    /// <summary>
    /// Rebuilds the list from exactly two sections, as `Tune` makes them; further ones would be
    /// lost.
    /// </summary>
    private static Song Section1(Song song, Func<Section, Section> change) => song with { Parts = [song.Parts[0], change(song.Parts[1])] };

    [Theory]
    [MemberData(nameof(SongChanges))]
    public void Every_field_of_a_song_changes_its_definition(string field, Func<Song, Song> change)
    {
        Song song = Tune("tune");
        Assert.NotEqual(song.Definition(), change(song).Definition());
        // The synth version is held at 1, so the key can differ only through the song.
        Assert.NotEqual(SoundBank.CacheKey(SoundBank.SongRecipe(song), 1), SoundBank.CacheKey(SoundBank.SongRecipe(change(song)), 1));
        // Two songs built separately from equal values must agree, so the definition may not
        // depend on object identity.
        Assert.Equal(song.Definition(), Tune("tune").Definition());
        // The parameter only labels the case in test reports; the discard counts as a use of it.
        _ = field;
    }

    /// <summary>
    /// Compares the public properties of both records, found by reflection, with the labels of
    /// `SongChanges`. A new property without a row fails here, and adding the row makes the test
    /// above demand that the definition includes it.
    /// </summary>
    [Fact]
    public void A_field_added_to_songs_is_in_the_definition_table()
    {
        var covered = SongChanges().Select(row => (string)row[0]).ToHashSet();
        var fields = typeof(Song).GetProperties().Concat(typeof(Section).GetProperties())
            .Where(p => p.DeclaringType != typeof(object) && p.Name != "EqualityContract").Select(p => p.Name);
        Assert.All(fields, f => Assert.Contains(f, covered));
    }

    [Fact]
    public void A_key_is_the_same_in_every_build()
    {
        // Pinned: a key that took in anything of the build (its module id, a time) would differ here.
        Assert.Equal("f7ad4a8e3c6b0009", SoundBank.CacheKey(Blip(), 1));
    }

    [Fact]
    public void Keys_do_not_follow_the_culture_of_the_machine()
    {
        var culture = CultureInfo.CurrentCulture;
        // Taken before the culture is switched, as the reference.
        string[] keys = new SoundBank().Names.Select(SoundBank.CacheKey).ToArray();
        try
        {
            // Decimal comma and another minus sign, as some cultures write numbers.
            var odd = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            // The clone is needed because the invariant culture itself is read-only.
            odd.NumberFormat.NumberDecimalSeparator = ",";
            odd.NumberFormat.NegativeSign = "\u2212";
            CultureInfo.CurrentCulture = odd;
            // Proves that the switch really changes how numbers are written; without that, equal
            // keys would show nothing.
            Assert.Equal("1,5", 1.5.ToString());
            Assert.Equal(keys, new SoundBank().Names.Select(SoundBank.CacheKey));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void A_song_rendered_into_the_cache_is_the_song_rendered_whole()
    {
        using var temp = new TempDirectory();
        var recipe = SoundBank.SongRecipe(Tune("tune"));
        var clip = new SoundBank(new SoundCache(temp.Path), [recipe], 1).Get("tune");
        // The reference is rendered in memory as floats and rounded to 16 bits in one go, without
        // touching the cache.
        var whole = new AudioClip("tune", Furrow.Content.Sound.Synth.Pcm16.FromFloats(recipe.Render(SoundBank.SampleRate)), SoundBank.SampleRate, 2);

        // Confirms that the samples compared next come from the stored file.
        Assert.True(clip.IsStreamed);
        Assert.Equal(whole.Samples, clip.Samples);
        // Only the finished clip remains, with no temporary or scratch file beside it.
        Assert.Single(Directory.GetFiles(temp.Path));
    }
}
