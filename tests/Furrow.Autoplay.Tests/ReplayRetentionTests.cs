using Furrow.Runtime.Replays;

namespace Furrow.Autoplay.Tests;

/// <summary>Which plays the replays folder keeps: the last 20, and the best win of each level however old.</summary>
public class ReplayRetentionTests
{
    /// <summary>A play as "L3 won 80s @5": level, outcome, game seconds, start time.</summary>
    private static (string Name, Replay Header) Play(string text)
    {
        var p = text.Split(' ');
        var r = new Replay
        {
            Level = int.Parse(p[0][1..]),
            Outcome = Enum.Parse<ReplayOutcome>(p[1], ignoreCase: true),
            GameSeconds = float.Parse(p[2].TrimEnd('s')) + 20f,
            DrivingSeconds = float.Parse(p[2].TrimEnd('s')),
            StartedAt = long.Parse(p[3][1..]),
        };
        return (text, r);
    }

    private static IEnumerable<string> Losses(int from, int to)
    {
        for (int t = from; t <= to; t++) yield return $"L0 lost 30s @{t}";
    }

    public static TheoryData<string[], string[]> Cases => new()
    {
        // Fewer than the limit: nothing goes.
        { Losses(1, 20).ToArray(), [] },
        // Over it: the oldest go.
        { Losses(1, 23).ToArray(), ["L0 lost 30s @3", "L0 lost 30s @2", "L0 lost 30s @1"] },
        // The oldest play is the level's only win: it stays, the next oldest go instead.
        { ["L2 won 95s @1", .. Losses(2, 22)], ["L0 lost 30s @2"] },
        // Of two old wins of one level the faster stays, whichever is older.
        { ["L1 won 90s @1", "L1 won 80s @2", .. Losses(3, 22)], ["L1 won 90s @1"] },
        // A tie keeps the earlier play.
        { ["L1 won 80s @1", "L1 won 80s @2", .. Losses(3, 22)], ["L1 won 80s @2"] },
        // Each level keeps its own best, and a faster loss is no best.
        { ["L4 won 200s @1", "L5 won 150s @2", "L5 lost 10s @3", .. Losses(4, 23)], ["L5 lost 10s @3"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_last_twenty_and_each_levels_best_win_are_kept(string[] plays, string[] pruned)
    {
        var found = ReplayStore.ToPrune(Array.ConvertAll(plays, Play));
        Assert.Equal(pruned, found);
    }

    // Plays with their checks: "!" re-ran as recorded, "x" did not, none not checked yet.
    public static TheoryData<string[], string[]> CheckedCases => new()
    {
        // A faster win that failed its check is no best: the checked one stays instead.
        { ["L1 won 80s @1 x", "L1 won 90s @2 !", .. Losses(3, 22)], ["L1 won 80s @1 x"] },
        // A faster win not checked yet stays beside the checked best: it may yet count.
        { ["L1 won 80s @1", "L1 won 90s @2 !", .. Losses(3, 22)], [] },
        // A slower one not checked yet goes.
        { ["L1 won 90s @1", "L1 won 80s @2 !", .. Losses(3, 22)], ["L1 won 90s @1"] },
        // The checked best stays over a faster failed one, whichever is older.
        { ["L1 won 80s @1 !", "L1 won 70s @2 x", .. Losses(3, 22)], ["L1 won 70s @2 x"] },
    };

    [Theory]
    [MemberData(nameof(CheckedCases))]
    public void A_checked_best_win_is_kept_over_an_unchecked_or_failed_faster_one(string[] plays, string[] pruned)
    {
        static bool? Checked(string name) => name.EndsWith(" !", StringComparison.Ordinal) ? true : name.EndsWith(" x", StringComparison.Ordinal) ? false : null;
        var found = ReplayStore.ToPrune(Array.ConvertAll(plays, Play), Checked);
        Assert.Equal(pruned, found);
    }

    [Fact]
    public void Pruning_a_folder_leaves_files_that_are_not_replays_alone()
    {
        var dir = Directory.CreateTempSubdirectory("furrow-replay-prune-");
        try
        {
            for (int t = 1; t <= 22; t++)
            {
                var r = new Replay { Level = 0, Outcome = t == 1 ? ReplayOutcome.Won : ReplayOutcome.Lost, StartedAt = t, GameSeconds = 30 };
                File.WriteAllBytes(Path.Combine(dir.FullName, $"play{t:00}{ReplayStore.Extension}"), ReplayFile.Encode(r));
            }
            File.WriteAllText(Path.Combine(dir.FullName, "notes" + ReplayStore.Extension), "not a replay");
            ReplayStore.Prune(dir.FullName);
            var left = Directory.GetFiles(dir.FullName).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
            string[] expected = ["notes.furrowreplay", "play01.furrowreplay", .. Enumerable.Range(3, 20).Select(t => $"play{t:00}.furrowreplay")];
            Assert.Equal(expected, left);
        }
        finally { dir.Delete(recursive: true); }
    }
}
