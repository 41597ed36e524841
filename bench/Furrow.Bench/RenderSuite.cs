using System.Diagnostics;
using System.Globalization;
using Furrow.Desktop;
using Furrow.Desktop.Diagnostics;

namespace Furrow.Bench;

/// <summary>
/// The window: frame times of the desktop host over the render check scene (2,400 static meshes, a few
/// moving ones, a terrain) along a scripted camera path at 1280×720 with vsync off, beside a bare raylib
/// loop drawing the same meshes with the same shader; every level of the game from its start; the heaviest
/// level as measured (most main-thread CPU a frame) beside a bare loop drawing that level's meshes along the
/// same camera path; per run the CPU a frame takes on the main thread and in all threads, triangles and draw
/// calls, bytes allocated per frame and peak resident memory; start-up to the first frame beside a bare window.
/// Each run is a child process on one Xvfb display.
/// Arguments: [rounds] (default 2) [--levels 3,7] (default all ten). To see what a level's frame goes to, run
/// one child by hand: `render --child game N` with FURROW_RENDER_SKIP=Sky,Large,Batches,Dynamic (any of them)
/// leaves parts of the view out and FURROW_RENDER_SIZE=WxH sets the window; `render --child stats N [seconds]`
/// lists the meshes drawn. To see where a start's time goes: `render --child game-start [LEVEL]` passes on the
/// game's start-up marks (stderr: milliseconds from process start to each step up to the first frame, and the
/// thread); the game itself prints them with FURROW_STARTUP_MARKS=1.
/// </summary>
public sealed class RenderSuite : IBenchSuite
{
    public string Name => "render";

    internal const int Warmup = 120, Measured = 900;

    /// <summary>The shipped levels, 0 to 9.</summary>
    internal const int LevelCount = 10;

    public void Run(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--child")
        {
            Environment.ExitCode = RenderChild.Run(args[1], args[2..]);
            return;
        }
        if (!TryParse(args, out int rounds, out int[] levels, out string? error))
        {
            Console.WriteLine("render: " + error);
            Environment.ExitCode = 64;
            return;
        }
        using var display = BenchDisplay.Open();
        if (display.Display == null)
        {
            Console.WriteLine("render: skipped: " + display.Reason);
            return;
        }
        // Interleaved rounds, best median kept per run: the machine is shared, and a disturbed round says nothing.
        var modes = new List<(string What, string Mode, string[] Extra)>
        {
            ("bare raylib loop (floor)", "bare", []),
            ("desktop host, 3-D only", "host", ["--no-ui"]),
            ("desktop host, 3-D + UI + ads", "host", []),
        };
        foreach (int level in levels)
            modes.Add(($"the game, level {level} intro", "game", [level.ToString(CultureInfo.InvariantCulture)]));
        // One unmeasured game run first: after a change to the sounds the first run renders the music, and its
        // peak memory would be reported as the first measured level's.
        Child(display.Display, "game", [levels[0].ToString(CultureInfo.InvariantCulture)]);
        var best = RunRounds(display.Display, modes, rounds);

        // The floor for the heaviest level measured: the one whose frame takes most of the main thread.
        int heaviest = -1;
        double heaviestCpu = -1;
        for (int i = 0; i < levels.Length; i++)
            if (best[3 + i] is { } r && r.TryGetValue("cpumain", out double cpu) && cpu > heaviestCpu) (heaviest, heaviestCpu) = (levels[i], cpu);
        var floorModes = new List<(string What, string Mode, string[] Extra)>();
        if (heaviest >= 0) floorModes.Add(($"bare loop, level {heaviest} meshes", "bare-level", [heaviest.ToString(CultureInfo.InvariantCulture)]));
        var floorBest = RunRounds(display.Display, floorModes, rounds);

        var runs = new List<(string What, Dictionary<string, double> R)>();
        for (int m = 0; m < modes.Count; m++) if (best[m] != null) runs.Add((modes[m].What, best[m]!));
        for (int m = 0; m < floorModes.Count; m++) if (floorBest[m] != null) runs.Add((floorModes[m].What, floorBest[m]!));
        var starts = StartUps(display.Display, heaviest >= 0 ? heaviest : levels[0]);

        Console.WriteLine($"render  (1280×720, vsync off, {Measured} frames after {Warmup} warm-up, best of {rounds} interleaved rounds, Xvfb {display.Display}, {Environment.ProcessorCount} cores, load {LoadAverage()})");
        Console.WriteLine($"{"",-30} {"fps p50",8} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {">16.7ms",8} {"main ms",8} {"all ms",8} {"tris",7} {"draws",6} {"B/frame",8} {"peak RSS",9}");
        double? floor = null;
        foreach (var (what, r) in runs)
        {
            floor ??= what.StartsWith("bare", StringComparison.Ordinal) ? r["p50"] : null;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{what,-30} {1000 / r["p50"],8:0} {r["p50"],8:0.00} {r["p99"],8:0.00} {r["max"],8:0.00} {r["over"] * 100,7:0.0}% {Column(r, "cpumain", "0.00"),8} {Column(r, "cpuall", "0.00"),8} {Column(r, "tris", "0"),7} {r["draws"],6:0} {r["bytes"],8:0.0} {r["rss"] / 1048576,7:0} MB"));
        }
        if (floor is { } f)
            foreach (var (what, r) in runs)
                if (what.StartsWith("desktop", StringComparison.Ordinal))
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio to floor (median frame), {what}: {r["p50"] / f:0.00}"));
        var levelFloor = runs.FirstOrDefault(r => r.What.StartsWith("bare loop, level", StringComparison.Ordinal));
        var levelGame = runs.FirstOrDefault(r => r.What == $"the game, level {heaviest} intro");
        if (levelFloor.R != null && levelGame.R != null)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio to floor (median frame), {levelGame.What} (the heaviest measured): {levelGame.R["p50"] / levelFloor.R["p50"]:0.00}"));
        if (starts["bare-window"] is { } bare)
        {
            string Against(string mode) => starts[mode] is { } ms ? string.Create(CultureInfo.InvariantCulture, $"{ms:0} ms ({ms / bare:0.00}× bare)") : "no result";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"process start to first frame, median of {StartRounds}: bare Raylib-cs window {bare:0} ms, the game to its title {Against("game-start")}, the game opened at level {starts.Level} {Against("game-level-start")}, desktop host with the check scene {Against("host-start")}"));
        }
    }

    /// <summary>[rounds] [--levels 3,7]: the levels in the order given, each 0 to 9 and once.</summary>
    internal static bool TryParse(string[] args, out int rounds, out int[] levels, out string? error)
    {
        rounds = 2;
        levels = Enumerable.Range(0, LevelCount).ToArray();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--levels")
            {
                if (i + 1 >= args.Length) { error = "--levels needs a list such as 3,7"; return false; }
                var picked = new List<int>();
                foreach (var part in args[++i].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                {
                    if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level >= LevelCount)
                    {
                        error = $"--levels: '{part}' is not a level (0 to {LevelCount - 1})";
                        return false;
                    }
                    if (!picked.Contains(level)) picked.Add(level);
                }
                if (picked.Count == 0) { error = "--levels needs a list such as 3,7"; return false; }
                levels = picked.ToArray();
            }
            else if (int.TryParse(args[i], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0) rounds = n;
            else { error = $"unknown argument '{args[i]}' (expected [rounds] [--levels 3,7])"; return false; }
        }
        return true;
    }

    private static Dictionary<string, double>?[] RunRounds(string display, List<(string What, string Mode, string[] Extra)> modes, int rounds)
    {
        var best = new Dictionary<string, double>?[modes.Count];
        for (int round = 0; round < rounds; round++)
            for (int m = 0; m < modes.Count; m++)
                if (Child(display, modes[m].Mode, modes[m].Extra) is { } r && (best[m] == null || r["p50"] < best[m]!["p50"]))
                    best[m] = r;
        return best;
    }

    private static string Column(Dictionary<string, double> r, string key, string format) =>
        r.TryGetValue(key, out double v) ? v.ToString(format, CultureInfo.InvariantCulture) : "-";

    private const int StartRounds = 7;

    /// <summary>
    /// Median milliseconds from process start to the first frame of each start-up child, in interleaved rounds:
    /// a start takes a few hundred milliseconds and the machine is shared. The game's start runs the game's own
    /// build; the host's, in this process's assemblies, which are not precompiled.
    /// </summary>
    private static StartTimes StartUps(string display, int level)
    {
        var modes = new (string Name, string Mode, string[] Extra)[]
        {
            ("bare-window", "bare-window", []), ("game-start", "game-start", []),
            ("game-level-start", "game-start", [level.ToString(CultureInfo.InvariantCulture)]), ("host-start", "host-start", []),
        };
        var times = modes.ToDictionary(m => m.Name, _ => new List<double>());
        for (int round = 0; round < StartRounds; round++)
            foreach (var (name, mode, extra) in modes)
                if (Child(display, mode, extra) is { } r) times[name].Add(r["first"] * 1000);
        return new StartTimes(level, times.ToDictionary(t => t.Key, t => t.Value.Count == 0 ? (double?)null : t.Value.Order().ElementAt(t.Value.Count / 2)));
    }

    private sealed record StartTimes(int Level, Dictionary<string, double?> Medians)
    {
        public double? this[string name] => Medians[name];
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
