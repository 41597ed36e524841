/*
 * Tests the replay file format and the verify command on one real recording. LevelThreeRecording
 * plays the level once and shares the bytes; the tests then write damaged or edited copies to its
 * folder and run them through Verify. The exit codes tell the cases apart: 0 when the re-run
 * matches, 1 when it diverges from the file, 2 when the file cannot be read. Tests must change
 * copies only, since the recorded array is common to them all.
 */
using Furrow.Runtime;
using Furrow.Runtime.Boot;
using Furrow.Runtime.Replays;

namespace Furrow.Autoplay.Tests;

/// <summary>The bot's play of level 3, the longest, recorded once for the file tests.</summary>
public sealed class LevelThreeRecording : IDisposable
{
    /// <summary>
    /// xUnit builds the fixture once for the class, so a failed assertion here fails every test in
    /// it.
    /// </summary>
    public LevelThreeRecording()
    {
        Folder = Directory.CreateTempSubdirectory("furrow-replay-file-").FullName;
        string path = System.IO.Path.Combine(Folder, "level3.furrowreplay");
        int code = HeadlessRun.Run(new BootOptions { Autoplay = true, NoAds = true, Level = 3 }, frames: null, tracePath: null, recordPath: path);
        Assert.Equal(0, code);
        Bytes = File.ReadAllBytes(path);
    }

    public string Folder { get; }
    public byte[] Bytes { get; }

    /// <summary>
    /// Runs after the last test of the class, so the files the tests write need no cleanup of their
    /// own.
    /// </summary>
    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

public class ReplayFileTests(LevelThreeRecording recording) : IClassFixture<LevelThreeRecording>
{
    [Fact]
    public void The_bot_play_of_the_longest_level_stays_under_100_KB()
    {
        var replay = ReplayFile.Decode(recording.Bytes);
        // Over 10,800 frames, three minutes at 60 a second; a short play would meet the size limit
        // without proving anything.
        Assert.True(replay.FrameCount > 60 * 60 * 3, $"{replay.FrameCount} frames: not the long play this size is about");
        Assert.True(recording.Bytes.Length < 100_000, $"{recording.Bytes.Length} bytes for {replay.FrameCount} frames");
    }

    // Offsets into the header: magic (8), format version (2), game version (length byte and text), content hash (16),
    // level (1), outcome (1), frame count (4).
    private static int HashAt(byte[] b) => 8 + 2 + 1 + b[10];
    /// <summary>
    /// The version text shifts everything after it. With a text of 5 bytes b[10] is 5, the hash
    /// starts at 8 + 2 + 1 + 5 = 16 and the frame count at 16 + 16 + 2 = 34.
    /// </summary>
    private static int FramesAt(byte[] b) => HashAt(b) + 16 + 2;

    public static TheoryData<string> Damages => new() { "empty", "truncated header", "truncated body", "wrong format version", "garbage bytes", "garbage in the body", "huge frame count", "frame count past the body" };

    /// <summary>
    /// Returns a damaged copy and leaves the shared bytes alone; an unknown name throws, so a
    /// misspelled case cannot pass as damage.
    /// </summary>
    private static byte[] Damage(byte[] good, string how)
    {
        var b = (byte[])good.Clone();
        switch (how)
        {
            case "empty": return [];
            case "truncated header": return b[..20];
            case "truncated body": return b[..^100];
            case "wrong format version": b[8] = 99; return b;
            case "garbage bytes":
                // A fixed seed gives the same junk on each run, so a failure can be repeated.
                var random = new Random(7);
                var junk = new byte[5000];
                random.NextBytes(junk);
                return junk;
            case "garbage in the body":
                // XOR with a non-zero value changes each of these 100 bytes, whatever they held;
                // the header stays readable.
                for (int i = b.Length - 400; i < b.Length - 300; i++) b[i] ^= 0x5a;
                return b;
            case "huge frame count": BitConverter.TryWriteBytes(b.AsSpan(FramesAt(b)), int.MaxValue); return b;
            // Unlike int.MaxValue this is a count that could be allocated for, about 23 hours of
            // frames, but the body does not hold that many.
            case "frame count past the body": BitConverter.TryWriteBytes(b.AsSpan(FramesAt(b)), 5_000_000); return b;
        }
        throw new ArgumentException(how);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_gives_one_line_and_exit_code_2(string how)
    {
        string file = System.IO.Path.Combine(recording.Folder, "damaged.furrowreplay");
        File.WriteAllBytes(file, Damage(recording.Bytes, how));
        var (code, output, errors) = Verify(file);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // Dropping empty entries keeps the newline that ends the message from counting as a second
        // line.
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1 && lines[0].StartsWith("furrow: " + file + ": ", StringComparison.Ordinal), errors);
    }

    [Fact]
    public void A_file_recorded_with_other_content_says_so_and_is_tried_anyway()
    {
        var b = (byte[])recording.Bytes.Clone();
        // Flipping the bits of one hash byte is sure to give a different hash while the recorded
        // input stays intact, so the re-run still matches and only the notice appears.
        b[HashAt(b)] ^= 0xff;
        string file = System.IO.Path.Combine(recording.Folder, "other-content.furrowreplay");
        File.WriteAllBytes(file, b);
        var (code, output, errors) = Verify(file);
        Assert.Contains("recorded with other content", errors);
        Assert.Equal(0, code);
        Assert.Contains(": ok: level 3 won", output);
    }

    [Fact]
    public void A_changed_steer_diverges_at_the_first_checkpoint_after_it()
    {
        var replay = ReplayFile.Decode(recording.Bytes);
        // The first drive event more than 3000 frames in, 50 seconds at 60 a second, when the play
        // is well under way.
        int at = replay.Events.FindIndex(e => e.Kind == ReplayEventKind.Drive && e.Frame > 3000);
        var e = replay.Events[at];
        // Negating a steer of 0 changes nothing, so the throttle is altered too.
        replay.Events[at] = e with { Steer = -e.Steer, Throttle = -1 };
        string file = System.IO.Path.Combine(recording.Folder, "changed.furrowreplay");
        File.WriteAllBytes(file, ReplayFile.Encode(replay));
        var (code, output, _) = Verify(file);
        Assert.Equal(1, code);
        // The re-run is compared at checkpoints, so the report names the first one after the event
        // and not the event's own frame.
        int next = replay.Checkpoints.Find(c => c.Frame > e.Frame).Frame;
        Assert.Contains($"diverges at frame {next}", output);
    }

    [Fact]
    public void Another_outcome_in_the_header_diverges_at_the_last_frame()
    {
        var replay = ReplayFile.Decode(recording.Bytes);
        // The events are untouched, so the re-run still wins; the mismatch only shows once the
        // play has ended.
        replay.Outcome = ReplayOutcome.Lost;
        string file = System.IO.Path.Combine(recording.Folder, "lost.furrowreplay");
        File.WriteAllBytes(file, ReplayFile.Encode(replay));
        var (code, output, _) = Verify(file);
        Assert.Equal(1, code);
        Assert.Contains($"diverges at frame {replay.FrameCount}", output);
    }

    [Theory]
    [InlineData("game", -30f, "the re-run took")]
    [InlineData("game", 0.1f, "the re-run took")]
    [InlineData("driving", -30f, "the re-run drove")]
    [InlineData("driving", 0.1f, "the re-run drove")]
    public void A_header_time_other_than_the_re_runs_diverges(string which, float by, string says)
    {
        // The header's times are what a best time shows; an edited one must not pass as checked.
        var replay = ReplayFile.Decode(recording.Bytes);
        // The two times must differ by at least a second, or a check that compared the wrong one
        // could pass unnoticed.
        Assert.InRange(replay.DrivingSeconds, 1f, replay.GameSeconds - 1f);
        if (which == "game") replay.GameSeconds += by;
        else replay.DrivingSeconds += by;
        string file = System.IO.Path.Combine(recording.Folder, "retimed.furrowreplay");
        File.WriteAllBytes(file, ReplayFile.Encode(replay));
        var (code, output, _) = Verify(file);
        Assert.Equal(1, code);
        Assert.Contains($"diverges at frame {replay.FrameCount}: {says}", output);
    }

    [Fact]
    public void A_format_2_file_still_reads_and_verifies_with_its_whole_time_as_the_driving_time()
    {
        // Format 2 had no driving time: the same bytes without it, and the version before.
        var bytes = recording.Bytes;
        // The driving time is a 4-byte field 16 bytes after the start of the frame count. With a
        // 5-byte version text that is 34 + 16 = 50, so bytes 50 to 53 are cut out and the rest
        // moves up.
        int drivingAt = FramesAt(bytes) + 4 + 8 + 4;
        var old = new byte[bytes.Length - 4];
        bytes.AsSpan(0, drivingAt).CopyTo(old);
        bytes.AsSpan(drivingAt + 4).CopyTo(old.AsSpan(drivingAt));
        // Byte 8 is the low byte of the format version, right after the magic.
        old[8] = 2;
        var replay = ReplayFile.Decode(old);
        Assert.Equal(replay.GameSeconds, replay.DrivingSeconds);
        string file = System.IO.Path.Combine(recording.Folder, "format2.furrowreplay");
        File.WriteAllBytes(file, old);
        var (code, output, _) = Verify(file);
        Assert.True(code == 0, output);
    }

    private static (int Code, string Output, string Errors) Verify(string file)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // Runs on another thread so that a verify that hangs fails the test after 60 seconds
        // instead of stalling the whole run.
        var run = Task.Run(() => ReplayCommand.Verify([file], null, output, errors));
        Assert.True(run.Wait(TimeSpan.FromSeconds(60)), "verify did not end within a minute");
        return (run.Result, output.ToString(), errors.ToString());
    }
}
