/*
 * Runs the scenario command in-process on hostile file system objects: folders, pipes, devices,
 * links, oversized or unreadable files, and trace paths that cannot be written. Make and Trace
 * turn a row's label into a real path under a temporary folder, Run executes the command under a
 * time limit, and the test checks the exit code and the line naming the path. The last tests go
 * below the command to OutputPath, whose guarded stream must report a failed write. Dispose
 * restores permissions and removes the folder.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Furrow.Runtime;
using Furrow.Runtime.Scenarios;

namespace Furrow.Scenarios.Tests;

/// <summary>A theory that root cannot run: root reads and writes past the permission bits these rows rely on.</summary>
public sealed class NotAsRootTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Setting Skip in the constructor lets the decision fall on the machine that runs the tests,
    /// so the rows show up as skipped rather than failed.
    /// </summary>
    public NotAsRootTheoryAttribute()
    {
        if (Environment.IsPrivilegedProcess) Skip = "runs as root, which ignores file and folder permissions";
    }
}

/// <summary>What the scenario command makes of files that cannot be scenarios, and of trace paths it cannot write.</summary>
[SupportedOSPlatform("linux")]
public sealed class ScenarioInputTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each row, so each gets its own empty folder and the fixed
    /// name s.yaml cannot clash.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("furrow-input").FullName;

    public void Dispose()
    {
        // Owner rights go back on before the recursive delete, which has to list and change the
        // folders it empties.
        foreach (var f in Directory.EnumerateFileSystemEntries(_dir, "*", SearchOption.AllDirectories))
            try { File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); } catch (IOException) { }
        File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.Delete(_dir, true);
    }

    /// <summary>Runs the command on one file with its own time limit: a hang fails the test rather than stalling the run.</summary>
    private static (int Code, string Output) Run(string path, string? trace = null)
    {
        // The output is read only after the task has finished, so the writer is not shared between
        // threads at that moment. An exception inside the command surfaces from Wait and fails the
        // test.
        var output = new StringWriter();
        var run = Task.Run(() => ScenarioCommand.Run([new FileInfo(path)], trace, output));
        Assert.True(run.Wait(TimeSpan.FromSeconds(20)), $"the command hung on {path}");
        return (run.Result, output.ToString());
    }

    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    public static TheoryData<string, string> MalformedFiles => new()
    {
        { "scene: Barn\n", ":1:8: unknown scene 'Barn'" },
        { "scene: Gameplay\nlevel: 99\n", ":2:8: level is a number from 0 to 9" },
        { "scene: Gameplay\nlevel: -1\n", ":2:8: level is a number from 0 to 9" },
        { "scene: Gameplay\n...\n---\nscene: Gameplay\n", ":4:1: a scenario is one YAML document" },
        { "scene: Gameplay\nsteps:\n  - at: 1\n    after: 1\n    press: skip\n", ":4:5: a step has 'at' or 'after', not both" },
        { "scene: Gameplay\nsteps:\n  - at: 1e300\n    press: skip\n", ":3:9: the step falls at" },
        { "scene: Gameplay\nsteps:\n  - at: .inf\n    press: skip\n", ":3:9: expected a number" },
    };

    [Theory]
    [MemberData(nameof(MalformedFiles))]
    public void A_malformed_scenario_exits_2_with_its_file_line_and_column(string text, string expected)
    {
        var path = Write("s.yaml", text);
        var watch = Stopwatch.StartNew();
        var (code, output) = Run(path);
        Assert.Equal(2, code);
        Assert.Contains(path + expected, output);
        // Tighter than the 20 seconds in Run: a malformed file must be refused promptly, not
        // merely in the end.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"took {watch.Elapsed}");
    }

    /// <summary>
    /// Labels rather than paths, since the folder exists only once the test instance does. Several
    /// kinds punish a careless read: opening a fifo without a writer blocks, and /dev/zero never
    /// ends.
    /// </summary>
    public static TheoryData<string> NotFiles => new() { "directory", "fifo", "/dev/zero", "link to /dev/zero", "dangling link", "too large" };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void A_path_that_is_not_a_scenario_file_exits_2_with_one_line_naming_it(string kind)
    {
        var path = Make(kind);
        var (code, output) = Run(path);
        Assert.Equal(2, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Cuts the single line to the length of the expected prefix, so the reason after "is" may
        // differ by kind. Assert.Single also rules out a second line, such as a stack trace.
        Assert.Equal($"FAIL {path}: is", Assert.Single(lines)[..($"FAIL {path}: is".Length)]);
    }

    [NotAsRootTheory]
    [InlineData("mode 000")]
    public void An_unreadable_scenario_exits_2_with_one_line_naming_it(string kind)
    {
        var path = Make(kind);
        var (code, output) = Run(path);
        Assert.Equal(2, code);
        Assert.Equal($"FAIL {path}: cannot be read (permission denied)", output.Trim());
    }

    /// <summary>
    /// Creates the object for a label and returns its path. Only "/dev/zero" returns a path outside
    /// the temporary folder, as that device already exists.
    /// </summary>
    private string Make(string kind)
    {
        var path = Path.Combine(_dir, "s.yaml");
        switch (kind)
        {
            case "directory": Directory.CreateDirectory(path); break;
            // Waits for mkfifo to exit, or the command could look for the path before the pipe is
            // there.
            case "fifo": Process.Start("mkfifo", path).WaitForExit(); break;
            case "/dev/zero": return "/dev/zero";
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "dangling link": File.CreateSymbolicLink(path, Path.Combine(_dir, "gone.yaml")); break;
            // The padding is a YAML comment, so size is the only thing wrong with the file: 17
            // bytes before it and a line end after it put it 18 bytes over the limit.
            case "too large": File.WriteAllText(path, "scene: Gameplay\n#" + new string('x', InputFile.DefaultMaxBytes) + "\n"); break;
            // The text is written first, because a file with mode 000 could no longer be opened
            // for writing.
            case "mode 000": Write("s.yaml", "scene: Gameplay\n"); File.SetUnixFileMode(path, UnixFileMode.None); break;
        }
        return path;
    }

    /// <summary>
    /// A scenario that passes with a usable trace path, so an exit code of 2 in the trace tests
    /// must come from the trace.
    /// </summary>
    private const string Passing = "scene: Gameplay\nlevel: 7\nsteps:\n  - at: 0.5\n    expect: {active: [tractor]}\n";

    public static TheoryData<string> BadTraces => new() { "missing folder", "directory", "/dev/full", "/proc", "a file as folder" };

    [Theory]
    [MemberData(nameof(BadTraces))]
    public void A_trace_that_cannot_be_written_is_refused_before_the_run_with_exit_2(string kind)
    {
        var trace = Trace(kind);
        var (code, output) = Run(Write("s.yaml", Passing), trace);
        Assert.Equal(2, code);
        // Refused before any scenario ran: no pass line, one line naming the path.
        Assert.Equal($"furrow: the trace {trace}: ", Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries))[..($"furrow: the trace {trace}: ".Length)]);
    }

    [NotAsRootTheory]
    [InlineData("read-only folder")]
    public void A_trace_in_a_read_only_folder_is_refused_before_the_run(string kind)
    {
        var trace = Trace(kind);
        var (code, output) = Run(Write("s.yaml", Passing), trace);
        Assert.Equal(2, code);
        Assert.Equal($"furrow: the trace {trace}: cannot be written (permission denied)", output.Trim());
    }

    /// <summary>
    /// Builds a trace path that cannot be written. The default branch serves the "read-only folder"
    /// label, and a mistyped label would end up there too.
    /// </summary>
    private string Trace(string kind)
    {
        switch (kind)
        {
            case "missing folder": return Path.Combine(_dir, "no-such-folder", "t.jsonl");
            case "directory": return _dir;
            case "/dev/full": return "/dev/full";
            case "/proc": return "/proc/self/furrow-trace";
            // Here a plain file stands where the path needs a folder.
            case "a file as folder": return Path.Combine(Write("plain", "x"), "t.jsonl");
            default:
                var folder = Directory.CreateDirectory(Path.Combine(_dir, "ro")).FullName;
                // Read and execute still let the folder be listed and entered; without write no
                // new file can be created in it.
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                return Path.Combine(folder, "t.jsonl");
        }
    }

    [Fact]
    public void A_good_trace_path_is_written_and_a_probe_leaves_no_file_behind()
    {
        var trace = Path.Combine(_dir, "t.jsonl");
        // The probe comes before the run on purpose: null means no problem, and the next line
        // shows that finding this out left no file. After the run the file would exist anyway.
        Assert.Null(OutputPath.Problem(trace));
        Assert.False(File.Exists(trace));
        var (code, _) = Run(Write("s.yaml", Passing), trace);
        Assert.Equal(0, code);
        Assert.True(new FileInfo(trace).Length > 0);
    }

    [Fact]
    public void A_write_that_fails_in_the_middle_of_a_run_names_the_path()
    {
        // /dev/full takes the open and fails every write: the failure an almost full disk gives mid-run.
        var writer = new StreamWriter(OutputPath.Guard(new FileStream("/dev/full", FileMode.Open, FileAccess.Write), "/dev/full"));
        // The write is larger than the writer's buffer and Flush pushes out the rest, so the
        // device is reached and the failure does not wait in memory.
        var ex = Assert.Throws<OutputPathException>(() => { writer.Write(new string('x', 10_000)); writer.Flush(); });
        Assert.Equal("/dev/full: cannot be written (No space left on device)", ex.Message);
        // Disposing after the failure must stay quiet; an exception here would fail the test.
        writer.Dispose();
    }

    [Fact]
    public void A_write_failure_that_the_game_caught_is_still_reported_at_the_end_of_the_run()
    {
        // A trace event raised inside a behaviour's step fails where the engine logs step failures and goes on.
        using var writer = new StreamWriter(OutputPath.Guard(new FileStream("/dev/full", FileMode.Open, FileAccess.Write), "/dev/full"));
        // The empty catch plays the engine's part of swallowing the exception, so the failure must
        // be remembered elsewhere.
        try { writer.Write(new string('x', 10_000)); writer.Flush(); }
        catch (OutputPathException) { }
        // Four characters stay in the writer's buffer and raise nothing, leaving Verify as the
        // place where the earlier failure has to appear.
        writer.Write("more");
        var ex = Assert.Throws<OutputPathException>(() => OutputPath.Verify(writer));
        Assert.Equal("/dev/full: cannot be written (No space left on device)", ex.Message);
    }
}
