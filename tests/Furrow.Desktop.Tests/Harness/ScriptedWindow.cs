using System.Diagnostics;
using System.Globalization;
using Furrow.Desktop;
using Furrow.Runtime.Boot;
using Furrow.Desktop.Diagnostics;
using Furrow.Game;
using Raylib_cs;

/// <summary>
/// A window run driven at given frames from outside, through the X server, the way a player's keyboard and
/// desktop reach it:
/// furrow-check --script [--game LEVEL] [--width W] [--height H] [--ads] --max-frames N
///              [--xdotool PATH] [--at FRAME:ACTION]... [--alloc-from FRAME]
/// With --game the real game runs as the window command starts it (its own pause wiring, sound, preferences);
/// otherwise the render check scene. Each frame advances 1/60 s. Actions, run after the frame is shown:
/// <c>state</c> prints a STATE line; <c>down:KEY</c> / <c>up:KEY</c> press and release a key; <c>focus:root</c>
/// gives the keyboard focus to the root window; <c>focus:self</c> gives it back; <c>point:OPERATION</c> moves the
/// pointer to the middle of the showing button whose click calls that operation of the level; <c>click</c> presses
/// and releases the left button at once, both before the next poll; <c>mousedown</c> / <c>mouseup</c> press and
/// release it; <c>watch:FILE</c> (the check scene only) switches the window to watching the replay FILE, and back
/// to a fresh check scene when it is left. Frames count on through watching and the game after it (each part stops
/// at --max-frames of its own). --alloc-from prints the managed
/// bytes the frame thread allocated from that frame to the last (actions not counted) and each frame that did.
/// The last line is PEAKRSS: the process's peak resident memory in bytes (VmHWM).
/// </summary>
internal static class ScriptedWindow
{
    private sealed record Step(int Frame, string Action);

    public static int Run(string[] args)
    {
        int? level = null;
        int width = 1280, height = 720, maxFrames = 0, allocFrom = 0;
        bool ads = false, realTime = false;
        string? xdotool = null, record = null;
        var steps = new List<Step>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--game": level = Int(args[++i]); break;
                case "--width": width = Int(args[++i]); break;
                case "--height": height = Int(args[++i]); break;
                case "--max-frames": maxFrames = Int(args[++i]); break;
                case "--alloc-from": allocFrom = Int(args[++i]); break;
                case "--ads": ads = true; break;
                case "--real-time": realTime = true; break;
                case "--record": record = args[++i]; break;
                case "--xdotool": xdotool = args[++i]; break;
                case "--at":
                    var at = args[++i];
                    int colon = at.IndexOf(':');
                    steps.Add(new Step(Int(at[..colon]), at[(colon + 1)..]));
                    break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 64;
            }
        }
        if (maxFrames <= 0) { Console.Error.WriteLine("--max-frames is needed"); return 64; }

        var bytes = new long[maxFrames + 1];
        long last = 0;
        int shown = 0;
        var failures = new List<string>();
        DesktopHost? checkHost = null;
        Action<DesktopFrame> frameFinished = f =>
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            int frame = ++shown;
            if (frame <= maxFrames) bytes[frame] = now - last;
            foreach (var step in steps)
            {
                if (step.Frame != frame) continue;
                if (step.Action.StartsWith("watch:", StringComparison.Ordinal) && checkHost != null) checkHost.Watch(step.Action[6..]);
                else if (!Act(step.Action, frame, xdotool)) failures.Add($"frame {frame}: {step.Action} failed");
            }
            last = GC.GetAllocatedBytesForCurrentThread();
        };
        // With --real-time each frame takes the time it really took, as a player's does.
        var options = new DesktopOptions { Width = width, Height = height, NoVsync = true, MaxFrames = maxFrames, FixedFrameTime = realTime ? null : 1f / 60f };
        int code;
        if (level is { } n)
            code = WindowRun.Run(new BootOptions { Level = n, NoAds = !ads }, options, tracePath: null, frameFinished, record);
        else
        {
            HouseAdService? service = null;
            if (ads)
            {
                service = new HouseAdService();
                service.ShowTopLeftBanner();
                service.ShowTopRightBanner();
            }
            checkHost = new DesktopHost(options)
            {
                FrameFinished = frameFinished,
                Log = Console.WriteLine,
                GameLeaving = engine => Console.WriteLine($"LEFT frame={shown} scene={engine.Scenes.ActiveName}"),
                AfterWatching = engine =>
                {
                    Console.WriteLine($"BOOTED frame={shown}");
                    RenderCheckScene.Register(engine);
                },
            };
            code = checkHost.Run(engine =>
            {
                RenderCheckScene.Register(engine);
                if (service != null) engine.Services.Set(service);
            });
        }
        foreach (var failure in failures) Console.Error.WriteLine(failure);
        if (allocFrom > 0)
        {
            long total = 0;
            for (int f = allocFrom + 1; f <= maxFrames; f++)
            {
                total += bytes[f];
                if (bytes[f] != 0) Console.WriteLine($"ALLOCFRAME {f} {bytes[f]}");
            }
            Console.WriteLine($"ALLOC {total}");
        }
        Console.WriteLine($"PEAKRSS {PeakResident()}");
        return code != 0 ? code : failures.Count > 0 ? 1 : 0;
    }

    private static bool Act(string action, int frame, string? xdotool)
    {
        if (action == "state")
        {
            Console.WriteLine(State(frame));
            return true;
        }
        if (xdotool == null) return false;
        var parts = action.Split(':');
        return (parts[0], parts.Length > 1 ? parts[1] : "") switch
        {
            ("down", var key) => Tool(xdotool, "keydown", key) != null,
            ("up", var key) => Tool(xdotool, "keyup", key) != null,
            // Press and release at once, both before the next poll: the tap a fast finger makes at a low frame rate.
            ("tap", var key) => Tool(xdotool, "key", key) != null,
            ("mousedown", _) => Tool(xdotool, "mousedown", "1") != null,
            ("mouseup", _) => Tool(xdotool, "mouseup", "1") != null,
            ("click", _) => Tool(xdotool, "mousedown", "1", "mouseup", "1") != null,
            ("point", var operation) => ButtonMiddle(operation) is { } at &&
                                        Tool(xdotool, "search", "--pid", Environment.ProcessId.ToString(CultureInfo.InvariantCulture)) is { } window &&
                                        Tool(xdotool, "mousemove", "--window", window.Split('\n')[0], "--sync",
                                            at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture)) != null,
            ("focus", "root") => Tool(xdotool, "search", "--maxdepth", "0", "--name", "") is { } root && Tool(xdotool, "windowfocus", "--sync", root) != null,
            ("focus", "self") => Tool(xdotool, "search", "--pid", Environment.ProcessId.ToString(CultureInfo.InvariantCulture)) is { } self &&
                                 Tool(xdotool, "windowfocus", "--sync", self.Split('\n')[0]) != null,
            _ => false,
        };
    }

    private static string State(int frame)
    {
        var line = string.Create(CultureInfo.InvariantCulture,
            $"STATE frame={frame} size={Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} monitor={Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor())}x{Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor())} borderless={(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? 1 : 0)} focused={(Raylib.IsWindowFocused() ? 1 : 0)}");
        if (gamemanager.instac is { } level && !level.GameObject.IsDestroyed)
            line += string.Create(CultureInfo.InvariantCulture, $" timescale={level.Engine.Time.TimeScale} paused={(level.pausepanal.ActiveInHierarchy ? 1 : 0)} camera={level.Engine.Cameras.Pose.Position.X:0.0},{level.Engine.Cameras.Pose.Position.Z:0.0}");
        return line;
    }

    /// <summary>The window pixel at the middle of the level's showing button that calls <paramref name="operation"/>, or null.</summary>
    private static (int X, int Y)? ButtonMiddle(string operation)
    {
        if (gamemanager.instac is not { } level || level.Engine.Scenes.Active is not { } scene) return null;
        var buttons = new List<Furrow.Engine.Button>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(buttons);
        var layout = level.Engine.Services.Find<Furrow.Engine.UiLayout>() ?? new Furrow.Engine.UiLayout();
        var view = layout.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        foreach (var b in buttons)
        {
            if (!b.GameObject.ActiveInHierarchy || b.GameObject.GetComponent<Furrow.Engine.RectTransform>() is not { } rt) continue;
            foreach (var action in b.OnClick)
            {
                if (action is not Furrow.Engine.CallAction call || call.Operation != operation) continue;
                var r = rt.CanvasRect;
                return ((int)((r.XMin + r.XMax) * 0.5f * view.Scale), (int)(view.PixelHeight - (r.YMin + r.YMax) * 0.5f * view.Scale));
            }
        }
        return null;
    }

    /// <summary>Runs the tool to its end; its trimmed output, or null when it failed.</summary>
    private static string? Tool(string path, params string[] args)
    {
        var info = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(10_000)) { p.Kill(); return null; }
        return p.ExitCode == 0 ? output.Trim() : null;
    }

    /// <summary>VmHWM from /proc/self/status, in bytes; -1 where there is none.</summary>
    private static long PeakResident()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        return -1;
    }

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);
}
