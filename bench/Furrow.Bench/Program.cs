namespace Furrow.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("usage: Furrow.Bench <suite>");
        return 0;
    }
}
