namespace Furrow.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Boot.StartupMarks.Mark("main");
        return CommandLine.Run(args);
    }
}
