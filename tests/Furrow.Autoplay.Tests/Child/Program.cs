using System.Globalization;
using Furrow.Runtime;
using Furrow.Runtime.Boot;
using Furrow.Runtime.Replays;

// furrow-headless-child LEVEL TRACE [REPLAY]: the bot plays LEVEL headless without ads and writes its trace to TRACE
// (and with REPLAY records the play there), as `furrow --headless --autoplay --no-ads --level LEVEL --trace TRACE
// [--record REPLAY]` does.
// furrow-headless-child verify TRACE REPLAY...: `furrow replay --headless --verify REPLAY... --trace TRACE`.
if (args.Length >= 3 && args[0] == "verify")
    return ReplayCommand.Verify(args[2..], args[1], Console.Out, Console.Error);
if (args.Length is < 2 or > 3 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int level))
{
    Console.Error.WriteLine("usage: furrow-headless-child LEVEL TRACE [REPLAY] | verify TRACE REPLAY...");
    return 2;
}
return HeadlessRun.Run(new BootOptions { Autoplay = true, NoAds = true, Level = level }, frames: null, tracePath: args[1], recordPath: args.Length == 3 ? args[2] : null);
