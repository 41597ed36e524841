/*
 * Turns the program's arguments into one call of a host and hands that host's result back as the
 * exit code. Run starts the window game directly when there are no arguments; otherwise it has
 * Root build the command tree, parses against it, and stops on any parse error before an action
 * runs. The root action gathers its options through Read, refuses combinations and output paths
 * that cannot work, then picks the headless or the window run. The subcommands scenario, replay,
 * check and the hidden sound renderer carry their own options and actions. The root's options are
 * static fields, because Root registers them and Read looks them up by the same instances.
 */
using Furrow.Runtime;
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Furrow.Runtime.Boot;
using Furrow.Runtime.Replays;
using Furrow.Runtime.Scenarios;

namespace Furrow.Desktop;

/// <summary>The command line: parses options and hands them to the right host.</summary>
public static class CommandLine
{
    /// <summary>The largest window side asked for: beyond this no screen or graphics card can hold it.</summary>
    internal const int MaxSide = 16384;
    /// <summary>The most frames a run may ask for: a day of game time at 60 frames a second.</summary>
    internal const int MaxFrames = 60 * 60 * 60 * 24;

    /// <summary>
    /// Nullable so that no --level stays apart from --level 0: GameBootstrap.Configure sets the
    /// level number only when the value is not null.
    /// </summary>
    private static readonly Option<int?> Level = new("--level") { Description = "Open level N (0-9) directly, as if its level button had been pressed", CustomParser = r => WholeNumber(r, 0, 9) };
    private static readonly Option<bool> NoAds = new("--no-ads") { Description = "Run without the advertising service" };
    private static readonly Option<bool> Headless = new("--headless") { Description = "No window: run at a fixed 60 frames per game second" };
    /// <summary>
    /// The upper bound works out at 5,184,000 frames. Left out, the value is null and each host
    /// gets its own default from Read or from the null itself.
    /// </summary>
    private static readonly Option<int?> Frames = new("--frames") { Description = "Stop after N frames (with --headless, or with --screenshot)", CustomParser = r => WholeNumber(r, 1, MaxFrames) };
    private static readonly Option<FileInfo?> Trace = new("--trace") { Description = "Write every scene change as JSON lines to FILE" };
    /// <summary>
    /// The arity lets the option stand alone, so BotName has to cope with an empty token list as
    /// well as a named bot.
    /// </summary>
    private static readonly Option<string?> Autoplay = new Option<string?>("--autoplay")
    {
        Description = "The bot plays the level to its end: full (the default) knows the level's route, guided plays from the screen alone",
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = BotName,
    };
    private static readonly Option<FileInfo?> Screenshot = new("--screenshot") { Description = "Render N frames (--frames, default 120) at 60 frames per game second, save a PNG to FILE and exit" };
    /// <summary>
    /// WholeNumber gives null only after adding a parse error, and Run returns on errors before the
    /// action, so the 0 here only satisfies the non-nullable type and opens no window. The same
    /// holds for --height.
    /// </summary>
    private static readonly Option<int> Width = new("--width") { Description = "Window width in pixels", DefaultValueFactory = _ => 1280, CustomParser = r => WholeNumber(r, 1, MaxSide) ?? 0 };
    private static readonly Option<int> Height = new("--height") { Description = "Window height in pixels", DefaultValueFactory = _ => 720, CustomParser = r => WholeNumber(r, 1, MaxSide) ?? 0 };
    private static readonly Option<bool> NoVsync = new("--no-vsync") { Description = "Do not wait for the display's refresh (for measuring)" };
    private static readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Start in full screen (F11 toggles)" };
    private static readonly Option<FileInfo?> Record = new("--record") { Description = "Record the level played to FILE, to attach to a bug report (headless: the first level; in the window: the last)" };
    private static readonly Option<bool> Debug = new("--debug") { Description = "Print the developer log (failed steps) to stderr" };

    /// <summary>
    /// Returns the process exit code: 2 for arguments that do not parse, otherwise whatever the
    /// chosen action returns.
    /// </summary>
    public static int Run(string[] args)
    {
        // How a player starts the game: nothing to parse, and the parser's first use costs about 20 ms
        // before the window can begin to open. The same options as parsing no arguments (a test holds it).
        if (args.Length == 0) return WindowRun.Run(new BootOptions(), new DesktopOptions(), tracePath: null);

        var result = Root().Parse(args);
        // Messages added by BotName and WholeNumber arrive here along with the parser's own.
        // Returning now is what lets the actions take each value as already within its range.
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) Console.Error.WriteLine("furrow: " + e.Message);
            Console.Error.WriteLine("Try 'furrow --help'.");
            return 2;
        }
        // Exceptions go up to Program, which writes the crash report: the parser's own handler prints the stack.
        return result.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
    }

    /// <summary>What the root command's options ask for: how to start the game, and of the window if there is one.</summary>
    internal static (BootOptions Boot, DesktopOptions Window, string? TracePath, bool Headless, int? Frames, string? RecordPath) Read(ParseResult parse)
    {
        // Autoplay asks whether the option was given, not what it holds. Absent gives false and
        // false, --autoplay alone gives true and false, and --autoplay guided gives true and true.
        var boot = new BootOptions
        {
            Level = parse.GetValue(Level),
            NoAds = parse.GetValue(NoAds),
            Autoplay = parse.GetResult(Autoplay) != null,
            AutoplayGuided = parse.GetValue(Autoplay) == "guided",
            Debug = parse.GetValue(Debug),
        };
        // --frames feeds one of two limits, depending on --screenshot. With --screenshot and
        // --frames 300, ScreenshotFrames is 300 and MaxFrames is 0; with --frames 300 alone,
        // MaxFrames is 300 and the screenshot path stays null. With neither, they are 120 and 0.
        var window = new DesktopOptions
        {
            Width = parse.GetValue(Width),
            Height = parse.GetValue(Height),
            NoVsync = parse.GetValue(NoVsync),
            Fullscreen = parse.GetValue(Fullscreen),
            ScreenshotPath = parse.GetValue(Screenshot)?.FullName,
            ScreenshotFrames = parse.GetValue(Frames) ?? 120,
            MaxFrames = parse.GetValue(Screenshot) == null ? parse.GetValue(Frames) ?? 0 : 0,
            // A capture shows a moment of game time, not of however fast this machine draws.
            FixedFrameTime = parse.GetValue(Screenshot) == null ? null : 1f / 60f,
        };
        // Frames goes out a second time, still nullable, because the headless run takes it
        // directly and not through the window options. FullName makes the paths absolute.
        return (boot, window, parse.GetValue(Trace)?.FullName, parse.GetValue(Headless), parse.GetValue(Frames), parse.GetValue(Record)?.FullName);
    }

    internal static RootCommand Root()
    {
        var root = new RootCommand("Furrow, a farming game: drive the tractor and the combine through ten farm jobs.");
        // An option must be in this list to be parsed, and also be read in Read to have an effect;
        // a new one needs both.
        foreach (var o in new Option[] { Level, NoAds, Headless, Frames, Trace, Autoplay, Screenshot, Width, Height, NoVsync, Fullscreen, Record, Debug })
            root.Options.Add(o);

        root.SetAction(parse =>
        {
            var (boot, window, tracePath, headless, frames, recordPath) = Read(parse);
            // Tested before any output path, and Fail's 2 becomes the exit code without either
            // host starting.
            if (headless && window.ScreenshotPath != null) return Fail("--screenshot needs a window to draw in; it cannot be used with --headless");
            // Checked before the run starts, so a long run cannot end in a file it is unable to write.
            if (tracePath != null && OutputPath.Problem(tracePath) is { } traceProblem) return Fail($"the trace {tracePath}: {traceProblem}");
            if (window.ScreenshotPath is { } shot && OutputPath.Problem(shot) is { } shotProblem) return Fail($"the screenshot {shot}: {shotProblem}");
            if (recordPath != null && OutputPath.Problem(recordPath) is { } recordProblem) return Fail($"the replay {recordPath}: {recordProblem}");
            // The headless run gets nothing from the window options, so size, vsync and full
            // screen have no bearing on it.
            return headless ? HeadlessRun.Run(boot, frames, tracePath, recordPath) : WindowRun.Run(boot, window, tracePath, recordPath: recordPath);
        });

        var files = new Argument<FileInfo[]>("files") { Description = "Scenario files (YAML)", Arity = ArgumentArity.OneOrMore };
        // A separate instance from the root's --trace: the root's options do not carry over to
        // subcommands, and the action must look up the one registered on its own command.
        var scenarioTrace = new Option<FileInfo?>("--trace") { Description = "Write the trace of the run (of each file, one after the other) to FILE" };
        var scenario = new Command("scenario", "Run scripted scenarios headless and check their expectations");
        scenario.Arguments.Add(files);
        scenario.Options.Add(scenarioTrace);
        scenario.SetAction(parse => ScenarioCommand.Run(parse.GetValue(files)!, parse.GetValue(scenarioTrace)?.FullName, Console.Out));
        root.Subcommands.Add(scenario);

        var replayFiles = new Argument<FileInfo[]>("files") { Description = "Replay files", Arity = ArgumentArity.OneOrMore };
        var replayHeadless = new Option<bool>("--headless") { Description = "No window: re-run each file as fast as the CPU allows" };
        var verify = new Option<bool>("--verify") { Description = "Check that each file's run ends as recorded, at the recorded frame (exit 0: all do, 1: one diverges, 2: a file is damaged)" };
        var replayTrace = new Option<FileInfo?>("--trace") { Description = "Write the trace of each re-run, one after the other, to FILE" };
        var replay = new Command("replay", "Watch a recorded play, or with --headless --verify check that it runs the same");
        replay.Arguments.Add(replayFiles);
        replay.Options.Add(replayHeadless);
        replay.Options.Add(verify);
        replay.Options.Add(replayTrace);
        var replayDebug = new Option<bool>("--debug") { Description = "Print the developer log (speed, seeks, cameras) to stderr while watching" };
        replay.Options.Add(replayDebug);
        replay.SetAction(parse =>
        {
            // The arity guarantees at least one file, which the paths[0] below relies on.
            var paths = Array.ConvertAll(parse.GetValue(replayFiles)!, f => f.FullName);
            string? trace = parse.GetValue(replayTrace)?.FullName;
            if (trace != null && OutputPath.Problem(trace) is { } problem) return Fail($"the trace {trace}: {problem}");
            // Either flag enters this branch and the next test then demands both, so --verify
            // alone is refused rather than opening a window. Past this block, neither flag was
            // given.
            if (parse.GetValue(replayHeadless) || parse.GetValue(verify))
            {
                if (!parse.GetValue(verify) || !parse.GetValue(replayHeadless)) return Fail("replay: --headless and --verify go together (a headless re-run only checks)");
                return ReplayCommand.Verify(paths, trace, Console.Out, Console.Error);
            }
            if (paths.Length > 1) return Fail("replay: watch one file at a time (--headless --verify checks several)");
            if (trace != null) return Fail("replay: --trace goes with --headless --verify");
            return Replays.ReplayWatchRun.Run(paths[0], new DesktopOptions(), parse.GetValue(replayDebug) ? Console.Error.WriteLine : null);
        });
        root.Subcommands.Add(replay);

        var contentDir = new Option<DirectoryInfo?>("--content") { Description = "Content folder to check (default: the game's own)" };
        var check = new Command("check", "Check every scene file; print each problem as file:line:column: message");
        check.Options.Add(contentDir);
        // A null folder makes GameBootstrap.Check use the game's own content. It returns 1 when it
        // finds problems, which keeps them apart from the 2 of a wrong command line.
        check.SetAction(parse => GameBootstrap.Check(parse.GetValue(contentDir)?.FullName, Console.Out));
        root.Subcommands.Add(check);

        // The window game's own helper (a first run's sounds, made beside it): not a player's command.
        var soundFolder = new Argument<DirectoryInfo>("folder") { Description = "Sound cache folder to fill" };
        // Hidden only keeps the command out of the help; it still parses like the others. Its name
        // comes from SoundRenderChild, so caller and parser share one constant.
        var renderSounds = new Command(Audio.SoundRenderChild.Command, "Render every missing sound into the cache folder") { Hidden = true };
        renderSounds.Arguments.Add(soundFolder);
        // Standard input and output are handed to the child's code, so other text written to
        // standard output on this path would mix with its own.
        renderSounds.SetAction(parse => Audio.SoundRenderChild.RunChild(parse.GetValue(soundFolder)!.FullName, Console.In, Console.Out));
        root.Subcommands.Add(renderSounds);
        return root;
    }

    /// <summary>
    /// A whole number from <paramref name="min"/> to <paramref name="max"/>, or a parse error in words (the
    /// parser's own message names the .NET type).
    /// </summary>
    /// <summary>The bot <c>--autoplay</c> asks for: none given is the full one.</summary>
    private static string? BotName(ArgumentResult result)
    {
        // Reached by --autoplay with nothing after it; without the option, Read sees no result at
        // all.
        if (result.Tokens.Count == 0) return "full";
        string text = result.Tokens[0].Value;
        if (text is "full" or "guided") return text;
        result.AddError($"--autoplay takes full or guided, not '{text}'");
        return null;
    }

    /// <summary>
    /// Parses the first token and adds an error to the result when it is missing, malformed or out
    /// of range; null always comes with such an error. Both bounds are allowed values.
    /// </summary>
    internal static int? WholeNumber(ArgumentResult result, int min, int max)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // Only a leading sign is accepted besides digits, whatever the system's language. For 0 to
        // 9, "+3" gives 3, "-1" parses but fails the range, and "3.0", "1,000" or a number too big
        // for an int fail to parse; all failures end in the same message.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) && value >= min && value <= max)
            return value;
        // For an option's value the parent result holds the name the user typed against, such as
        // --level; a plain argument has no option above it, so its own name is used.
        string name = result.Parent is OptionResult option ? option.Option.Name : result.Argument.Name;
        result.AddError($"{name} takes a whole number from {min} to {max}, not '{text}'");
        return null;
    }

    /// <summary>
    /// Reports a refusal that the parser cannot see, in the same form and with the same exit code
    /// as a parse error, so that actions can return it directly.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine("furrow: " + message);
        return 2;
    }
}
