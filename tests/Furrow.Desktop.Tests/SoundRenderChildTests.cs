using System.Diagnostics;
using Furrow.Content.Sound;
using Furrow.Desktop.Audio;
using Furrow.Desktop.Tests.Support;

namespace Furrow.Desktop.Tests;

/// <summary>
/// A first run's sounds made in a child process, run for real: the game built beside these tests, through the dotnet
/// host, filling a cache folder of its own.
/// </summary>
public sealed class SoundRenderChildTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);
    private readonly string _folder = Directory.CreateTempSubdirectory("furrow-sound-child-").FullName;
    private readonly List<string> _log = new();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string Game => Path.Combine(AppContext.BaseDirectory, "furrow.dll");

    private SoundRenderChild StartGame() =>
        SoundRenderChild.Start(ChildProcess.DotnetHost(), [Game], _folder, Log) ?? throw new InvalidOperationException(string.Join("\n", _log));

    private void Log(string line)
    {
        lock (_log) _log.Add(line);
    }

    private static IReadOnlyList<string> AllNames => new SoundBank().Names;

    [Fact]
    public void The_child_fills_the_whole_cache_and_the_game_then_renders_nothing()
    {
        using (var child = StartGame())
        {
            var bank = new SoundBank(new SoundCache(_folder), child);
            foreach (string name in AllNames)
            {
                Assert.True(child.WaitFor(name), name);
                Assert.True(bank.Get(name).SampleCount > 0, name);
                Assert.False(bank.WasRendered(name), name);
            }
            Assert.True(Process.GetProcessById(child.ProcessId).WaitForExit(Limit));
        }
        Assert.Empty(_log);
        var cache = new SoundCache(_folder);
        Assert.Empty(SoundBank.MissingFrom(cache));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp*"));
        // Every file is whole and checks out against its checksum, and the next run reads them all.
        var next = new SoundBank(cache);
        foreach (string name in AllNames)
        {
            Assert.NotNull(cache.TryLoad(name, next.Key(name), SoundBank.SampleRate, next.Get(name).Channels));
            Assert.False(next.WasRendered(name), name);
        }
    }

    [Fact]
    public void A_child_killed_mid_render_leaves_no_file_that_passes_for_a_clip()
    {
        string song = SoundBank.MusicNames[0];
        using (var child = StartGame())
        {
            Assert.True(child.WaitFor(song));
            // Well inside the next song's render (each takes a second or more).
            Thread.Sleep(300);
        }
        Assert.Empty(_log);
        var cache = new SoundCache(_folder);
        string unfinished = SoundBank.MusicNames[1];
        Assert.Contains(unfinished, SoundBank.MissingFrom(cache));
        Assert.NotEmpty(Directory.GetFiles(_folder, $"{unfinished}-*.tmp"));
        // Whatever the child left, a bank reads only finished clips and makes the rest.
        var bank = new SoundBank(cache);
        Assert.True(bank.Get(song).SampleCount > 0);
        Assert.False(bank.WasRendered(song));
        Assert.True(bank.Get(unfinished).SampleCount > 0);
        Assert.True(bank.WasRendered(unfinished));
    }

    [Fact]
    public void The_child_stops_by_itself_when_the_game_is_gone()
    {
        var start = new ProcessStartInfo(ChildProcess.DotnetHost()) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true };
        foreach (var a in (string[])[Game, SoundRenderChild.Command, _folder]) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        string? first = child.StandardOutput.ReadLine();
        // What the system does to the child's input when the game exits or is killed.
        child.StandardInput.Close();
        bool ended = child.WaitForExit(TimeSpan.FromSeconds(20));
        if (!ended) child.Kill(entireProcessTree: true);
        Assert.True(ended, "the child outlived the game");
        Assert.StartsWith("ready ", first);
        Assert.Equal(3, child.ExitCode);
        Assert.NotEmpty(SoundBank.MissingFrom(new SoundCache(_folder)));
    }

    /// <summary>No child, or one that dies early, or one that reports a clip it never wrote: one line, and the game makes the clips itself.</summary>
    [Theory]
    [InlineData("missing", "could not be started")]
    [InlineData("dies early", "ended early (exit 4")]
    public void A_child_that_fails_leaves_the_clips_to_the_game(string how, string logged)
    {
        var child = how == "missing"
            ? SoundRenderChild.Start(Path.Combine(_folder, "no-such-game"), [], _folder, Log)
            : SoundRenderChild.Start("/bin/sh", ["-c", "echo ready click; echo broken >&2; exit 4"], _folder, Log);
        using (child)
        {
            var bank = new SoundBank(new SoundCache(_folder), child);
            var clicked = bank.Get("click");
            var victory = bank.Get("victory");
            Assert.Equal(SoundBank.Render("click").Samples, clicked.Samples);
            Assert.True(bank.WasRendered("click") && bank.WasRendered("victory"));
            Assert.True(victory.SampleCount > 0);
        }
        lock (_log)
        {
            Assert.Single(_log);
            Assert.Contains(logged, _log[0]);
        }
    }
}
