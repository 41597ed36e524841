namespace Furrow.Bench;

/// <summary>
/// A benchmark suite. Any public class with a parameterless constructor that implements this is found
/// by <see cref="Program"/>; add a suite by adding a file.
/// </summary>
public interface IBenchSuite
{
    /// <summary>The name given on the command line.</summary>
    string Name { get; }

    /// <summary>Runs the suite and prints its table; <paramref name="args"/> are the words after the name.</summary>
    void Run(string[] args);
}
