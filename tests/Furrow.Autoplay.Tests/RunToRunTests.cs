using System.Diagnostics;

namespace Furrow.Autoplay.Tests;

/// <summary>
/// Two processes that play the same level headless write the same trace. They must be separate processes:
/// .NET seeds some of its hashing once per process, so two runs inside this test process agree even where
/// the game's outcome hangs on that seed (the physics once solved new contacts in an order it set).
/// </summary>
public class RunToRunTests
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(3);

    // Level 4's seed drill lands on several ground triangles at once early in the field; that is where runs drifted apart.
    [Fact]
    public void Two_processes_playing_level_four_write_the_same_trace_and_time()
    {
        var dir = Directory.CreateTempSubdirectory("furrow-run-to-run-");
        try
        {
            var first = ChildRun.Start(4, Path.Combine(dir.FullName, "a.jsonl"));
            var second = ChildRun.Start(4, Path.Combine(dir.FullName, "b.jsonl"));
            var a = first.Finish();
            var b = second.Finish();

            Assert.True(a.ExitCode == 0, a.Output);
            Assert.True(b.ExitCode == 0, b.Output);
            Assert.Equal(a.Output, b.Output);
            Assert.Null(FirstDifference(a.TracePath, b.TracePath));
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>The first differing line of two traces with its number, or null when they are the same.</summary>
    internal static string? FirstDifference(string pathA, string pathB)
    {
        var a = File.ReadAllLines(pathA);
        var b = File.ReadAllLines(pathB);
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
            if (a[i] != b[i]) return $"line {i + 1}:\n  {a[i]}\n  {b[i]}";
        return a.Length == b.Length ? null : $"{a.Length} lines against {b.Length}";
    }

    internal sealed record RunResult(int ExitCode, string Output, string TracePath);

    /// <summary><c>furrow --headless --autoplay --no-ads</c> in a child process of its own (the child harness built beside the tests).</summary>
    internal sealed class ChildRun
    {
        private readonly Process _process;
        private readonly Task<string> _stdout;
        private readonly Task<string> _stderr;
        private readonly string _tracePath;

        private ChildRun(Process process, string tracePath)
        {
            _process = process;
            _tracePath = tracePath;
            _stdout = process.StandardOutput.ReadToEndAsync();
            _stderr = process.StandardError.ReadToEndAsync();
        }

        public static ChildRun Start(int level, string tracePath) =>
            Start(tracePath, level.ToString(System.Globalization.CultureInfo.InvariantCulture), tracePath);

        /// <summary>The child with these arguments; <paramref name="tracePath"/> is where its trace goes.</summary>
        public static ChildRun Start(string tracePath, params string[] childArgs)
        {
            var start = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            string[] args = [ChildPath(), .. childArgs];
            foreach (var a in args) start.ArgumentList.Add(a);
            return new ChildRun(Process.Start(start)!, tracePath);
        }

        public RunResult Finish()
        {
            if (!_process.WaitForExit(RunLimit))
            {
                _process.Kill(entireProcessTree: true);
                Assert.Fail($"the headless run did not end within {RunLimit.TotalMinutes} minutes");
            }
            _process.WaitForExit();
            var result = new RunResult(_process.ExitCode, _stdout.Result + _stderr.Result, _tracePath);
            _process.Dispose();
            return result;
        }

        /// <summary>The child harness's assembly, from its own build output (Child/, built first).</summary>
        private static string ChildPath()
        {
            const string name = "furrow-headless-child.dll";
            var beside = Path.Combine(AppContext.BaseDirectory, name);
            if (File.Exists(beside)) return beside;
            // tests/Furrow.Autoplay.Tests/bin/<config>/<tfm>/ → tests/Furrow.Autoplay.Tests/Child/bin/<config>/<tfm>/
            var tfm = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var config = tfm.Parent!;
            var project = config.Parent!.Parent!;
            return Path.Combine(project.FullName, "Child", "bin", config.Name, tfm.Name, name);
        }

        /// <summary>The dotnet host running these tests (the SDK names it), else the one on the path.</summary>
        private static string DotnetHost()
        {
            var named = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(named) && File.Exists(named)) return named;
            var current = Environment.ProcessPath;
            if (current != null && Path.GetFileNameWithoutExtension(current) == "dotnet") return current;
            return "dotnet";
        }
    }
}
