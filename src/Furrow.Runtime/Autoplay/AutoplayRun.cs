using Furrow.Engine;

namespace Furrow.Runtime.Autoplay;

/// <summary><c>furrow --autoplay</c>: runs the bot to an outcome and reports it; exit 0 on victory, 1 otherwise.</summary>
public static class AutoplayRun
{
    /// <summary>Steps a headless game until the bot is done (or a frame budget a little past its limit runs out).</summary>
    /// <param name="stop">Also ends the run early when it holds after a frame (a recording that has ended).</param>
    public static AutoplayOutcome RunHeadless(HeadlessHost host, AutoplayBot bot, Func<bool>? stop = null)
    {
        long budget = (long)((bot.TimeLimit + 120) * HeadlessHost.FramesPerSecond);
        for (long f = 0; f < budget && bot.Outcome == AutoplayOutcome.Running && (stop == null || !stop()); f++) host.Step();
        bot.Expire();
        bot.Detach();
        return bot.Outcome;
    }

    public static int ExitCode(AutoplayOutcome outcome) => outcome == AutoplayOutcome.Won ? 0 : 1;
}
