using Furrow.Desktop.Autoplay;
using Furrow.Desktop.Boot;
using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Autoplay.Tests;

/// <summary>The bot finishes each shipped level, opened directly as with --level N: the content is completable.</summary>
public class EveryLevelTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void The_bot_wins_the_level_without_a_failed_step(int level)
    {
        GameState.ResetProcessState();
        var host = new HeadlessHost(new EngineOptions());
        var bot = new AutoplayBot(host.Engine, level);
        GameBootstrap.Configure(host.Engine, new BootOptions { NoAds = true, Headless = true, Level = level });
        Platform.Vehicles.SelectScheme(0);

        var outcome = AutoplayRun.RunHeadless(host, bot);

        Assert.True(outcome == AutoplayOutcome.Won, bot.Summary());
        Assert.Equal(0, host.Engine.Log.FailureCount);
        Assert.Equal(UnlockKeys.Unlocked, host.Engine.Prefs.GetInt(UnlockKeys.For(level + 1)));
    }
}
