/*
 * Runs the benchmark suite named by the first argument and passes it the remaining words. With no
 * arguments it lists the suites and returns 0; an unknown name returns 2. Run returns nothing, so
 * a suite reports failure by setting Environment.ExitCode, which Main returns.
 */
using System.Reflection;

namespace Furrow.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var suites = FindSuites();
        if (args.Length == 0)
        {
            PrintSuites(Console.Out, suites);
            return 0;
        }
        var suite = suites.FirstOrDefault(s => s.Name == args[0]);
        if (suite == null)
        {
            Console.Error.WriteLine($"no benchmark suite named '{args[0]}'");
            PrintSuites(Console.Error, suites);
            return 2;
        }
        suite.Run(args[1..]);
        return Environment.ExitCode;
    }

    /// <summary>
    /// Only a public parameterless constructor counts. Names are matched exactly, case included,
    /// and if two suites share one, the first in this list runs.
    /// </summary>
    private static List<IBenchSuite> FindSuites() =>
        typeof(Program).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(IBenchSuite).IsAssignableFrom(t)
                        && t.GetConstructor(Type.EmptyTypes) != null)
            .Select(t => (IBenchSuite)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Name, StringComparer.Ordinal)
            .ToList();

    private static void PrintSuites(TextWriter to, List<IBenchSuite> suites)
    {
        to.WriteLine("usage: Furrow.Bench <suite> [args]");
        to.WriteLine("suites: " + (suites.Count == 0 ? "(none)" : string.Join(", ", suites.Select(s => s.Name))));
    }
}
