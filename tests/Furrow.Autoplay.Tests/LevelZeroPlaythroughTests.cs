/*
 * Runs the autoplay bot on level 0 in three ways: from the menu with every trace event collected,
 * through the headless command with its console output captured, and from the level directly with
 * allocations measured. The menu run is built by Run.FromMenu, which returns the finished host and
 * bot for the assertions. Each path resets the process-wide game state or starts from a run that
 * does, since levels leave values in statics.
 */
using Furrow.Runtime;
using Furrow.Runtime.Autoplay;
using Furrow.Runtime.Boot;
using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Autoplay.Tests;

/// <summary>The bot plays the shipped level 0 headless, from the splash screen through the menu.</summary>
public class LevelZeroPlaythroughTests
{
    /// <summary>Game seconds from the level scene's start to the victory panel; careful runs took 138 to 150 s as the field content changed.</summary>
    private const double ParSeconds = 180;

    [Fact]
    public void The_bot_wins_level_zero_from_the_menu_by_the_level_button_within_par()
    {
        var events = new List<TraceEvent>();
        var run = Run.FromMenu(events);

        Assert.Equal(AutoplayOutcome.Won, run.Bot.Outcome);
        // The lower bound of 60 s fails a victory that comes too soon to be a real drive, just as
        // par fails a slow one.
        Assert.InRange(run.Bot.VictoryTime, 60, ParSeconds);
        Assert.True(Gameplay.instace!.victorypanal.ActiveInHierarchy);
        // Level 1's key, spelled out instead of built by UnlockKeys.For, so a change to the stored
        // key's form shows up here.
        Assert.Equal(UnlockKeys.Unlocked, run.Engine.Prefs.GetInt("lock1"));
        Assert.Equal(0, run.Engine.Log.FailureCount);

        // Through the menu the way a player goes: Play, a scheme, Next, the level's button.
        string[] panels = ["/manupnl/", "/modepanel/", "/modepanel/", "/levelpnl/"];
        // ValueJson holds JSON text, so the value to match carries its own quotes.
        var clicks = events.Where(e => e.Kind == "click" && e.ValueJson == "\"click\"").Select(e => e.Path).ToList();
        // Zip stops at the shorter list, so this line alone accepts fewer than four clicks;
        // indexing clicks[3] next is what demands the fourth.
        Assert.All(panels.Zip(clicks), p => Assert.Contains(p.First, p.Second));
        Assert.Contains("/level-0", clicks[3]);
        Assert.Equal(["Splash", "Mainmanue", "Gameplay"], events.Where(e => e.Kind == "scene").Select(e => e.ValueJson!.Trim('"')));

        // Driven only through the controls: the harvester is placed once, by the level's own start.
        Assert.Single(events, e => e.Kind == "place" && e.Path == "hervester");
    }

    [Fact]
    public void The_headless_autoplay_run_reports_the_time_and_exits_0()
    {
        GameState.ResetProcessState();
        var output = new StringWriter();
        // Console.Out is shared by the whole process, so it is put back in the finally block even
        // when the run throws.
        var saved = Console.Out;
        Console.SetOut(output);
        int code;
        try { code = HeadlessRun.Run(new BootOptions { Autoplay = true, NoAds = true, Level = 0 }, frames: null, tracePath: null); }
        finally { Console.SetOut(saved); }

        Assert.Equal(0, code);
        Assert.Matches(@"autoplay: level 0 won in \d+\.\d s of game time", output.ToString());
        Assert.Contains(" 0 step failure(s)", output.ToString());
    }

    [Fact]
    public void Driving_under_the_bot_allocates_nothing_per_frame()
    {
        GameState.ResetProcessState();
        var host = new HeadlessHost(new EngineOptions());
        var bot = new AutoplayBot(host.Engine, 0);
        GameBootstrap.Configure(host.Engine, new BootOptions { NoAds = true, Headless = true, Level = 0 });
        // Waits up to 7200 frames, two minutes at 60 a second, for the first driving action; the
        // 120 frames after it let one-time allocations happen before measuring.
        Assert.True(host.RunUntil(() => bot.LastAction.Kind == BotActionKind.Drive, 60 * 120));
        host.Step(120);

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Still driving at the end, so the measured frames were not cut short by a panel or
        // another step.
        Assert.Equal(BotActionKind.Drive, bot.LastAction.Kind);
        Assert.Equal(0, allocated);
        bot.Detach();
    }

    private sealed record Run(HeadlessHost Host, AutoplayBot Bot)
    {
        /// <summary>
        /// The type needs its full name because Engine alone would find the Furrow.Engine
        /// namespace.
        /// </summary>
        public Furrow.Engine.Engine Engine => Host.Engine;

        public static Run FromMenu(List<TraceEvent> events)
        {
            GameState.ResetProcessState();
            var trace = new TraceWriter(null);
            // Attached before the game is configured, so the first scene's events reach the list
            // as well.
            trace.Listener += events.Add;
            var host = new HeadlessHost(new EngineOptions { Trace = trace });
            var bot = new AutoplayBot(host.Engine, 0);
            GameBootstrap.Configure(host.Engine, new BootOptions { NoAds = true, Headless = true });
            AutoplayRun.RunHeadless(host, bot);
            return new Run(host, bot);
        }
    }
}
