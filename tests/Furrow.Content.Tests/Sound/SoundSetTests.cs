/*
 * Checks the finished sound set as a listener would meet it: names, formats, lengths, loudness and
 * loops that join. The clips come from the shared `RenderedSet`, so the long music is rendered
 * once for these tests, and they only read it. Limits are ranges rather than exact values, which
 * leaves room to retune a sound without editing the tests. `SignalMath` does the measuring.
 */
using Furrow.Content.Sound;

namespace Furrow.Content.Tests.Sound;

[Collection(RenderedSetCollection.Name)]
public sealed class SoundSetTests(RenderedSet set)
{
    [Fact]
    public void The_set_names_every_clip_the_game_asks_for()
    {
        string[] required = ["engine-hum", "click", "type-click", "victory", "failure", "ambience", "music-1", "music-2", "music-3"];
        // The first argument is the superset: the bank may hold more names, such as "water", but
        // none of the required ones may be missing.
        Assert.Subset(set.Bank.Names.ToHashSet(), required.ToHashSet());
        Assert.Equal(set.Bank.Names.Count, set.Bank.Names.Distinct().Count());
        Assert.Equal(["music-1", "music-2", "music-3"], SoundBank.MusicNames);
        Assert.Equal(set.Bank.Names.Except(SoundBank.MusicNames), SoundBank.EffectNames);
        // For an unknown name Get throws while TryGet returns null; for a known one both give the
        // same object.
        Assert.Throws<KeyNotFoundException>(() => set.Bank.Get("no-such-sound"));
        Assert.Null(set.Bank.TryGet("no-such-sound"));
        Assert.Same(set.Bank.Get("click"), set.Bank.TryGet("click"));
    }

    [Theory]
    [InlineData("engine-hum", 1, 1.9, 2.1)]
    [InlineData("click", 1, 0.02, 0.15)]
    [InlineData("type-click", 1, 0.01, 0.1)]
    [InlineData("victory", 2, 2.0, 3.0)]
    [InlineData("failure", 2, 1.0, 2.5)]
    [InlineData("ambience", 2, 20, 30)]
    [InlineData("water", 2, 4, 30)]
    [InlineData("music-1", 2, 60, 120)]
    [InlineData("music-2", 2, 60, 120)]
    [InlineData("music-3", 2, 60, 120)]
    public void Each_clip_has_its_format_and_length_and_clean_samples(string name, int channels, double minSeconds, double maxSeconds)
    {
        var clip = set[name];
        Assert.Equal(name, clip.Name);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(SoundBank.SampleRate, clip.SampleRate);
        // Samples are interleaved, so a remainder would mean an incomplete last frame.
        Assert.Equal(0, clip.Samples.Length % channels);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        // The peak must be neither near silence nor at full scale.
        Assert.InRange(clip.Samples.Max(Math.Abs), 0.05, 0.99);
    }

    [Theory]
    [InlineData("music-1")]
    [InlineData("music-2")]
    [InlineData("music-3")]
    public void Music_sits_in_a_comfortable_loudness_and_moves(string name)
    {
        var clip = set[name];
        Assert.InRange(SignalMath.RmsDb(clip.Samples), -20, -12);

        // A real arrangement: quieter and louder passages, and no long silence before the end.
        int window = clip.SampleRate * clip.Channels * 4;
        // One window fewer than fit, so the ending is not judged: a 70 s clip has 17 whole
        // windows, and 16 are measured.
        var levels = Enumerable.Range(0, clip.Samples.Length / window - 1)
            .Select(k => SignalMath.RmsDb(clip.Samples[(k * window)..((k + 1) * window)])).ToArray();
        Assert.All(levels, db => Assert.True(db > -30, $"a 4 s stretch at {db:F1} dBFS"));
        Assert.True(levels.Max() - levels.Min() > 1.5, "the level never changes");

        // The two channels differ (panned parts and room), but not wildly.
        var left = SignalMath.Channel(clip.Samples, 2, 0);
        var right = SignalMath.Channel(clip.Samples, 2, 1);
        Assert.NotEqual(left, right);
        // The difference of two dB values is the ratio of the levels, so this allows neither side
        // to be more than 3 dB louder.
        Assert.InRange(SignalMath.RmsDb(left) - SignalMath.RmsDb(right), -3, 3);
    }

    [Theory]
    [InlineData("engine-hum")]
    [InlineData("ambience")]
    [InlineData("water")]
    public void Loops_join_without_a_click(string name)
    {
        Assert.Contains(name, SoundBank.LoopNames);
        var clip = set[name];
        for (int c = 0; c < clip.Channels; c++)
        {
            var x = SignalMath.Channel(clip.Samples, clip.Channels, c);
            // When the loop repeats, the last sample is followed by the first; that step is held
            // against the usual step between neighbours.
            double seam = Math.Abs(x[0] - x[^1]);
            double typical = SignalMath.Rms(Enumerable.Range(1, x.Length - 1).Select(i => (double)(x[i] - x[i - 1])));
            Assert.True(seam <= 3 * typical, $"{name} channel {c}: step {seam:F5} at the seam, typical step {typical:F5}");

            // Neither end is faded: a fade would make the loop dip each time round.
            int edge = clip.SampleRate / 5;
            var windows = Enumerable.Range(0, x.Length / edge).Select(k => SignalMath.Rms(x[(k * edge)..((k + 1) * edge)].Select(v => (double)v))).Order().ToArray();
            double median = windows[windows.Length / 2];
            // A third of the median is about 9.5 dB down, which normal movement may approach but a
            // fade from silence would pass.
            Assert.True(SignalMath.Rms(x[..edge].Select(v => (double)v)) > median / 3, $"{name} starts faded");
            Assert.True(SignalMath.Rms(x[^edge..].Select(v => (double)v)) > median / 3, $"{name} ends faded");
        }
    }

    [Fact]
    public void The_engine_loop_starts_on_a_rising_zero_crossing()
    {
        var x = set["engine-hum"].Samples;
        // The hum is mono, so the raw samples can be read without splitting channels.
        Assert.True(x[^1] < 0 && x[0] >= 0, $"ends at {x[^1]}, starts at {x[0]}");
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_sample_is_on_the_16_bit_grid_so_a_cached_clip_is_the_same_clip(string name)
    {
        // A sample must be a whole multiple of 1/32767. The value 0.25 would fail: 8191.75 rounds
        // to 8192, which reads back as about 0.250008, so a fresh clip and its cached copy would
        // differ.
        Assert.All(set[name].Samples, s => Assert.Equal(s, (float)(Math.Round(s * 32767.0) / 32767.0)));
    }

    /// <summary>
    /// Theory data is static and cannot reach the fixture, so the names come from a new bank, which
    /// renders nothing for this.
    /// </summary>
    public static TheoryData<string> AllNames() => new(new SoundBank().Names);
}
