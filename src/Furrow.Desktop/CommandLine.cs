using System.CommandLine;
using Furrow.Desktop.Boot;
using Furrow.Desktop.Scenarios;

namespace Furrow.Desktop;

/// <summary>The command line: parses options and hands them to the right host.</summary>
public static class CommandLine
{
    public static int Run(string[] args)
    {
        var level = new Option<int?>("--level") { Description = "Open level N (0-9) directly, as if its level button had been pressed" };
        var noAds = new Option<bool>("--no-ads") { Description = "Run without the advertising service" };
        var headless = new Option<bool>("--headless") { Description = "No window: run at a fixed 60 frames per game second" };
        var frames = new Option<int?>("--frames") { Description = "Stop after N frames (with --headless, or with --screenshot)" };
        var trace = new Option<FileInfo?>("--trace") { Description = "Write every scene change as JSON lines to FILE" };
        var autoplay = new Option<bool>("--autoplay") { Description = "The bot plays the level to its end" };
        var screenshot = new Option<FileInfo?>("--screenshot") { Description = "Render N frames (--frames, default 120) at 60 frames per game second, save a PNG to FILE and exit" };
        var width = new Option<int>("--width") { Description = "Window width", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window height", DefaultValueFactory = _ => 720 };
        var noVsync = new Option<bool>("--no-vsync") { Description = "Do not wait for the display's refresh (for measuring)" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen (F11 toggles)" };
        var debug = new Option<bool>("--debug") { Description = "Print the developer log (failed steps) to stderr" };

        var root = new RootCommand("Furrow, a farming game: drive the tractor and the combine through ten farm jobs.");
        foreach (var o in new Option[] { level, noAds, headless, frames, trace, autoplay, screenshot, width, height, noVsync, fullscreen, debug })
            root.Options.Add(o);

        root.SetAction(parse =>
        {
            var boot = new BootOptions
            {
                Level = parse.GetValue(level),
                NoAds = parse.GetValue(noAds),
                Autoplay = parse.GetValue(autoplay),
                Debug = parse.GetValue(debug),
            };
            if (boot.Level is < 0 or > 9) return Fail("--level takes a level number from 0 to 9");
            string? tracePath = parse.GetValue(trace)?.FullName;
            if (parse.GetValue(headless))
                return HeadlessRun.Run(boot, parse.GetValue(frames), tracePath);
            var options = new DesktopOptions
            {
                Width = parse.GetValue(width),
                Height = parse.GetValue(height),
                NoVsync = parse.GetValue(noVsync),
                Fullscreen = parse.GetValue(fullscreen),
                ScreenshotPath = parse.GetValue(screenshot)?.FullName,
                ScreenshotFrames = parse.GetValue(frames) ?? 120,
                MaxFrames = parse.GetValue(screenshot) == null ? parse.GetValue(frames) ?? 0 : 0,
                // A capture shows a moment of game time, not of however fast this machine draws.
                FixedFrameTime = parse.GetValue(screenshot) == null ? null : 1f / 60f,
            };
            return WindowRun.Run(boot, options, tracePath);
        });

        var files = new Argument<FileInfo[]>("files") { Description = "Scenario files (YAML)", Arity = ArgumentArity.OneOrMore };
        var scenarioTrace = new Option<FileInfo?>("--trace") { Description = "Write the trace of the run (of each file, one after the other) to FILE" };
        var scenario = new Command("scenario", "Run scripted scenarios headless and check their expectations");
        scenario.Arguments.Add(files);
        scenario.Options.Add(scenarioTrace);
        scenario.SetAction(parse => ScenarioCommand.Run(parse.GetValue(files)!, parse.GetValue(scenarioTrace)?.FullName, Console.Out));
        root.Subcommands.Add(scenario);

        var contentDir = new Option<DirectoryInfo?>("--content") { Description = "Content folder to check (default: the game's own)" };
        var check = new Command("check", "Check every scene file; print each problem as file:line:column: message");
        check.Options.Add(contentDir);
        check.SetAction(parse => GameBootstrap.Check(parse.GetValue(contentDir)?.FullName, Console.Out));
        root.Subcommands.Add(check);

        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) Console.Error.WriteLine("furrow: " + e.Message);
            Console.Error.WriteLine("Try 'furrow --help'.");
            return 2;
        }
        return result.Invoke();
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("furrow: " + message);
        return 2;
    }
}
