/*
 * Writes the given texts to a folder of its own under the temp path, loads test.yaml from there,
 * and deletes the folder on Dispose.
 */
using Furrow.Content;

namespace Furrow.Content.Tests;

/// <summary>A throw-away content folder holding the given files.</summary>
public sealed class ContentFolder : IDisposable
{
    private static int _counter;

    public ContentFolder(IReadOnlyDictionary<string, string> files)
    {
        // The process id separates concurrent test processes, the atomic counter folders within
        // one.
        Dir = Path.Combine(Path.GetTempPath(), $"furrow-content-{Environment.ProcessId}-{Interlocked.Increment(ref _counter)}");
        Directory.CreateDirectory(Dir);
        foreach (var (name, text) in files)
        {
            var full = Path.Combine(Dir, name);
            // Names may contain a subfolder, as in prefabs/pool.yaml.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
    }

    public string Dir { get; }

    /// <summary>Loads test.yaml as the only scene.</summary>
    public ContentLoadResult LoadTestScene(ContentOptions? options = null) =>
        SceneLibrary.Load(Dir, options ?? TestOptions(), [("Test", "test.yaml")]);

    public static ContentOptions TestOptions()
    {
        var o = new ContentOptions();
        // Lets scene files name components declared in this assembly, such as WiringProbe.
        o.Types.Register(typeof(ContentFolder).Assembly);
        return o;
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
