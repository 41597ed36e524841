/*
 * Gives a test its own uniquely named folder under the system temp path and deletes it on
 * disposal, tolerating an IOException.
 */
namespace Furrow.Content.Tests.Sound;

internal sealed class TempDirectory : IDisposable
{
    public TempDirectory() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "furrow-sound-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
