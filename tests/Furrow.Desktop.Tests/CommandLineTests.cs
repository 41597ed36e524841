/*
 * Checks how the command line becomes options, which input is refused, and what a crash leaves
 * behind. The parsing tests go through CommandLine.Root().Parse and look at its errors or hand the
 * result to CommandLine.Read, so no game starts. The refusal tests call CommandLine.Run and expect
 * exit code 2. The crash tests call CrashReport directly with a folder, a time and a console
 * writer of their own, which keeps the real state folder and console out of it.
 */
using System.Runtime.Versioning;
using Furrow.Desktop.Diagnostics;
using Furrow.Runtime.Boot;

namespace Furrow.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>A plain start skips the parser, so it must ask for exactly what parsing no arguments would.</summary>
    [Fact]
    public void A_start_without_arguments_asks_for_what_parsing_none_would()
    {
        var (boot, window, tracePath, headless, frames, _) = CommandLine.Read(CommandLine.Root().Parse([]));

        // The expected options are new instances, so this holds only while both option types
        // compare by value.
        Assert.Equal(new BootOptions(), boot);
        Assert.Equal(new DesktopOptions(), window);
        Assert.Null(tracePath);
        Assert.False(headless);
        Assert.Null(frames);
    }

    /// <summary>
    /// Each row is an option, its raw text and the whole message expected. The rows cover values
    /// below and above the range, text that is no whole number (ten, 1.5) and 99999999999, which
    /// overflows an int and must still get the same wording.
    /// </summary>
    public static TheoryData<string, string, string> OutOfRange => new()
    {
        { "--frames", "-5", "--frames takes a whole number from 1 to 5184000, not '-5'" },
        { "--frames", "0", "--frames takes a whole number from 1 to 5184000, not '0'" },
        { "--frames", "ten", "--frames takes a whole number from 1 to 5184000, not 'ten'" },
        { "--frames", "99999999999", "--frames takes a whole number from 1 to 5184000, not '99999999999'" },
        { "--width", "0", "--width takes a whole number from 1 to 16384, not '0'" },
        { "--width", "-100", "--width takes a whole number from 1 to 16384, not '-100'" },
        { "--width", "100000", "--width takes a whole number from 1 to 16384, not '100000'" },
        { "--height", "1.5", "--height takes a whole number from 1 to 16384, not '1.5'" },
        { "--level", "10", "--level takes a whole number from 0 to 9, not '10'" },
        { "--level", "-1", "--level takes a whole number from 0 to 9, not '-1'" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void An_out_of_range_or_malformed_number_is_refused_in_words(string option, string value, string expected)
    {
        // Option and value are separate arguments, so -5 and -1 must be read as values and not as
        // options of their own.
        var errors = CommandLine.Root().Parse([option, value]).Errors;
        var message = Assert.Single(errors).Message;
        Assert.Equal(expected, message);
        Assert.DoesNotContain("System.", message);
    }

    /// <summary>
    /// The bot name may be left out, attached with = or given as the next argument. In the last
    /// case --level follows directly and must stay an option, not be taken as the bot's name.
    /// Guided also turns Autoplay on.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, false)]
    [InlineData(new[] { "--autoplay" }, true, false)]
    [InlineData(new[] { "--autoplay=full" }, true, false)]
    [InlineData(new[] { "--autoplay=guided" }, true, true)]
    [InlineData(new[] { "--autoplay", "guided", "--level", "3" }, true, true)]
    [InlineData(new[] { "--autoplay", "--level", "3" }, true, false)]
    public void Autoplay_takes_an_optional_bot_name(string[] args, bool autoplay, bool guided)
    {
        var parse = CommandLine.Root().Parse(args);
        Assert.Empty(parse.Errors);
        var (boot, _, _, _, _, _) = CommandLine.Read(parse);
        Assert.Equal((autoplay, guided), (boot.Autoplay, boot.AutoplayGuided));
    }

    [Fact]
    public void An_unknown_bot_name_is_refused_in_words()
    {
        var message = Assert.Single(CommandLine.Root().Parse(["--autoplay=fast"]).Errors).Message;
        Assert.Equal("--autoplay takes full or guided, not 'fast'", message);
    }

    [Theory]
    [InlineData("--frames", "1", 1)]
    [InlineData("--frames", "5184000", 5184000)]
    [InlineData("--width", "16384", 16384)]
    [InlineData("--height", "1", 1)]
    [InlineData("--level", "0", 0)]
    public void The_ends_of_each_range_are_accepted(string option, string value, int expected)
    {
        var parse = CommandLine.Root().Parse([option, value]);
        Assert.Empty(parse.Errors);
        var (boot, window, _, _, frames, _) = CommandLine.Read(parse);
        // The last arm stands for --level. A new option in the cases above needs an arm of its
        // own, or this reads Level, which is null when --level was not given, and throws.
        int got = option switch { "--frames" => frames!.Value, "--width" => window.Width, "--height" => window.Height, _ => boot.Level!.Value };
        Assert.Equal(expected, got);
    }

    [Fact]
    public void A_screenshot_without_a_window_is_refused_rather_than_ignored()
    {
        // A fresh name for each run, so a file left by an earlier run cannot fail the check below.
        var shot = Path.Combine(Path.GetTempPath(), $"furrow-{Guid.NewGuid():N}.png");
        Assert.Equal(2, CommandLine.Run(["--headless", "--frames", "1", "--screenshot", shot]));
        Assert.False(File.Exists(shot));
    }

    /// <summary>
    /// Linux paths that fail in different ways: a missing folder, a folder where a file is needed,
    /// and a proc file that takes no writes. /dev/full can be opened but fails each write for lack
    /// of space, so opening a path does not prove it usable.
    /// </summary>
    public static TheoryData<string, string> BadOutputs => new()
    {
        { "--trace", "/no-such-folder/t.jsonl" },
        { "--trace", "/tmp" },
        { "--trace", "/dev/full" },
        { "--trace", "/proc/self/status" },
        { "--screenshot", "/no-such-folder/s.png" },
        { "--screenshot", "/dev/full" },
    };

    /// <summary>Refused before the run: the window never opens, so these hold without a display.</summary>
    [Theory]
    [MemberData(nameof(BadOutputs))]
    public void An_output_that_cannot_be_written_is_refused_before_the_run(string option, string path)
    {
        // The screenshot cases leave out --headless: the two together are refused with the same
        // exit code 2, which would hide whether the path was checked at all.
        string[] args = option == "--trace" ? ["--headless", "--frames", "1", option, path] : ["--frames", "1", option, path];
        Assert.Equal(2, CommandLine.Run(args));
    }

    /// <summary>
    /// An absolute state folder is used as given; an empty, missing or relative one falls back to
    /// .local/state under the home folder. Both values are passed in, so the test does not depend
    /// on the machine's environment.
    /// </summary>
    [Theory]
    [InlineData("/state", "/home/ann", "/state/furrow")]
    [InlineData("", "/home/ann", "/home/ann/.local/state/furrow")]
    [InlineData(null, "/home/ann", "/home/ann/.local/state/furrow")]
    [InlineData("relative/state", "/home/ann", "/home/ann/.local/state/furrow")]
    public void Crash_reports_go_to_the_state_folder(string? xdg, string home, string expected) =>
        Assert.Equal(expected, CrashReport.Folder(xdg, home));

    [Fact]
    [SupportedOSPlatform("linux")]
    public void A_crash_leaves_one_line_on_the_console_and_the_whole_story_in_a_dated_report()
    {
        // The inner furrow folder does not exist yet, so Handle has to create it before it can
        // write the report.
        var folder = Path.Combine(Directory.CreateTempSubdirectory("furrow-crash").FullName, "furrow");
        try
        {
            Exception thrown;
            // Thrown and caught rather than only constructed, because an exception gets its stack
            // trace when thrown. The message has two lines, to show that the console keeps only
            // the first while the report keeps both.
            try { throw new InvalidOperationException("the barn door\nis open"); }
            catch (InvalidOperationException ex) { thrown = ex; }
            var console = new StringWriter();
            // A fixed time makes the file name predictable: 12:30:15 and 250 ms become 123015-250.
            var path = CrashReport.Handle(thrown, console, folder, new DateTime(2026, 5, 1, 12, 30, 15, 250));

            Assert.Equal(Path.Combine(folder, "crash-20260501-123015-250.txt"), path);
            var line = Assert.Single(console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal($"furrow: an internal error stopped the game (InvalidOperationException: the barn door); the report is in {path}", line);
            var report = File.ReadAllText(path!);
            Assert.StartsWith("furrow " + CrashReport.GameVersion, report);
            Assert.Contains("System.InvalidOperationException: the barn door\nis open", report);
            Assert.Contains(nameof(A_crash_leaves_one_line_on_the_console_and_the_whole_story_in_a_dated_report), report); // the stack
        }
        finally { Directory.Delete(Path.GetDirectoryName(folder)!, true); }
    }

    /// <summary>
    /// /dev/full is a device and not a folder, so nothing can be created beneath it. Handle must
    /// then return null instead of throwing, and its console line names the folder it could not
    /// write to.
    /// </summary>
    [Fact]
    public void A_crash_whose_report_cannot_be_written_still_says_so_in_one_line()
    {
        var console = new StringWriter();
        Assert.Null(CrashReport.Handle(new InvalidOperationException("x"), console, "/dev/full/furrow", DateTime.Now));
        Assert.Equal("furrow: an internal error stopped the game (InvalidOperationException: x); no report could be written to /dev/full/furrow", console.ToString().Trim());
    }
}
