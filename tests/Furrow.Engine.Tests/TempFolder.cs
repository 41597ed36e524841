/*
 * Creates a uniquely named folder on construction and deletes it with its contents on Dispose, so
 * tests that run side by side do not share files. Use it with a using declaration, so that cleanup
 * runs even when an assertion throws.
 */
namespace Furrow.Engine.Tests;

/// <summary>A fresh folder under the system temp folder, removed afterwards (permissions restored first).</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "furrow-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// Builds a path and creates nothing. Its name hides System.IO.File within this class, which is
    /// why Dispose spells that type out in full.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            // On Unix, removing entries needs write and execute rights on their folder, so a test
            // that took them away would otherwise block the delete.
            if (!OperatingSystem.IsWindows())
                foreach (var dir in Directory.EnumerateDirectories(Path, "*", SearchOption.AllDirectories).Append(Path))
                    System.IO.File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
