using Furrow.Desktop;
using Furrow.Desktop.Diagnostics;
using Furrow.Game;

// furrow-check --audio-semantics
// --alloc prints the managed bytes allocated from frame 120 to the last frame (give --max-frames)
// furrow-check [--screenshot FILE] [--frames N] [--max-frames N] [--seconds S] [--tone] [--ads] [--card]
// Runs the code-built render check scene in a real window.
if (args.Length == 1 && args[0] == "--audio-semantics") return AudioSemantics.Run();
if (args.Length > 0 && args[0] == "--script") return ScriptedWindow.Run(args[1..]);
string? shot = null;
int frames = 120, maxFrames = 0;
double seconds = 0;
bool tone = false, ads = false, card = false, alloc = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--screenshot": shot = args[++i]; break;
        case "--frames": frames = int.Parse(args[++i]); break;
        case "--max-frames": maxFrames = int.Parse(args[++i]); break;
        case "--seconds": seconds = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--tone": tone = true; break;
        case "--alloc": alloc = true; break;
        case "--ads": ads = true; break;
        case "--card": card = true; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 64;
    }
}
HouseAdService? service = null;
if (ads)
{
    service = new HouseAdService();
    service.ShowTopLeftBanner();
    service.ShowTopRightBanner();
    service.ShowRectangleBanner();
    if (card) service.ShowInterstitial();
}
// A fixed step with --alloc: the banner texts rotate every 8 s of real time, and a new text is encoded once.
var options = new DesktopOptions { ScreenshotPath = shot, ScreenshotFrames = frames, MaxFrames = maxFrames, NoVsync = true, FixedFrameTime = alloc ? 1f / 60f : null };
var clock = System.Diagnostics.Stopwatch.StartNew();
var host = new DesktopHost(options);
int code = host.Run(engine =>
{
    RenderCheckScene.Register(engine, new RenderCheckOptions { Tone = tone });
    if (service is { } house)
    {
        engine.Services.Set(house);
        engine.FrameEnded += () => house.Update(engine.Time.UnscaledDeltaTime);
    }
    if (seconds > 0) host.FrameFinished = _ => { if (clock.Elapsed.TotalSeconds >= seconds) engine.Host.Quit(); };
    if (alloc) host.FrameFinished = AllocationProbe.OnFrame;
});
if (alloc) Console.WriteLine($"ALLOC {AllocationProbe.Last}");
return code;

/// <summary>Managed bytes allocated on the frame thread after warm-up.</summary>
internal static class AllocationProbe
{
    public const int WarmupFrames = 120;
    private static long _atWarmup = -1;

    public static void OnFrame(DesktopFrame f)
    {
        if (f.Frame == WarmupFrames) _atWarmup = GC.GetAllocatedBytesForCurrentThread();
        else if (f.Frame > WarmupFrames) Last = GC.GetAllocatedBytesForCurrentThread() - _atWarmup;
    }

    public static long Last { get; private set; } = -1;
}
