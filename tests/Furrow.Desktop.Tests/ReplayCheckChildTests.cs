using Furrow.Desktop.Tests.Support;
using Furrow.Runtime.Replays;

namespace Furrow.Desktop.Tests;

/// <summary>
/// The check of a kept replay, run for real: the game built beside these tests started as a child, through its own
/// executable and through the dotnet host, on the bot's short play of level 1.
/// </summary>
public sealed class ReplayCheckChildTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);
    private readonly string _folder = Directory.CreateTempSubdirectory("furrow-replay-check-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string Beside(string name) => Path.Combine(AppContext.BaseDirectory, name);

    private string Record()
    {
        string file = Path.Combine(_folder, "level1.furrowreplay");
        var run = ChildProcess.Run(ChildProcess.DotnetHost(), [Beside("furrow.dll"), "--headless", "--autoplay", "--no-ads", "--level", "1", "--record", file],
            new Dictionary<string, string?>(), Limit);
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        return file;
    }

    [Fact]
    public void A_bot_play_checks_out_and_the_same_file_with_its_time_edited_does_not()
    {
        string file = Record();
        var own = new VerifyChild(Beside(OperatingSystem.IsWindows() ? "furrow.exe" : "furrow"), [], Limit);
        Assert.Equal(CheckVerdict.Ok, own.Run(file, CancellationToken.None, out var report));
        Assert.Contains(": ok: level 1 won", report);

        var replay = ReplayFile.Decode(File.ReadAllBytes(file));
        replay.GameSeconds -= 20;
        string edited = Path.Combine(_folder, "edited.furrowreplay");
        File.WriteAllBytes(edited, ReplayFile.Encode(replay));
        var hosted = new VerifyChild(ChildProcess.DotnetHost(), [Beside("furrow.dll")], Limit);
        Assert.Equal(CheckVerdict.Failed, hosted.Run(edited, CancellationToken.None, out report));
        Assert.Contains("exit 1", report);
    }

    [Fact]
    public void A_check_past_its_limit_or_stopped_is_killed_and_gives_no_answer()
    {
        string file = Record();
        var hurried = new VerifyChild(ChildProcess.DotnetHost(), [Beside("furrow.dll")], TimeSpan.FromMilliseconds(1));
        Assert.Equal(CheckVerdict.NotChecked, hurried.Run(file, CancellationToken.None, out var report));
        Assert.Contains("ran past", report);

        using var stop = new CancellationTokenSource();
        stop.Cancel();
        var patient = new VerifyChild(ChildProcess.DotnetHost(), [Beside("furrow.dll")], Limit);
        Assert.Equal(CheckVerdict.NotChecked, patient.Run(file, stop.Token, out report));
        Assert.Equal("the check was stopped", report);

        var missing = new VerifyChild(Path.Combine(_folder, "no-such-game"), [], Limit);
        Assert.Equal(CheckVerdict.NotChecked, missing.Run(file, CancellationToken.None, out report));
    }
}
