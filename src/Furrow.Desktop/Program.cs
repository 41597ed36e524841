namespace Furrow.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Runtime.Boot.StartupMarks.Mark("main");
        return CommandLine.Run(args);
    }
}
