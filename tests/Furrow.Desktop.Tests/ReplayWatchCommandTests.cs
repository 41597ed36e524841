using Furrow.Desktop.Tests.Support;

namespace Furrow.Desktop.Tests;

/// <summary><c>furrow replay FILE</c> refusing what it cannot watch: one line on stderr and exit 2, no window opened.</summary>
public sealed class ReplayWatchCommandTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public static TheoryData<string, byte[]?, string> Refused => new()
    {
        { "empty", [], "damaged replay" },
        { "garbage", [0x13, 0x37, 0xde, 0xad, 0xbe, 0xef, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9], "damaged replay" },
        { "missing", null, "missing" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_cannot_be_watched_is_one_line_and_exit_2(string name, byte[]? contents, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("furrow-replay-refused-");
        try
        {
            string file = Path.Combine(dir.FullName, name + ".furrowreplay");
            if (contents != null) File.WriteAllBytes(file, contents);
            var run = Furrow(["replay", file]);
            Assert.Equal(2, run.ExitCode);
            var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(lines.Length == 1, run.Stderr);
            Assert.StartsWith($"furrow: {file}", lines[0]);
            Assert.Contains(expected, lines[0]);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Theory]
    [InlineData(new[] { "replay", "a.furrowreplay", "b.furrowreplay" }, "watch one file at a time")]
    [InlineData(new[] { "replay", "a.furrowreplay", "--trace", "t.jsonl" }, "--trace goes with --headless --verify")]
    public void Watching_takes_one_file_and_no_trace(string[] args, string expected)
    {
        var run = Furrow(args);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(expected, run.Stderr);
    }

    private static ChildProcess.Result Furrow(string[] args)
    {
        var env = WindowSmokeTests.Env(":0");
        env["DISPLAY"] = null;
        return ChildProcess.Run(ChildProcess.DotnetHost(), [Path.Combine(AppContext.BaseDirectory, "furrow.dll"), .. args], env, Limit);
    }
}
