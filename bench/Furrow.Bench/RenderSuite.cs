using System.Diagnostics;
using System.Globalization;
using Furrow.Desktop;
using Furrow.Desktop.Diagnostics;

namespace Furrow.Bench;

/// <summary>
/// The window: frame times of the desktop host over the render check scene (2,400 static meshes, a few
/// moving ones, a terrain) along a scripted camera path at 1280×720 with vsync off, beside a bare raylib
/// loop drawing the same meshes with the same shader; the game's level 1 from its start; the heaviest level
/// from its start beside a bare loop drawing that level's meshes along the same camera path; bytes allocated
/// per frame; start-up to the first frame beside a bare window; peak resident memory. Each run is a child process on one Xvfb display.
/// Arguments: [rounds] (default 2). To see what a level's frame goes to, run one child by hand:
/// `render --child game N` with FURROW_RENDER_SKIP=Sky,Large,Batches,Dynamic (any of them) leaves parts of
/// the view out and FURROW_RENDER_SIZE=WxH sets the window; `render --child stats N [seconds]` lists the meshes drawn.
/// To see where a start's time goes: `render --child game-start` passes on the game's start-up marks (stderr:
/// milliseconds from process start to each step up to the first frame, and the thread); the game itself prints
/// them with FURROW_STARTUP_MARKS=1.
/// </summary>
public sealed class RenderSuite : IBenchSuite
{
    public string Name => "render";

    internal const int Warmup = 120, Measured = 900;

    /// <summary>The level whose opening view costs most to draw (measured: the standing-wheat field, the whole farm in view).</summary>
    private const string HeaviestLevel = "0";

    public void Run(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--child")
        {
            Environment.ExitCode = RenderChild.Run(args[1], args[2..]);
            return;
        }
        using var display = BenchDisplay.Open();
        if (display.Display == null)
        {
            Console.WriteLine("render: skipped: " + display.Reason);
            return;
        }
        // Interleaved rounds, best median kept per run: the machine is shared, and a disturbed round says nothing.
        var modes = new (string What, string Mode, string[] Extra)[]
        {
            ("bare raylib loop (floor)", "bare", []),
            ("desktop host, 3-D only", "host", ["--no-ui"]),
            ("desktop host, 3-D + UI + ads", "host", []),
            ("the game, level 1 intro", "game", ["1"]),
            ("bare loop, level 0 meshes", "bare-level", [HeaviestLevel]),
            ("the game, level 0 intro", "game", [HeaviestLevel]),
        };
        int rounds = args.Length > 0 && int.TryParse(args[0], out int n) ? Math.Max(1, n) : 2;
        // One unmeasured game run first: the sound cache is keyed to the build, so after a rebuild the first
        // run renders the music, and its peak memory would be reported as the first measured level's.
        Child(display.Display, "game", ["1"]);
        var best = new Dictionary<string, double>?[modes.Length];
        for (int round = 0; round < rounds; round++)
            for (int m = 0; m < modes.Length; m++)
                if (Child(display.Display, modes[m].Mode, modes[m].Extra) is { } r && (best[m] == null || r["p50"] < best[m]!["p50"]))
                    best[m] = r;
        var runs = new List<(string What, Dictionary<string, double> R)>();
        for (int m = 0; m < modes.Length; m++) if (best[m] != null) runs.Add((modes[m].What, best[m]!));
        var starts = StartUps(display.Display);

        Console.WriteLine($"render  (1280×720, vsync off, {Measured} frames after {Warmup} warm-up, best of {rounds} interleaved rounds, Xvfb {display.Display}, {Environment.ProcessorCount} cores, load {LoadAverage()})");
        Console.WriteLine($"{"",-30} {"fps p50",8} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {">16.7ms",8} {"B/frame",8} {"draws",6} {"peak RSS",9}");
        double? floor = null;
        foreach (var (what, r) in runs)
        {
            floor ??= what.StartsWith("bare", StringComparison.Ordinal) ? r["p50"] : null;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{what,-30} {1000 / r["p50"],8:0} {r["p50"],8:0.00} {r["p99"],8:0.00} {r["max"],8:0.00} {r["over"] * 100,7:0.0}% {r["bytes"],8:0} {r["draws"],6:0} {r["rss"] / 1048576,7:0} MB"));
        }
        if (floor is { } f)
            foreach (var (what, r) in runs)
                if (what.StartsWith("desktop", StringComparison.Ordinal))
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio to floor (median frame), {what}: {r["p50"] / f:0.00}"));
        var levelFloor = runs.FirstOrDefault(r => r.What.StartsWith("bare loop, level", StringComparison.Ordinal));
        var levelGame = runs.FirstOrDefault(r => r.What == $"the game, level {HeaviestLevel} intro");
        if (levelFloor.R != null && levelGame.R != null)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio to floor (median frame), {levelGame.What}: {levelGame.R["p50"] / levelFloor.R["p50"]:0.00}"));
        if (starts["bare-window"] is { } bare)
        {
            string Against(string mode) => starts[mode] is { } ms ? string.Create(CultureInfo.InvariantCulture, $"{ms:0} ms ({ms / bare:0.00}× bare)") : "no result";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"process start to first frame, median of {StartRounds}: bare Raylib-cs window {bare:0} ms, the game to its title {Against("game-start")}, desktop host with the check scene {Against("host-start")}"));
        }
    }

    private const int StartRounds = 7;

    /// <summary>
    /// Median milliseconds from process start to the first frame of each start-up child, in interleaved rounds:
    /// a start takes a few hundred milliseconds and the machine is shared. The game's start runs the game's own
    /// build; the host's, in this process's assemblies, which are not precompiled.
    /// </summary>
    private static Dictionary<string, double?> StartUps(string display)
    {
        string[] modes = ["bare-window", "game-start", "host-start"];
        var times = modes.ToDictionary(m => m, _ => new List<double>());
        for (int round = 0; round < StartRounds; round++)
            foreach (var mode in modes)
                if (Child(display, mode, []) is { } r) times[mode].Add(r["first"] * 1000);
        return times.ToDictionary(t => t.Key, t => t.Value.Count == 0 ? (double?)null : t.Value.Order().ElementAt(t.Value.Count / 2));
    }

    private static Dictionary<string, double>? Child(string display, string mode, string[] extra)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (!Environment.ProcessPath!.EndsWith("Furrow.Bench", StringComparison.Ordinal)) info.ArgumentList.Add(typeof(RenderSuite).Assembly.Location);
        foreach (var a in new[] { "render", "--child", mode }.Concat(extra)) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        info.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        string? result = null;
        while (p.StandardOutput.ReadLine() is { } line)
            if (line.StartsWith("RESULT ", StringComparison.Ordinal)) result = line[7..];
        p.WaitForExit();
        if (result == null)
        {
            Console.WriteLine($"render: the {mode} run gave no result (exit {p.ExitCode}): {Last(err.Result)}");
            return null;
        }
        return result.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(kv => kv.Split('='))
            .ToDictionary(kv => kv[0], kv => double.Parse(kv[1], CultureInfo.InvariantCulture));
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    private static string Last(string s)
    {
        var lines = s.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("ALSA", StringComparison.Ordinal)).ToArray();
        return lines.Length == 0 ? "" : string.Join(" | ", lines.TakeLast(3));
    }
}
