namespace Furrow.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Runtime.Boot.StartupMarks.Mark("main");
        // Packaging's step (tools/package.sh), not a player's option: the icon for the desktop entry.
        if (args is ["--write-icon", var iconPath]) return WindowIcon.Write(iconPath);
        return CommandLine.Run(args);
    }
}
