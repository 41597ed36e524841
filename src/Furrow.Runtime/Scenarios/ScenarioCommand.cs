namespace Furrow.Runtime.Scenarios;

/// <summary>
/// <c>furrow scenario FILE...</c>: one line per file, the failures under it; exit 0 only when all pass, 2 for a
/// malformed file (or one that is not a scenario at all: a folder, a device) and for a trace that cannot be written.
/// </summary>
public static class ScenarioCommand
{
    public static int Run(IReadOnlyList<FileInfo> files, string? tracePath, TextWriter output)
    {
        try { return RunAll(files, tracePath, output); }
        catch (OutputPathException ex)
        {
            output.WriteLine("furrow: the trace " + ex.Message);
            return 2;
        }
    }

    private static int RunAll(IReadOnlyList<FileInfo> files, string? tracePath, TextWriter output)
    {
        int failed = 0, malformed = 0;
        using var trace = tracePath == null ? null : OutputPath.OpenText(tracePath);
        foreach (var file in files)
        {
            ScenarioFile scenario;
            try { scenario = ScenarioFile.Load(file.FullName, file.ToString()); }
            catch (ScenarioFormatException ex)
            {
                output.WriteLine($"FAIL {file} (malformed)");
                output.WriteLine($"  {Relative(ex.Pos)}: {ex.Message[(ex.Message.IndexOf(": ", StringComparison.Ordinal) + 2)..]}");
                malformed++;
                continue;
            }
            catch (InputFileException ex)
            {
                output.WriteLine("FAIL " + ex.Message);
                malformed++;
                continue;
            }
            var result = new ScenarioRunner(scenario).Run(trace);
            OutputPath.Verify(trace);
            output.WriteLine((result.Passed ? "pass " : "FAIL ") + file);
            foreach (var f in result.Failures) output.WriteLine("  " + f);
            if (!result.Passed) failed++;
        }
        return malformed > 0 ? 2 : failed > 0 ? 1 : 0;
    }

    private static string Relative(FilePos pos) => pos.ToString();
}
