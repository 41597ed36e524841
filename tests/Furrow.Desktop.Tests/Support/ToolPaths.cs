namespace Furrow.Desktop.Tests.Support;

/// <summary>Finds programs on PATH and the built check harness.</summary>
internal static class ToolPaths
{
    /// <summary>
    /// Programs to treat as missing, separated by commas (for example <c>Xvfb,pulseaudio</c>): how a machine
    /// without them runs the suite can be tried on one that has them.
    /// </summary>
    public const string WithoutVariable = "FURROW_TESTS_WITHOUT";

    public static string? Find(string program)
    {
        var without = Environment.GetEnvironmentVariable(WithoutVariable);
        if (!string.IsNullOrEmpty(without) && without.Split(',', StringSplitOptions.TrimEntries).Contains(program)) return null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0 || !Path.IsPathFullyQualified(dir)) continue;
            var p = Path.Combine(dir, program);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>furrow-check.dll, built beside this test project (same configuration).</summary>
    public static string Harness()
    {
        // bin/<Configuration>/<tfm>/ of this project → Harness/bin/<Configuration>/<tfm>/
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = baseDir.Name, config = baseDir.Parent!.Name;
        var project = baseDir.Parent!.Parent!.Parent!.FullName;
        var path = Path.Combine(project, "Harness", "bin", config, tfm, "furrow-check.dll");
        if (!File.Exists(path)) throw new FileNotFoundException("the check harness is not built", path);
        return path;
    }
}
