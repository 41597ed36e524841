using System.Diagnostics;
using System.Reflection;

namespace Furrow.Runtime.Replays;

/// <summary>What a check in a child process found.</summary>
public enum CheckVerdict
{
    /// <summary>The replay re-ran as recorded (exit 0).</summary>
    Ok,
    /// <summary>It went another way, or is damaged (exit 1 or 2).</summary>
    Failed,
    /// <summary>No answer: the child could not start, ran past the time limit, crashed, or was stopped.</summary>
    NotChecked,
}

/// <summary>
/// Checks a replay in a child process of the game's own executable (<c>furrow replay --headless --verify FILE</c>),
/// never beside a running game: the game keeps process-wide state that a re-run would share. The child runs at
/// idle priority and is killed past its time limit.
/// </summary>
public sealed class VerifyChild(string program, IReadOnlyList<string> leadingArguments, TimeSpan limit)
{
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromMinutes(2);

    public string Program { get; } = program;
    public IReadOnlyList<string> LeadingArguments { get; } = leadingArguments;

    /// <summary>
    /// This process's own game, as it was started: the executable itself, or the dotnet host with the entry assembly
    /// when run as <c>dotnet furrow.dll</c>. Null when neither can be found.
    /// </summary>
    public static VerifyChild? OwnExecutable(TimeSpan? limit = null)
    {
        string? process = Environment.ProcessPath;
        if (string.IsNullOrEmpty(process)) return null;
        if (!string.Equals(Path.GetFileNameWithoutExtension(process), "dotnet", StringComparison.OrdinalIgnoreCase))
            return new VerifyChild(process, [], limit ?? DefaultLimit);
        // Beside the executable's files: an assembly's own location is empty in a single-file or native build.
        string? name = Assembly.GetEntryAssembly()?.GetName().Name;
        string? entry = name == null ? null : Path.Combine(AppContext.BaseDirectory, name + ".dll");
        return entry == null || !File.Exists(entry) ? null : new VerifyChild(process, [entry], limit ?? DefaultLimit);
    }

    /// <summary>Runs the check of <paramref name="replayPath"/> to its end; <paramref name="stop"/> kills the child.</summary>
    public CheckVerdict Run(string replayPath, CancellationToken stop, out string report)
    {
        var start = new ProcessStartInfo(Program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in LeadingArguments) start.ArgumentList.Add(a);
        foreach (var a in (string[])["replay", "--headless", "--verify", replayPath]) start.ArgumentList.Add(a);
        Process child;
        try { child = Process.Start(start) ?? throw new InvalidOperationException("no process"); }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            report = $"the check could not start {Program}: {ex.Message}";
            return CheckVerdict.NotChecked;
        }
        using (child)
        {
            try { child.PriorityClass = ProcessPriorityClass.Idle; }
            catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception) { }
            child.StandardInput.Close();
            var stdout = child.StandardOutput.ReadToEndAsync(CancellationToken.None);
            var stderr = child.StandardError.ReadToEndAsync(CancellationToken.None);
            bool ended;
            try { ended = child.WaitForExitAsync(stop).Wait(limit); }
            catch (AggregateException) { ended = false; }
            if (!ended)
            {
                try { child.Kill(entireProcessTree: true); }
                catch (InvalidOperationException) { }
                child.WaitForExit();
                report = stop.IsCancellationRequested ? "the check was stopped" : $"the check ran past {limit.TotalSeconds:0} s and was stopped";
                return CheckVerdict.NotChecked;
            }
            child.WaitForExit();
            string said = FirstLine(stdout.Result) ?? FirstLine(stderr.Result) ?? "";
            report = $"exit {child.ExitCode}: {said}";
            return child.ExitCode switch
            {
                0 => CheckVerdict.Ok,
                1 or 2 => CheckVerdict.Failed,
                _ => CheckVerdict.NotChecked,
            };
        }
    }

    private static string? FirstLine(string text)
    {
        foreach (var line in text.Split('\n'))
            if (line.Trim() is { Length: > 0 } l) return l;
        return null;
    }
}
