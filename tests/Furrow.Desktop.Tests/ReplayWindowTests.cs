using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Furrow.Desktop.Tests.Support;

namespace Furrow.Desktop.Tests;

/// <summary>
/// <c>furrow replay FILE</c> in the real window, driven through the X server as a player would: ×2 from the keyboard,
/// a click on the seek bar, a step back and Home, then Esc. The bot's level 0 play is recorded headless for it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class ReplayWindowTests(XvfbDisplay display, ReplayWindowTests.Recorded recording) : IClassFixture<ReplayWindowTests.Recorded>
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>The bot's level 0 play, recorded headless in a child process once for these tests.</summary>
    public sealed class Recorded : IDisposable
    {
        private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("furrow-replay-window-");

        public Recorded()
        {
            File = Path.Combine(_dir.FullName, "level0.furrowreplay");
            var env = WindowSmokeTests.Env(":0");
            env.Remove("DISPLAY");
            var run = ChildProcess.Run(ChildProcess.DotnetHost(), [Game, "--headless", "--autoplay", "--level", "0", "--no-ads", "--record", File], env, Limit);
            Assert.True(run.ExitCode == 0, run.Stderr);
            FrameCount = int.Parse(FramesRecorded().Match(run.Stdout).Groups[1].Value, CultureInfo.InvariantCulture);
        }

        public string File { get; }
        public int FrameCount { get; }

        public void Dispose() => _dir.Delete(recursive: true);
    }

    private static string Game => Path.Combine(AppContext.BaseDirectory, "furrow.dll");

    // The seek bar of the controls at 1280×720 and a UI scale of 1: from x 278, 714 wide, on the bar's middle line.
    private const int BarLeft = 278, BarWidth = 714, BarY = 692;

    [XdotoolFact]
    public void A_replay_plays_at_double_speed_seeks_where_the_bar_is_clicked_and_ends_on_Esc()
    {
        Assert.True(display.Display != null, display.SkipReason);
        var env = WindowSmokeTests.Env(display.Display!);
        string file = recording.File, game = Game;
        int frameCount = recording.FrameCount;

        using var watch = new Watching(game, file, env);
        watch.WaitFor("replay: scene Gameplay");
        Xdotool("key", "3");
        watch.WaitFor("replay: speed ×2");
        // Plain playback at ×2 makes no garbage.
        Assert.Equal("0", watch.WaitFor(AllocatedLine()).Groups[1].Value);

        Xdotool("mousemove", (BarLeft + BarWidth * 3 / 4).ToString(CultureInfo.InvariantCulture), BarY.ToString(CultureInfo.InvariantCulture));
        Xdotool("mousedown", "1");
        Thread.Sleep(100);
        Xdotool("mouseup", "1");
        int landed = int.Parse(watch.WaitFor(SeekedLine()).Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(landed, frameCount * 3 / 4 - frameCount / 50, frameCount * 3 / 4 + frameCount / 50);

        // Five seconds back is a re-run from the start on a fresh engine.
        Xdotool("key", "Left");
        var back = watch.WaitFor(SeekedLine());
        Assert.InRange(int.Parse(back.Groups[1].Value, CultureInfo.InvariantCulture), landed - 5 * 60 - 30, landed - 5 * 60 + 30);
        Assert.Equal("2", back.Groups[2].Value);
        Xdotool("key", "Home");
        Assert.Equal("0", watch.WaitFor(SeekedLine()).Groups[1].Value);

        Xdotool("key", "Escape");
        var (code, stderr) = watch.End();
        Assert.True(code == 0, $"exit {code}\n{stderr}");
        Assert.DoesNotContain("Unhandled", stderr);
        Assert.DoesNotContain("crash", stderr);
    }

    /// <summary>
    /// The hook the menu's Replays list calls: the running game gives way to the viewer between two frames (told
    /// first, so it can save its play), Esc leaves it, and a fresh game boots in the same window and runs on.
    /// </summary>
    [XdotoolFact]
    public void The_running_game_switches_to_watching_and_back_to_a_fresh_game()
    {
        var run = Script(["--max-frames", "240", "--at", "30:watch:" + recording.File, "--at", "150:tap:Escape", "--at", "260:state"]);
        var lines = run.Stdout.Split('\n');
        int left = Array.FindIndex(lines, l => l.StartsWith("LEFT frame=30 ", StringComparison.Ordinal));
        int watched = Array.FindIndex(lines, l => l.StartsWith("replay: scene Gameplay", StringComparison.Ordinal));
        int booted = Array.FindIndex(lines, l => l.StartsWith("BOOTED frame=", StringComparison.Ordinal));
        int after = Array.FindIndex(lines, l => l.StartsWith("STATE frame=260 ", StringComparison.Ordinal));
        Assert.True(left >= 0 && watched > left && booted > watched && after > booted, run.Stdout);
    }

    [XdotoolFact]
    public void A_file_that_is_no_replay_leaves_the_game_running_with_one_line_saying_why()
    {
        var dir = Directory.CreateTempSubdirectory("furrow-replay-damaged-");
        try
        {
            string file = Path.Combine(dir.FullName, "damaged.furrowreplay");
            System.IO.File.WriteAllBytes(file, [1, 2, 3, 4, 5]);
            var run = Script(["--max-frames", "90", "--at", "30:watch:" + file, "--at", "80:state"]);
            Assert.DoesNotContain("LEFT", run.Stdout);
            Assert.Contains("STATE frame=80 ", run.Stdout);
            Assert.Contains($"furrow: {file}: damaged replay", run.Stderr);
        }
        finally { dir.Delete(recursive: true); }
    }

    private ChildProcess.Result Script(string[] args)
    {
        Assert.True(display.Display != null, display.SkipReason);
        var run = ChildProcess.Harness(["--script", "--xdotool", ToolPaths.Find("xdotool")!, .. args], WindowSmokeTests.Env(display.Display!), Limit);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        return run;
    }

    [GeneratedRegex(@"\((?:won|lost|left|unfinished), (\d+) frames\)")]
    internal static partial Regex FramesRecorded();

    [GeneratedRegex(@"replay: seeked to frame (\d+) of \d+ in \d+ ms \(engine (\d+);")]
    private static partial Regex SeekedLine();

    [GeneratedRegex(@"replay: (\d+) B allocated in frames")]
    private static partial Regex AllocatedLine();

    private void Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo(ToolPaths.Find("xdotool")!) { UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display.Display;
        using var p = Process.Start(info)!;
        Assert.True(p.WaitForExit(10_000), "xdotool did not finish");
    }

    /// <summary>The watching process, its developer log read line by line as it comes.</summary>
    private sealed class Watching : IDisposable
    {
        private readonly Process _process;
        private readonly BlockingCollection<string> _lines = new();
        private readonly System.Text.StringBuilder _all = new();

        public Watching(string game, string file, Dictionary<string, string?> env)
        {
            var info = new ProcessStartInfo(ChildProcess.DotnetHost()) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { game, "replay", file, "--debug" }) info.ArgumentList.Add(a);
            foreach (var (k, v) in env)
            {
                if (v == null) info.Environment.Remove(k);
                else info.Environment[k] = v;
            }
            _process = Process.Start(info)!;
            _process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) { _lines.CompleteAdding(); return; }
                lock (_all) _all.AppendLine(e.Data);
                _lines.Add(e.Data);
            };
            _process.OutputDataReceived += (_, _) => { };
            _process.BeginErrorReadLine();
            _process.BeginOutputReadLine();
        }

        public void WaitFor(string text) => WaitFor(new Regex(Regex.Escape(text)));

        public Match WaitFor(Regex pattern)
        {
            var deadline = DateTime.UtcNow + Limit;
            while (DateTime.UtcNow < deadline)
            {
                if (!_lines.TryTake(out var line, TimeSpan.FromMilliseconds(200)))
                {
                    if (_lines.IsCompleted) break;
                    continue;
                }
                if (pattern.Match(line) is { Success: true } m) return m;
            }
            string seen;
            lock (_all) seen = _all.ToString();
            throw new Xunit.Sdk.XunitException($"no line matching '{pattern}' from the watching window; it said:\n{seen}");
        }

        public (int Code, string Stderr) End()
        {
            Assert.True(_process.WaitForExit((int)Limit.TotalMilliseconds), "the watching window did not close on Esc");
            _process.WaitForExit();
            lock (_all) return (_process.ExitCode, _all.ToString());
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }
}
