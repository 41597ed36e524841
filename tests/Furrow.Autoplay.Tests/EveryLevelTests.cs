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

    /// <summary>
    /// Once a level has handed over to the player and its vehicles have settled on the ground (their first
    /// contacts grow the physics' pools once), five seconds of it waiting on its first prompt allocate nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pars))]
    public void The_frames_after_the_hand_over_allocate_nothing(int level, double par)
    {
        _ = par;
        GameState.ResetProcessState();
        var host = new HeadlessHost(new EngineOptions());
        GameBootstrap.Configure(host.Engine, new BootOptions { NoAds = true, Headless = true, Level = level });
        Assert.True(host.RunUntil(() => HandedOver(host.Engine), 60 * 60), $"level {level} never handed over");
        host.Step(120);

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"level {level}: {allocated} B in 300 frames after the hand-over");
    }

    /// <summary>The level's opening sequence has run to its end: the prompt, camera rig and vehicles are the player's.</summary>
    private static bool HandedOver(Furrow.Engine.Engine engine) =>
        engine.Time.Frame > 60 && gamemanager.instac is { } level && !engine.Sequences.IsRunning(level, "levelscene");
}
