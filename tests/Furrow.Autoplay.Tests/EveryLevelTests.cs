using Furrow.Runtime.Autoplay;
using Furrow.Runtime.Boot;
using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Autoplay.Tests;

/// <summary>
/// The bot plays each shipped level from the menu, through the level's own button (the level before it
/// already completed), and wins within the level's par: the content is completable as a player meets it.
/// </summary>
public class EveryLevelTests
{
    /// <summary>Par in game seconds from the level scene's start to the victory panel: about twice a careful run's time.</summary>
    public static TheoryData<int, double> Pars => new()
    {
        { 0, 240 }, { 1, 150 }, { 2, 170 }, { 3, 480 }, { 4, 420 },
        { 5, 180 }, { 6, 150 }, { 7, 170 }, { 8, 150 }, { 9, 200 },
    };

    [Theory]
    [MemberData(nameof(Pars))]
    public void The_bot_wins_the_level_from_the_menu_within_par_without_a_failed_step(int level, double par)
    {
        GameState.ResetProcessState();
        var prefs = PreferenceStore.InMemory();
        if (level > 0) prefs.SetInt(UnlockKeys.For(level), UnlockKeys.Unlocked);
        var host = new HeadlessHost(new EngineOptions { Prefs = prefs });
        var bot = new AutoplayBot(host.Engine, level);
        GameBootstrap.Configure(host.Engine, new BootOptions { NoAds = true, Headless = true });

        var outcome = AutoplayRun.RunHeadless(host, bot);

        Assert.True(outcome == AutoplayOutcome.Won, bot.Summary());
        Assert.Equal(level, Mainmanue.levelno);
        Assert.InRange(bot.VictoryTime, 1, par);
        Assert.Equal(0, host.Engine.Log.FailureCount);
        Assert.Equal(UnlockKeys.Unlocked, host.Engine.Prefs.GetInt(UnlockKeys.For(level + 1)));
    }
}
