/*
 * Carries out one render or start-up measurement per call and prints its figures as a single
 * RESULT line on standard output, with problems going to standard error. Run picks the measurement
 * by mode name and returns an exit code. Host and Game run the desktop host for a fixed number of
 * frames and collect figures in a per-frame callback; Bare draws the check scene straight through
 * Raylib for comparison. Those three skip the warm-up frames and end in Report, while the start
 * modes time only the way to a first frame. The warm-up and measured frame counts come from
 * RenderSuite, so the runs stay comparable.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Furrow.Desktop;
using Furrow.Runtime.Boot;
using Furrow.Desktop.Diagnostics;
using Furrow.Desktop.Rendering;
using Furrow.Engine;
using Furrow.Game;
using Raylib_cs;

namespace Furrow.Bench;

/// <summary>The measured runs of the render suite, each in a process of its own.</summary>
internal static class RenderChild
{
    private const float Step = 1f / 60f;

    /// <summary>
    /// An unknown mode returns 64. "game" falls back to level 1 without an argument, while
    /// "bare-level" and "stats" need a level number and throw without one.
    /// </summary>
    public static int Run(string mode, string[] args) => mode switch
    {
        "host" => Host(ui: !args.Contains("--no-ui")),
        "game" => Game(args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1),
        "host-start" => HostStart(),
        "game-start" => GameStart(),
        "bare" => Bare(),
        "bare-window" => BareWindow(),
        "bare-level" => RenderLevelFloor.Run(int.Parse(args[0], CultureInfo.InvariantCulture)),
        "stats" => RenderLevelStats.Run(int.Parse(args[0], CultureInfo.InvariantCulture), args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 0f),
        _ => 64,
    };

    /// <summary>
    /// Renders the check scene through the full engine and host, with or without its interface. The
    /// banners exist only in the interface run, and are then updated after each engine frame.
    /// </summary>
    private static int Host(bool ui)
    {
        int total = RenderSuite.Warmup + RenderSuite.Measured;
        var seconds = new double[total];
        var draws = new int[total];
        long bytesAtWarmup = 0, bytesAtEnd = 0;
        HouseAdService? ads = null;
        if (ui)
        {
            ads = new HouseAdService();
            ads.ShowTopLeftBanner(); ads.ShowTopRightBanner(); ads.ShowRectangleBanner();
        }
        // Frames are numbered from 1, so frame 1 fills index 0, and a frame past the total is
        // ignored. Both arrays are allocated beforehand, so storing a sample allocates nothing in
        // the measured span.
        Action<DesktopFrame> frameFinished = f =>
        {
            int i = (int)f.Frame - 1;
            if (i < total) { seconds[i] = f.FrameSeconds; draws[i] = f.DrawCalls; }
            if (f.Frame == RenderSuite.Warmup) bytesAtWarmup = GC.GetAllocatedBytesForCurrentThread();
            if (f.Frame == total) bytesAtEnd = GC.GetAllocatedBytesForCurrentThread();
        };
        // Without vsync the frame times are not rounded up to the display's refresh; the fixed
        // step gives each run the same animation and camera poses however fast it renders.
        var options = new DesktopOptions { NoVsync = true, MaxFrames = total, FixedFrameTime = Step };
        int code = new DesktopHost(options) { FrameFinished = frameFinished }.Run(e =>
        {
            RenderCheckScene.Register(e, new RenderCheckOptions { Ui = ui });
            if (ads is { } house)
            {
                e.Services.Set(house);
                e.FrameEnded += () => house.Update(e.Time.UnscaledDeltaTime);
            }
        });
        if (code != 0) return code;
        // The draw count is the last frame's here, whereas Game reports the highest of all its
        // frames.
        Report(seconds.AsSpan(RenderSuite.Warmup).ToArray(), (bytesAtEnd - bytesAtWarmup) / (double)(RenderSuite.Measured - 1), draws[^1]);
        return 0;
    }

    /// <summary>
    /// The game itself: a level from its start, its intro camera being the scripted path. Its sounds are loaded as in
    /// a window run (and played when a sound device exists), so peak memory is the game's own.
    /// </summary>
    private static int Game(int level)
    {
        // These variables leave parts of the picture out, to see what they cost. A part name that
        // is not in the enum throws; an unset or empty mesh name skips nothing. They are static
        // settings, so they are set before the host starts.
        var skip = Environment.GetEnvironmentVariable("FURROW_RENDER_SKIP");
        if (!string.IsNullOrEmpty(skip)) SceneRenderer.Skip = Enum.Parse<SceneRenderer.RenderParts>(skip);
        SceneRenderer.SkipMesh = Environment.GetEnvironmentVariable("FURROW_RENDER_SKIP_MESH") is { Length: > 0 } mesh ? mesh : null;
        // Loaded before the host runs, so this loading falls in no frame's time.
        Furrow.Runtime.Boot.GameBootstrap.LoadContent(withSound: true);
        int total = RenderSuite.Warmup + RenderSuite.Measured;
        var seconds = new double[total];
        var draws = new int[total];
        long bytesAtWarmup = 0, bytesAtEnd = 0;
        CpuClock.Mark cpuAtWarmup = default, cpuAtEnd = default;
        long triangles = 0;
        Action<DesktopFrame> frameFinished = f =>
        {
            int i = (int)f.Frame - 1;
            if (i < total) { seconds[i] = f.FrameSeconds; draws[i] = f.DrawCalls; }
            if (f.Frame > RenderSuite.Warmup && f.Frame <= total) triangles += f.DrawnTriangles;
            // The CPU mark first: reading the process's CPU time allocates, and that is the bench's, not the frame's.
            if (f.Frame == RenderSuite.Warmup) { cpuAtWarmup = CpuClock.Mark.Now(); bytesAtWarmup = GC.GetAllocatedBytesForCurrentThread(); }
            // The order is the reverse of the one at the warm-up mark: bytes first, then the CPU
            // mark, so that the mark's own allocation lies outside the counted span at both ends.
            if (f.Frame == total) { bytesAtEnd = GC.GetAllocatedBytesForCurrentThread(); cpuAtEnd = CpuClock.Mark.Now(); }
        };
        var options = new DesktopOptions { NoVsync = true, MaxFrames = total, FixedFrameTime = Step };
        // Expects width and height joined by a small x, so "1920x1080" gives 1920 and 1080; other
        // forms throw.
        if (Environment.GetEnvironmentVariable("FURROW_RENDER_SIZE") is { Length: > 0 } size)
            options = options with { Width = int.Parse(size.Split('x')[0], CultureInfo.InvariantCulture), Height = int.Parse(size.Split('x')[1], CultureInfo.InvariantCulture) };
        int code = new DesktopHost(options) { FrameFinished = frameFinished }.Run(e =>
            Furrow.Runtime.Boot.GameBootstrap.Configure(e, new Furrow.Runtime.Boot.BootOptions { Level = level }));
        if (code != 0) return code;
        Report(seconds.AsSpan(RenderSuite.Warmup).ToArray(), (bytesAtEnd - bytesAtWarmup) / (double)(RenderSuite.Measured - 1), draws.Max(),
            cpuAtEnd.Since(cpuAtWarmup, RenderSuite.Measured) + string.Create(CultureInfo.InvariantCulture, $" tris={triangles / RenderSuite.Measured}"));
        return 0;
    }

    /// <summary>
    /// Times the span from process start to the end of the first frame, runtime start-up included.
    /// The line is printed even when the host fails, with first=0 if no frame finished, so the exit
    /// code has to be checked too.
    /// </summary>
    private static int HostStart()
    {
        double first = 0;
        var host = new DesktopHost(new DesktopOptions { NoVsync = true, MaxFrames = 1 })
        {
            FrameFinished = f => { if (f.Frame == 1) first = SinceStart(); },
        };
        int code = host.Run(e => RenderCheckScene.Register(e));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT first={first}"));
        return code;
    }

    /// <summary>
    /// The game as the player starts it, to its first frame (the title): the game's own build in this checkout, not
    /// this process, whose copies of the game's assemblies are not precompiled as the game's are. Its start-up
    /// marks give the time.
    /// </summary>
    private static int GameStart()
    {
        var game = BuiltGame();
        if (game == null)
        {
            Console.Error.WriteLine("game-start: no build of the game beside this bench's (dotnet build src/Furrow.Desktop -c Release)");
            return 1;
        }
        // Started as a player starts it, with no arguments; stopped once it has said when its first frame was shown.
        var info = new ProcessStartInfo(game) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Asks the game for the start-up marks that the loop below looks for on its standard
        // error. Setting a child's environment and redirecting its output both need
        // UseShellExecute off.
        info.Environment["FURROW_STARTUP_MARKS"] = "1";
        using var p = Process.Start(info)!;
        // Standard output is drained in the background; otherwise a full pipe could block the game
        // while this side waits on standard error.
        var output = p.StandardOutput.ReadToEndAsync();
        double? first = null;
        // Stops at the first-frame mark, or at the null that ReadLine gives once the game's
        // standard error closes. Marks are in milliseconds and the result in seconds, so 850
        // becomes 0.85.
        while (first == null && p.StandardError.ReadLine() is { } line)
        {
            if (StartupMarks.TryRead(line, StartupMarks.FirstFrame, out double ms)) first = ms / 1000;
            if (line.StartsWith("startup ", StringComparison.Ordinal)) Console.Error.WriteLine(line);
        }
        bool exited = p.HasExited;
        // The game would go on running after its first frame, so it is stopped together with its
        // child processes. Waiting afterwards is needed before ExitCode can be read.
        if (!exited) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        _ = output.Result;
        if (first == null)
        {
            Console.Error.WriteLine($"game-start: {game} exited {p.ExitCode} without a first frame");
            return 1;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT first={first:0.0000}"));
        return 0;
    }

    /// <summary>
    /// src/Furrow.Desktop/bin/CONFIGURATION/FRAMEWORK/furrow in the checkout this bench was built in, with its configuration;
    /// or FURROW_BENCH_GAME, to time another build of the game (a published one, say).
    /// </summary>
    private static string? BuiltGame()
    {
        // A path set here is final: if no such file exists the answer is null, with no fallback to
        // the checkout's own build.
        if (Environment.GetEnvironmentVariable("FURROW_BENCH_GAME") is { Length: > 0 } other) return File.Exists(other) ? other : null;
        var here = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory));
        // The last two folders of the bench's output path supply the names: for bin/Release/NAME,
        // NAME is the framework and Release the configuration.
        string framework = here.Name, configuration = here.Parent?.Name ?? "";
        // Climbs to the nearest folder holding the solution file and decides there; a missing
        // build gives null and the search goes no higher.
        for (var d = here; d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Furrow.sln")))
            {
                var path = Path.Combine(d.FullName, "src", "Furrow.Desktop", "bin", configuration, framework, "furrow");
                return File.Exists(path) ? path : null;
            }
        return null;
    }

    /// <summary>
    /// The lowest start-up time to compare with: a window and one cleared frame, without the
    /// engine. The time is taken before the window closes, so closing is not in it.
    /// </summary>
    private static int BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        double first = SinceStart();
        Raylib.CloseWindow();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT first={first}"));
        return 0;
    }

    /// <summary>The floor: the same meshes, shader and camera path with no engine, no traversal, no culling.</summary>
    private static int Bare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare");
        var scene = RenderCheckScene.Build(new RenderCheckOptions { Ui = false });
        // Objects that share mesh and material go into one list, so 50 of them become one
        // instanced draw per mesh part. Their matrices are read once, which holds only for objects
        // that stay still; spinners are kept apart and posed anew each frame.
        var batches = new Dictionary<(MeshData, Furrow.Engine.Material), List<Matrix4x4>>();
        var movers = new List<(MeshRenderer R, CheckSpinner S)>();
        foreach (var o in scene.AllObjects())
        {
            if (o.GetComponent<MeshRenderer>() is not { Mesh: { } mesh } r) continue;
            if (o.GetComponent<CheckSpinner>() is { } s) { movers.Add((r, s)); continue; }
            if (!batches.TryGetValue((mesh, r.SharedMaterial), out var list)) batches[(mesh, r.SharedMaterial)] = list = new();
            // System.Numerics matrices are laid out for row vectors and Raylib expects the
            // transpose; the movers' matrices are transposed at their draw call for the same
            // reason.
            list.Add(Matrix4x4.Transpose(o.Transform.WorldMatrix));
        }
        // Lookups and array copies are done before the loop, so the frames contain little besides
        // drawing. This comes after InitWindow because GPU resources need the window's graphics
        // context.
        var drawn = batches.Select(kv => (Mesh: GpuMesh.For(kv.Key.Item1), Material: kv.Key.Item2, Matrices: kv.Value.ToArray())).ToArray();
        var moverMeshes = movers.Select(m => (Mesh: GpuMesh.For(m.R.Mesh!), m.R.SharedMaterial, m.S.Radius, m.S.Phase, Scale: m.R.Transform.LocalScale)).ToArray();
        var instanced = new LitShader(instanced: true);
        var single = new LitShader(instanced: false);
        var white = new TextureCache();
        var light = Lighting.Default;
        int total = RenderSuite.Warmup + RenderSuite.Measured;
        var seconds = new double[total];
        var clock = Stopwatch.StartNew();
        double last = 0;
        long bytesAtWarmup = 0;
        for (int frame = 0; frame < total; frame++)
        {
            // Time comes from the frame number, not the clock, so each run sees the same poses;
            // the first frame is at 1/60 s.
            float t = (frame + 1) * Step;
            var (pos, target) = CheckCameraPath.PoseAt(t, new RenderCheckOptions().CameraLap);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawRectangleGradientV(0, 0, 1280, 720, light.SkyTop, light.SkyHorizon);
            Raylib.BeginMode3D(new Camera3D(pos, target, Vector3.UnitY, 55f, CameraProjection.Perspective));
            instanced.SetEnvironment(light, pos);
            single.SetEnvironment(light, pos);
            foreach (var b in drawn)
            {
                instanced.SetSurface(b.Material, white.White);
                foreach (var part in b.Mesh.Parts) Raylib.DrawMeshInstanced(part, instanced.Material, b.Matrices, b.Matrices.Length);
            }
            foreach (var m in moverMeshes)
            {
                var (p, r) = CheckSpinner.PoseAt(t, m.Radius, m.Phase);
                // With row vectors the leftmost factor applies first: scale, then rotate, then
                // move. Another order would stretch or shift the mover's path.
                var world = Matrix4x4.CreateScale(m.Scale) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p);
                single.SetSurface(m.SharedMaterial, white.White);
                foreach (var part in m.Mesh.Parts) Raylib.DrawMesh(part, single.Material, Matrix4x4.Transpose(world));
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            // A sample runs from the end of one frame to the end of the next, so EndDrawing is
            // included.
            double now = clock.Elapsed.TotalSeconds;
            seconds[frame] = now - last;
            last = now;
            // The index starts at 0 here, so Warmup - 1 is the last warm-up frame.
            if (frame == RenderSuite.Warmup - 1) bytesAtWarmup = GC.GetAllocatedBytesForCurrentThread();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesAtWarmup;
        // Worked out, not counted: one call per mesh part for each batch, whatever its number of
        // instances, and one per part for each mover. The sky rectangle is left out.
        int drawCalls = drawn.Sum(d => d.Mesh.Parts.Length) + moverMeshes.Sum(m => m.Mesh.Parts.Length);
        // The shaders are released while the window, and with it the graphics context, still
        // exists.
        instanced.Dispose();
        single.Dispose();
        Raylib.CloseWindow();
        Report(seconds.AsSpan(RenderSuite.Warmup).ToArray(), bytes / (double)(RenderSuite.Measured - 1), drawCalls);
        return 0;
    }

    /// <summary>
    /// Prints the RESULT line of key=value pairs from frame times in seconds, of which there must
    /// be at least one. With 600 frames, p50 is ms[300] and p99 ms[594]; "over" is the share of
    /// frames longer than 16.67 ms, so 3 of 600 give 0.005. The cpu text is appended directly after
    /// rss and so has to begin with a space.
    /// </summary>
    internal static void Report(double[] seconds, double bytesPerFrame, int drawCalls, string cpu = "")
    {
        var ms = seconds.Select(s => s * 1000).Order().ToArray();
        double p50 = ms[ms.Length / 2], p99 = ms[(int)(ms.Length * 0.99)], max = ms[^1];
        double over = ms.Count(m => m > 1000.0 / 60) / (double)ms.Length;
        long rss = Process.GetCurrentProcess().PeakWorkingSet64;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"RESULT p50={p50} p99={p99} max={max} over={over} bytes={bytesPerFrame} draws={drawCalls} rss={rss}{cpu}"));
    }

    /// <summary>
    /// StartTime is local time, so it is subtracted from DateTime.Now and not from UtcNow.
    /// </summary>
    private static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
}
