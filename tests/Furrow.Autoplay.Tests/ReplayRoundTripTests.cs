using System.Globalization;
using Furrow.Game;

namespace Furrow.Autoplay.Tests;

/// <summary>
/// The bot's play of every level, recorded headless in one process, runs again from the file alone in another:
/// it ends as recorded, at the recorded frame, and writes the same trace byte for byte. Separate processes, so
/// nothing the recording process holds (its hash seed, a static) can carry the re-run. The ten levels record
/// side by side, then verify side by side: about ten seconds in all.
/// </summary>
public class ReplayRoundTripTests
{
    [Fact]
    public void Every_levels_bot_play_replays_in_another_process_with_the_same_trace()
    {
        var dir = Directory.CreateTempSubdirectory("furrow-replay-round-trip-");
        try
        {
            string PathOf(string kind, int level) => Path.Combine(dir.FullName, $"{kind}{level.ToString(CultureInfo.InvariantCulture)}");
            var recordings = new RunToRunTests.ChildRun[GameState.LevelCount];
            for (int l = 0; l < recordings.Length; l++)
                recordings[l] = RunToRunTests.ChildRun.Start(PathOf("recorded", l), l.ToString(CultureInfo.InvariantCulture), PathOf("recorded", l), PathOf("replay", l));
            var recorded = Array.ConvertAll(recordings, r => r.Finish());

            var verifications = new RunToRunTests.ChildRun[GameState.LevelCount];
            for (int l = 0; l < verifications.Length; l++)
                verifications[l] = RunToRunTests.ChildRun.Start(PathOf("replayed", l), "verify", PathOf("replayed", l), PathOf("replay", l));
            var replayed = Array.ConvertAll(verifications, r => r.Finish());

            var failures = new List<string>();
            for (int l = 0; l < GameState.LevelCount; l++)
            {
                if (recorded[l].ExitCode != 0) { failures.Add($"level {l}: the recording run ended {recorded[l].ExitCode}: {recorded[l].Output}"); continue; }
                if (replayed[l].ExitCode != 0) { failures.Add($"level {l}: verify ended {replayed[l].ExitCode}: {replayed[l].Output}"); continue; }
                if (RunToRunTests.FirstDifference(recorded[l].TracePath, replayed[l].TracePath) is { } diff) failures.Add($"level {l}: the traces differ at {diff}");
                else if (!File.ReadAllBytes(recorded[l].TracePath).AsSpan().SequenceEqual(File.ReadAllBytes(replayed[l].TracePath))) failures.Add($"level {l}: the traces differ in their bytes");
            }
            Assert.True(failures.Count == 0, string.Join("\n", failures));
        }
        finally { dir.Delete(recursive: true); }
    }
}
