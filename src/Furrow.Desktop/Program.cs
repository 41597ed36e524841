using Furrow.Desktop.Diagnostics;

namespace Furrow.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        MallocArenas.Cap();
        Runtime.Boot.StartupMarks.Mark("main");
        if (OperatingSystem.IsLinux()) BundledNativeLibrary.Install();
        // An exception on another thread ends the process too: it gets the same report and line.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) CrashReport.Handle(ex, Console.Error, CrashReport.DefaultFolder(), DateTime.Now);
            Console.Error.Flush();
            Environment.Exit(CrashReport.ExitCode);
        };
        try
        {
            // Packaging's step (tools/package.sh), not a player's option: the icon for the desktop entry.
            if (args is ["--write-icon", var iconPath]) return WindowIcon.Write(iconPath);
            return CommandLine.Run(args);
        }
        catch (Exception ex)
        {
            CrashReport.Handle(ex, Console.Error, CrashReport.DefaultFolder(), DateTime.Now);
            return CrashReport.ExitCode;
        }
    }
}
