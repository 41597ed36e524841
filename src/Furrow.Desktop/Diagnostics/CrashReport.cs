using System.Reflection;

namespace Furrow.Desktop.Diagnostics;

/// <summary>
/// The last word on an exception nothing else caught: the whole story (exception, stack, game version) goes
/// to a file in the state folder ($XDG_STATE_HOME/furrow, else ~/.local/state/furrow), and the console gets
/// one line saying where.
/// </summary>
internal static class CrashReport
{
    public const int ExitCode = 70; // EX_SOFTWARE: an internal error, not bad input (2) or a failed run (1)

    public static string GameVersion =>
        typeof(CrashReport).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(CrashReport).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>The folder reports go in, from the environment's values (an XDG path must be absolute to count).</summary>
    public static string Folder(string? xdgStateHome, string home) =>
        !string.IsNullOrEmpty(xdgStateHome) && Path.IsPathFullyQualified(xdgStateHome)
            ? Path.Combine(xdgStateHome, "furrow")
            : Path.Combine(home, ".local", "state", "furrow");

    public static string DefaultFolder() =>
        Folder(Environment.GetEnvironmentVariable("XDG_STATE_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>Writes the report and the one line; returns the report's path, or null when it could not be written.</summary>
    public static string? Handle(Exception ex, TextWriter console, string folder, DateTime now)
    {
        string? path = null;
        try
        {
            Directory.CreateDirectory(folder);
            path = Path.Combine(folder, $"crash-{now:yyyyMMdd-HHmmss-fff}.txt");
            File.WriteAllText(path, $"furrow {GameVersion}\n{now:O}\n{Environment.OSVersion}, .NET {Environment.Version}\n\n{ex}\n");
        }
        catch (Exception) { path = null; }
        string what = $"{ex.GetType().Name}: {FirstLine(ex.Message)}";
        console.WriteLine(path != null
            ? $"furrow: an internal error stopped the game ({what}); the report is in {path}"
            : $"furrow: an internal error stopped the game ({what}); no report could be written to {folder}");
        return path;
    }

    private static string FirstLine(string message)
    {
        int i = message.IndexOfAny(['\r', '\n']);
        return i < 0 ? message : message[..i];
    }
}
