using System.Globalization;
using Furrow.Engine;
using Furrow.Game;
using Furrow.Runtime.Replays;

namespace Furrow.Autoplay.Tests;

/// <summary>
/// The replays folder as the Replays list and the best times read it: which files list, what the checks sidecar
/// keeps, and which win gives a level its best time. Checks are faked here; one real check in a child process is in
/// the desktop tests.
/// </summary>
public sealed class ReplayShelfTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("furrow-replay-shelf-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>"L3 won 80s @5": level, outcome, game seconds, start time (seconds since 1970).</summary>
    private static Replay Header(string text)
    {
        var p = text.Split(' ');
        return new Replay
        {
            Level = int.Parse(p[0][1..], CultureInfo.InvariantCulture),
            Outcome = Enum.Parse<ReplayOutcome>(p[1], ignoreCase: true),
            GameSeconds = float.Parse(p[2].TrimEnd('s'), CultureInfo.InvariantCulture) + 20f,
            DrivingSeconds = float.Parse(p[2].TrimEnd('s'), CultureInfo.InvariantCulture),
            StartedAt = long.Parse(p[3][1..], CultureInfo.InvariantCulture),
        };
    }

    /// <summary>A file's bytes from its description: a play as <see cref="Header"/> reads it, or what damaged it.</summary>
    private static byte[] Bytes(string what)
    {
        var good = ReplayFile.Encode(Header("L1 won 80s @5"));
        return what switch
        {
            "empty" => [],
            "garbage" => [.. "FURROWRP"u8, 2, 0, 9, 9, 9],
            "cut short" => good[..^7],
            "padded" => [.. good, 0, 0],
            "text" => "not a replay"u8.ToArray(),
            _ => ReplayFile.Encode(Header(what)),
        };
    }

    private string Write(string name, string what)
    {
        string path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, Bytes(what));
        return path;
    }

    public static TheoryData<string[], string[]> Folders => new()
    {
        { [], [] },
        // Newest first, every level, every outcome.
        { ["a.furrowreplay=L0 lost 30s @1", "b.furrowreplay=L9 won 200s @3", "c.furrowreplay=L4 left 12s @2"], ["b.furrowreplay", "c.furrowreplay", "a.furrowreplay"] },
        // The same second: the later name first, as the pruning orders them.
        { ["x.furrowreplay=L0 won 30s @1", "y.furrowreplay=L0 won 31s @1"], ["y.furrowreplay", "x.furrowreplay"] },
        // Damaged files are left out, the good one stays.
        { ["good.furrowreplay=L2 won 60s @1", "empty.furrowreplay=empty", "junk.furrowreplay=garbage", "cut.furrowreplay=cut short", "long.furrowreplay=padded", "words.furrowreplay=text"], ["good.furrowreplay"] },
        // Other names in the folder: the sidecar, a half-written save, notes, a copy.
        { ["play.furrowreplay=L1 won 50s @1", "checked.txt=L1 won 40s @2", ".play.furrowreplay.tmp=L1 won 40s @3", "notes.txt=text", "play.furrowreplay.bak=L1 won 40s @4"], ["play.furrowreplay"] },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_folder_lists_its_readable_replays_newest_first(string[] files, string[] listed)
    {
        foreach (var f in files)
        {
            var (name, what) = (f[..f.IndexOf('=')], f[(f.IndexOf('=') + 1)..]);
            Write(name, what);
        }
        var found = ReplayLibrary.Read(_folder);
        Assert.Equal(listed, found.Select(k => k.Name));
    }

    [Fact]
    public void A_missing_folder_lists_nothing()
    {
        Assert.Empty(ReplayLibrary.Read(Path.Combine(_folder, "none")));
        Assert.Empty(ReplayLibrary.Read(null));
    }

    /// <summary>A checker that answers from a table of file names and counts what it was asked.</summary>
    private sealed class FakeCheck(Dictionary<string, CheckVerdict> answers)
    {
        public readonly List<string> Asked = new();

        public CheckVerdict Run(string path, CancellationToken stop, out string report)
        {
            string name = Path.GetFileName(path);
            Asked.Add(name);
            report = "fake";
            if (name.StartsWith("throws", StringComparison.Ordinal)) throw new InvalidOperationException("the checker broke");
            return answers.TryGetValue(name, out var v) ? v : CheckVerdict.Ok;
        }
    }

    private ReplayFolderShelf Shelf(FakeCheck check) => new(_folder, _ => { }, check.Run);

    [Fact]
    public void The_best_time_is_the_fastest_checked_win_and_a_failed_unanswered_or_broken_one_does_not_count()
    {
        Write("fast-but-failed.furrowreplay", "L0 won 70s @4");
        Write("unanswered.furrowreplay", "L0 won 75s @5");
        Write("checked.furrowreplay", "L0 won 90s @2");
        Write("slower.furrowreplay", "L0 won 95s @3");
        Write("loss.furrowreplay", "L0 lost 20s @6");
        Write("other-level.furrowreplay", "L1 won 50s @1");
        Write("throws.furrowreplay", "L0 won 60s @0");
        var check = new FakeCheck(new() { ["fast-but-failed.furrowreplay"] = CheckVerdict.Failed, ["unanswered.furrowreplay"] = CheckVerdict.NotChecked });
        using var shelf = Shelf(check);
        shelf.RunOnce();

        Assert.Equal(90f, shelf.BestChecked(0));
        Assert.Equal(50f, shelf.BestChecked(1));
        Assert.Null(shelf.BestChecked(2));
        // Wins only, newest first; the loss is never checked.
        Assert.Equal(["unanswered.furrowreplay", "fast-but-failed.furrowreplay", "slower.furrowreplay", "checked.furrowreplay", "other-level.furrowreplay", "throws.furrowreplay"], check.Asked);
        var states = shelf.List().ToDictionary(l => Path.GetFileName(l.Path), l => l.Check);
        Assert.Equal(ReplayCheck.Failed, states["fast-but-failed.furrowreplay"]);
        Assert.Equal(ReplayCheck.Unknown, states["unanswered.furrowreplay"]);
        Assert.Equal(ReplayCheck.Unknown, states["throws.furrowreplay"]);
        Assert.Equal(ReplayCheck.Ok, states["checked.furrowreplay"]);
        Assert.Equal(ReplayCheck.Unknown, states["loss.furrowreplay"]);

        // An unanswered check (or one whose checker broke) is not asked again in the same run.
        shelf.Refresh();
        shelf.RunOnce();
        Assert.Equal(6, check.Asked.Count);
    }

    [Fact]
    public void The_best_times_show_only_checked_wins_and_offers_still_reach_the_records_file()
    {
        Write("win.furrowreplay", "L3 won 100s @1");
        using var shelf = Shelf(new FakeCheck(new() { ["win.furrowreplay"] = CheckVerdict.Failed }));
        shelf.RunOnce();
        var records = new RecordsFile(JsonObjectFile.InMemory());
        var times = new VerifiedBestTimes(shelf, records);
        times.Offer(3, 42f);
        Assert.Null(times.Best(3));
        Assert.Equal(42f, records.Best(3));
    }

    [Fact]
    public void Results_are_kept_in_the_sidecar_and_an_edited_file_is_checked_again()
    {
        string path = Write("play.furrowreplay", "L2 won 60s @1");
        Write("other.furrowreplay", "L2 won 65s @2");
        var first = new FakeCheck(new());
        using (var shelf = Shelf(first)) shelf.RunOnce();
        Assert.Equal(2, first.Asked.Count);

        // A new run reads the results back: nothing to check.
        var second = new FakeCheck(new());
        using (var shelf = Shelf(second))
        {
            shelf.RunOnce();
            Assert.Empty(second.Asked);
            Assert.Equal(60f, shelf.BestChecked(2));
        }

        // The same name and size with other bytes (a faster time written into the header) is checked again, and fails.
        File.WriteAllBytes(path, Bytes("L2 won 10s @1"));
        var third = new FakeCheck(new() { ["play.furrowreplay"] = CheckVerdict.Failed });
        using (var shelf = Shelf(third))
        {
            shelf.RunOnce();
            Assert.Equal(["play.furrowreplay"], third.Asked);
            Assert.Equal(65f, shelf.BestChecked(2));
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("garbage\n")]
    [InlineData("furrow replay checks 9\nok 10 0123456789abcdef play.furrowreplay\n")]
    [InlineData("furrow replay checks 1\nok 10 0123456789abcdef play.furrowreplay")]
    [InlineData("furrow replay checks 1\nmaybe 10 0123456789abcdef play.furrowreplay\n")]
    [InlineData("furrow replay checks 1\nok ten 0123456789abcdef play.furrowreplay\n")]
    [InlineData("furrow replay checks 1\nok 10 0123 play.furrowreplay\n")]
    [InlineData("furrow replay checks 1\nok 10 0123456789abcdef ../play.furrowreplay\n")]
    public void A_damaged_sidecar_is_ignored_and_written_afresh(string sidecar)
    {
        Write("play.furrowreplay", "L2 won 60s @1");
        var path = Path.Combine(_folder, ReplayChecks.FileName);
        File.WriteAllText(path, sidecar);
        var lines = new List<string>();
        Assert.Equal(0, ReplayChecks.Load(_folder, lines.Add).Count);
        Assert.Single(lines);

        var check = new FakeCheck(new());
        using (var shelf = Shelf(check)) shelf.RunOnce();
        Assert.Equal(["play.furrowreplay"], check.Asked);
        var kept = ReplayLibrary.Read(_folder).Single();
        Assert.True(ReplayChecks.Load(_folder).Result(kept));
    }

    [Fact]
    public void A_shelf_with_no_folder_lists_nothing_and_has_no_best_times()
    {
        using var shelf = new ReplayFolderShelf(null, _ => { }, new FakeCheck(new()).Run);
        shelf.Start();
        shelf.RunOnce();
        Assert.Empty(shelf.List());
        Assert.Null(shelf.BestChecked(0));
    }

    [Fact]
    public void The_worker_reads_the_folder_and_checks_a_win_saved_while_it_runs()
    {
        var check = new FakeCheck(new());
        using var shelf = Shelf(check);
        shelf.Start();
        Write("new.furrowreplay", "L5 won 120s @9");
        shelf.Refresh();
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (shelf.BestChecked(5) == null && DateTime.UtcNow < until) Thread.Sleep(20);
        Assert.Equal(120f, shelf.BestChecked(5));
        Assert.Equal(ReplayCheck.Ok, shelf.List().Single().Check);
    }
}
