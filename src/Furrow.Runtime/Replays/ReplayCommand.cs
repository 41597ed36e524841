using Furrow.Engine;
using Furrow.Runtime.Boot;

namespace Furrow.Runtime.Replays;

/// <summary>
/// <c>furrow replay --headless --verify FILE...</c>: re-runs each replay and compares its end and frame count with
/// the header, and its game time with the re-run's. Exit 0 when all match, 1 when one diverges (with the first frame
/// where it does), 2 when a file cannot be read as a replay (one line saying why).
/// </summary>
public static class ReplayCommand
{
    /// <summary>How far the header's game seconds may lie from the re-run's: the rounding of a float, far under a frame.</summary>
    private const float TimeTolerance = 1e-3f;

    public static int Verify(IReadOnlyList<string> files, string? tracePath, TextWriter output, TextWriter errors)
    {
        try { return VerifyChecked(files, tracePath, output, errors); }
        catch (OutputPathException ex)
        {
            errors.WriteLine("furrow: the trace " + ex.Message);
            return 2;
        }
        catch (ContentRefusedException ex) { return ex.Report(); }
    }

    /// <summary>Reads and decodes a replay file; null with the one-line reason when it is not one.</summary>
    public static Replay? Load(string file, out string? problem)
    {
        problem = null;
        var read = RegularFile.Read(file, ReplayFile.MaxFileBytes);
        if (!read.Ok)
        {
            problem = read.Status == FileReadStatus.TooLarge ? $"{file}: too large for a replay" : read.Line;
            return null;
        }
        try { return ReplayFile.Decode(read.Bytes); }
        catch (ReplayFormatException ex)
        {
            problem = $"{file}: damaged replay: {ex.Message}";
            return null;
        }
    }

    private static int VerifyChecked(IReadOnlyList<string> files, string? tracePath, TextWriter output, TextWriter errors)
    {
        using var trace = tracePath == null ? null : OutputPath.OpenText(tracePath);
        int worst = 0;
        foreach (var file in files)
        {
            var replay = Load(file, out var problem);
            if (replay == null)
            {
                errors.WriteLine("furrow: " + problem);
                worst = 2;
                continue;
            }
            if (!replay.ContentHash.AsSpan().SequenceEqual(ContentHash.Shipped()))
                errors.WriteLine($"furrow: {file}: recorded with other content (game {replay.GameVersion}); trying anyway");
            var traceWriter = new TraceWriter(trace);
            var player = new ReplayPlayer(replay, new EngineOptions { Trace = traceWriter });
            player.RunToEnd();
            traceWriter.Flush();
            // The header's time is what a best time shows: it must be the re-run's, not only the end and the frame count.
            float seconds = (float)(player.Engine.Time.Clock - replay.StartClocks.Clock);
            float driving = LevelEnd.DrivingSeconds(seconds);
            if (player.Divergence == null && !(MathF.Abs(seconds - replay.GameSeconds) <= TimeTolerance))
            {
                output.WriteLine($"{file}: diverges at frame {player.Frame}: the re-run took {seconds:0.000} s of game time, the header says {replay.GameSeconds:0.000} s");
                worst = Math.Max(worst, 1);
            }
            else if (player.Divergence == null && replay.DrivingSeconds != replay.GameSeconds && !(MathF.Abs(driving - replay.DrivingSeconds) <= TimeTolerance))
            {
                output.WriteLine($"{file}: diverges at frame {player.Frame}: the re-run drove {driving:0.000} s, the header says {replay.DrivingSeconds:0.000} s");
                worst = Math.Max(worst, 1);
            }
            else if (player.Divergence is { } d)
            {
                output.WriteLine($"{file}: diverges at frame {d.Frame}: {d.What}");
                worst = Math.Max(worst, 1);
            }
            else
                output.WriteLine($"{file}: ok: level {replay.Level} {ReplayPlayer.Describe(replay.Outcome)}, {replay.FrameCount} frames ({replay.GameSeconds:0.0} s of game time)");
        }
        trace?.Flush();
        OutputPath.Verify(trace);
        return worst;
    }
}
