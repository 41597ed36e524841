using System.Diagnostics;

namespace Furrow.Desktop.Services;

/// <summary>
/// Opens an allowed link with xdg-open found on PATH (absolute entries only, so never the working
/// folder), as one argument, without a shell, without waiting: the process is reaped in the background.
/// </summary>
public static class LinkOpener
{
    public const string Opener = "xdg-open";

    /// <summary>The opener's absolute path from a PATH value, or null. Empty and relative entries are skipped.</summary>
    public static string? FindOpener(string? pathVariable)
    {
        if (string.IsNullOrEmpty(pathVariable)) return null;
        foreach (var entry in pathVariable.Split(Path.PathSeparator))
        {
            if (entry.Length == 0 || !Path.IsPathFullyQualified(entry)) continue;
            var candidate = Path.Combine(entry, Opener);
            if (File.Exists(candidate) && IsExecutable(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Starts the opener for <paramref name="link"/> if the policy allows it; false and a log line otherwise.</summary>
    public static bool TryOpen(string? link, Action<string> log, string? pathVariable = null)
    {
        if (!LinkPolicy.IsAllowed(link))
        {
            log($"link refused: {Describe(link)}");
            return false;
        }
        var opener = FindOpener(pathVariable ?? Environment.GetEnvironmentVariable("PATH"));
        if (opener == null)
        {
            log("link not opened: no xdg-open on PATH");
            return false;
        }
        var info = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        info.ArgumentList.Add(link!);
        try
        {
            var process = Process.Start(info);
            if (process == null) return false;
            _ = Task.Run(() =>
            {
                using (process) process.WaitForExit();
            });
            return true;
        }
        catch (Exception ex)
        {
            log($"link not opened: {ex.Message}");
            return false;
        }
    }

    private static bool IsExecutable(string path)
    {
        if (OperatingSystem.IsWindows()) return true;
        var mode = File.GetUnixFileMode(path);
        return (mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
    }

    private static string Describe(string? link)
    {
        if (link == null) return "(null)";
        var s = link.Length > 80 ? link[..80] + "…" : link;
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return "\"" + new string(chars) + "\"";
    }
}
