/*
 * Checks how a sound bank works with its cache folder: what it stores, when it trusts a stored
 * file, what it prunes, and how it carries on when the folder fails. Most tests follow one path: a
 * bank renders a clip into a temporary folder, the test alters the file or its time, and a new
 * bank asks again. The new bank matters, because a bank hands out the clip object it already holds
 * and would not look at the file. Paths are worked out from `PathFor` and `CacheKey`, so a test
 * can plant a file before any bank has run.
 */
using Furrow.Content.Sound;
using Furrow.Engine;

namespace Furrow.Content.Tests.Sound;

public sealed class SoundCacheTests
{
    private const string Name = "click";

    [Fact]
    public void A_rendered_clip_is_stored_and_the_next_bank_reads_it_back()
    {
        using var temp = new TempDirectory();
        var cache = new SoundCache(temp.Path);
        var first = new SoundBank(cache).Get(Name);
        string path = cache.PathFor(Name, SoundBank.CacheKey(Name));
        Assert.True(File.Exists(path));
        // Temporary files must be gone once the clip is in place.
        Assert.Empty(Directory.GetFiles(temp.Path, "*.tmp"));

        // Put a different, valid clip under the key: a bank that reads the cache returns it as it stands.
        var marker = new AudioClip(Name, [0.25f, -0.25f, 0.5f], SoundBank.SampleRate, 1);
        WavFile.Write(path, marker);
        var second = new SoundBank(cache).Get(Name);
        // Compared with the file read back rather than with the marker itself, since storing as
        // 16-bit samples may round values such as 0.25.
        Assert.Equal(WavFile.Read(path, Name).Samples, second.Samples);

        // And the genuine file round-trips to the very samples that were rendered.
        File.Delete(path);
        // This bank finds no file, renders and stores; the next one reads that file.
        new SoundBank(cache).Get(Name);
        Assert.Equal(first.Samples, new SoundBank(cache).Get(Name).Samples);
    }

    /// <summary>
    /// Each entry turns the bytes of a good file into bad ones. The flipped bits leave size and
    /// opening header as they were, so only a check over the contents can reveal them.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage() => new()
    {
        { "empty", _ => [] },
        { "truncated", b => b[..(b.Length / 2)] },
        { "garbage", b => Enumerable.Range(0, b.Length).Select(i => (byte)(i * 37)).ToArray() },
        { "flipped sample bits", b => { var c = (byte[])b.Clone(); c[^10] ^= 0x5A; return c; } },
        { "header only", b => b[..44] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_cache_file_is_rendered_again_and_replaced(string damage, Func<byte[], byte[]> spoil)
    {
        using var temp = new TempDirectory();
        var cache = new SoundCache(temp.Path);
        string path = cache.PathFor(Name, SoundBank.CacheKey(Name));
        new SoundBank(cache).Get(Name);
        File.WriteAllBytes(path, spoil(File.ReadAllBytes(path)));

        var clip = new SoundBank(cache).Get(Name);

        // The caller gets correct samples in spite of the damage, and the next assertion shows
        // that the file on disk was replaced too.
        Assert.True(SoundBank.Render(Name).Samples.SequenceEqual(clip.Samples), damage);
        Assert.Equal(clip.Samples, WavFile.Read(path, Name).Samples);
    }

    [Fact]
    public void A_cached_file_in_another_format_is_not_used()
    {
        using var temp = new TempDirectory();
        var cache = new SoundCache(temp.Path);
        string path = cache.PathFor(Name, SoundBank.CacheKey(Name));
        // A well-formed file under the right key, but at 22050 Hz in stereo, so the format alone
        // must rule it out.
        WavFile.Write(path, new AudioClip(Name, new float[200], 22050, 2));
        Assert.Equal(SoundBank.Render(Name).Samples, new SoundBank(cache).Get(Name).Samples);
    }

    [Fact]
    public void Long_clips_play_from_the_cache_file_and_short_ones_stay_in_memory()
    {
        using var temp = new TempDirectory();
        var cache = new SoundCache(temp.Path);
        var rendered = SoundBank.Render("water");

        var first = new SoundBank(cache).Get("water");
        var again = new SoundBank(cache).Get("water");

        // Two bytes per stored sample; this guards the test, which shows nothing unless the clip
        // is above the streaming limit.
        Assert.True(rendered.SampleCount * 2 > SoundBank.StreamAboveBytes);
        Assert.True(first.IsStreamed, "once stored, the rendered samples are let go");
        Assert.True(again.IsStreamed);
        // A streamed clip still yields its full samples on request.
        Assert.Equal(rendered.Samples, again.Samples);
        Assert.False(new SoundBank(cache).Get(Name).IsStreamed);
        // Without a cache there is no file to play from.
        Assert.False(new SoundBank().Get("water").IsStreamed);
    }

    [Fact]
    public void Storing_prunes_only_versions_of_that_clip_unused_for_long_or_beyond_the_few_kept()
    {
        using var temp = new TempDirectory();
        var cache = new SoundCache(temp.Path);
        string Version(string key) => Path.Combine(temp.Path, $"{Name}-{key}.wav");
        string recent = Version("0123456789abcdef"), older = Version("1123456789abcdef"), oldest = Version("2123456789abcdef");
        string unused = Version("3123456789abcdef");
        // The name contains "click-" without starting with it, so a loose match on the clip name
        // would wrongly take this file.
        string otherClip = Path.Combine(temp.Path, "type-click-0123456789abcdef.wav");
        // Starts like a version of the clip, but "notes" is no 16-digit hex key. Were it counted
        // as one, it would be the newest and push `older` out of the two that are kept.
        string notOurs = Path.Combine(temp.Path, $"{Name}-notes.wav");
        string deadTemporary = Path.Combine(temp.Path, $"{Name}-0123456789abcdef.wav.1.1.tmp");
        string deadScratch = Path.Combine(temp.Path, $"{Name}-0123456789abcdef.wav.1.1.tmp.mix");
        string liveTemporary = Path.Combine(temp.Path, $"{Name}-0123456789abcdef.wav.2.1.tmp");
        foreach (string f in new[] { recent, older, oldest, unused, otherClip, notOurs, deadTemporary, deadScratch, liveTemporary }) File.WriteAllBytes(f, [1, 2, 3]);
        // Times are set after the writing, which stamps each file with the present.
        File.SetLastWriteTimeUtc(older, DateTime.UtcNow.AddHours(-1));
        File.SetLastWriteTimeUtc(oldest, DateTime.UtcNow.AddHours(-2));
        // One day past the limit, so age alone is enough to remove it.
        File.SetLastWriteTimeUtc(unused, DateTime.UtcNow - SoundCache.KeepUnusedFor - TimeSpan.FromDays(1));
        File.SetLastWriteTimeUtc(otherClip, DateTime.UtcNow.AddYears(-1));
        File.SetLastWriteTimeUtc(deadTemporary, DateTime.UtcNow.AddHours(-1));
        File.SetLastWriteTimeUtc(deadScratch, DateTime.UtcNow.AddHours(-1));

        // No file exists under the current key, so this renders and stores the clip, and storing
        // is what triggers the pruning.
        new SoundBank(cache).Get(Name);

        // Another build may still use its versions: the two used last stay, the third and the long unused one go.
        Assert.True(File.Exists(recent));
        Assert.True(File.Exists(older));
        Assert.False(File.Exists(oldest));
        Assert.False(File.Exists(unused));
        // The leftovers dated an hour ago go, scratch file included, while the temporary written
        // just now stays, as a render may still be using it.
        Assert.False(File.Exists(deadTemporary));
        Assert.False(File.Exists(deadScratch));
        Assert.True(File.Exists(liveTemporary));
        Assert.True(File.Exists(otherClip));
        Assert.True(File.Exists(notOurs));
    }

    [Fact]
    public void Reading_a_clip_marks_it_used_so_no_other_build_prunes_it()
    {
        using var temp = new TempDirectory();
        var cache = new SoundCache(temp.Path);
        new SoundBank(cache).Get(Name);
        string path = cache.PathFor(Name, SoundBank.CacheKey(Name));
        // Backdated so that a refreshed time can be told from the time of storing.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddDays(-20));

        new SoundBank(cache).Get(Name);

        // The last write time serves as the time of last use, which is what pruning goes by, so a
        // read has to renew it.
        Assert.True(DateTime.UtcNow - File.GetLastWriteTimeUtc(path) < TimeSpan.FromHours(1));
    }

    [Fact]
    public void A_render_that_fails_while_writing_leaves_nothing_behind()
    {
        using var temp = new TempDirectory();
        var cache = new SoundCache(temp.Path);
        // The callback writes to both the output and the scratch file before it throws, so there
        // is something of each to clear away. The failure comes back as false, not as an
        // exception.
        bool stored = cache.TryStore("song", "0123456789abcdef", SoundBank.SampleRate, 2, (output, scratch) =>
        {
            output(new short[1000]);
            scratch.Write(new byte[100]);
            throw new IOException("disk full");
        });
        Assert.False(stored);
        Assert.Empty(Directory.GetFiles(temp.Path));
    }

    [Fact]
    public void An_unusable_cache_folder_only_costs_the_cache()
    {
        using var temp = new TempDirectory();
        string blocked = Path.Combine(temp.Path, "not-a-folder");
        // A file occupies the path, so the folder can be neither created nor read.
        File.WriteAllText(blocked, "a file where the folder should be");
        var clip = new SoundBank(new SoundCache(blocked)).Get(Name);
        Assert.Equal(SoundBank.Render(Name).Samples, clip.Samples);
    }

    /// <summary>
    /// Only an absolute XDG path is used; a relative, empty or missing one falls back to .cache
    /// under the home folder. With no home either the result is null, meaning no cache folder.
    /// </summary>
    [Theory]
    [InlineData("/var/cache-x", "/home/ann", "/var/cache-x/furrow/sound")]
    [InlineData("relative/cache", "/home/ann", "/home/ann/.cache/furrow/sound")]
    [InlineData("", "/home/ann", "/home/ann/.cache/furrow/sound")]
    [InlineData(null, "/home/ann", "/home/ann/.cache/furrow/sound")]
    [InlineData(null, "", null)]
    public void The_cache_lives_under_the_XDG_cache_folder(string? xdg, string? home, string? expected)
    {
        Assert.Equal(expected, SoundCache.DirectoryFor(xdg, home));
    }

    [Fact]
    public void Cache_keys_differ_per_clip_and_stay_put_within_a_build()
    {
        var bank = new SoundBank();
        var keys = bank.Names.Select(SoundBank.CacheKey).ToArray();
        Assert.Equal(keys.Length, keys.Distinct().Count());
        // The 16 lowercase hex digits are the form that pruning recognises in file names.
        Assert.All(keys, k => Assert.Matches("^[0-9a-f]{16}$", k));
        Assert.Equal(keys, bank.Names.Select(SoundBank.CacheKey));
    }

    [Fact]
    public async Task Concurrent_requests_for_one_clip_get_the_same_object()
    {
        var bank = new SoundBank();
        var clips = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => bank.Get("failure"))));
        // One shared object means that callers arriving together do not each end up with a render
        // of their own.
        Assert.All(clips, c => Assert.Same(clips[0], c));
        Assert.True(bank.IsReady("failure"));
        // Asking for one clip does not make the others ready.
        Assert.False(bank.IsReady("music-3"));
    }
}
