using System.Globalization;
using Furrow.Runtime;
using Furrow.Runtime.Boot;

// furrow-headless-child LEVEL TRACE: the bot plays LEVEL headless without ads and writes its trace to TRACE,
// as `furrow --headless --autoplay --no-ads --level LEVEL --trace TRACE` does.
if (args.Length != 2 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int level))
{
    Console.Error.WriteLine("usage: furrow-headless-child LEVEL TRACE");
    return 2;
}
return HeadlessRun.Run(new BootOptions { Autoplay = true, NoAds = true, Level = level }, frames: null, tracePath: args[1]);
