namespace Furrow.Desktop;

/// <summary>The command line: parses options and hands them to the right host.</summary>
public static class CommandLine
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("furrow: not built yet");
        return 2;
    }
}
