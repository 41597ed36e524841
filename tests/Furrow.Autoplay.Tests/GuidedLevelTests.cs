using Furrow.Runtime.Autoplay;
using Furrow.Runtime.Boot;
using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Autoplay.Tests;

/// <summary>
/// The guided bot, which steers only from what the screen shows (the edge arrow, the beacon, the ground
/// arrows, the crop in view, the panels), wins each level from the level's start within the same par as
/// the full bot: the guidance alone leads a player through every level.
/// </summary>
public class GuidedLevelTests
{
    [Theory]
    [MemberData(nameof(EveryLevelTests.Pars), MemberType = typeof(EveryLevelTests))]
    public void The_guided_bot_wins_the_level_from_its_start_within_par(int level, double par)
    {
        GameState.ResetProcessState();
        var host = new HeadlessHost(new EngineOptions { Prefs = PreferenceStore.InMemory() });
        var bot = new AutoplayBot(host.Engine, level, mode: AutoplayMode.Guided);
        GameBootstrap.Configure(host.Engine, new BootOptions { Level = level, NoAds = true, Headless = true });

        var outcome = AutoplayRun.RunHeadless(host, bot);

        Assert.True(outcome == AutoplayOutcome.Won, bot.Summary());
        Assert.InRange(bot.VictoryTime, 1, par);
        Assert.Equal(0, host.Engine.Log.FailureCount);
        // It drove from the screen: the beacon or the arrows led it for most of the drive.
        var by = bot.GuidedFrames!;
        Assert.True(by[1] + by[2] + by[3] > 10 * by[4], $"frames by crop, beacon, ground arrows, edge arrow, none: {string.Join(", ", by)}");
    }
}
