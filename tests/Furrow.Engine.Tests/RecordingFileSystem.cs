namespace Furrow.Engine.Tests;

/// <summary>
/// The real disk, with every operation recorded by file name, and a switch that makes it behave as a full
/// disk does: a new file is created, and writing into it fails.
/// </summary>
internal sealed class RecordingFileSystem : IFileSystem
{
    private readonly IFileSystem _disk = DiskFileSystem.Instance;
    private readonly Lock _gate = new();
    private readonly List<string> _calls = new();

    public bool Full { get; set; }

    public string[] Calls { get { lock (_gate) return _calls.ToArray(); } }

    public void Clear() { lock (_gate) _calls.Clear(); }

    private void Record(string call) { lock (_gate) _calls.Add(call); }

    private static string N(string path) => Path.GetFileName(path);

    public RegularFileRead Read(string path, long maxBytes) { Record("read " + N(path)); return _disk.Read(path, maxBytes); }

    public void WriteSynced(string path, ReadOnlySpan<byte> bytes)
    {
        if (Full)
        {
            File.Create(path).Dispose();
            Record("write " + N(path) + " failed");
            throw new IOException("No space left on device");
        }
        _disk.WriteSynced(path, bytes);
        Record("write+sync " + N(path));
    }

    public void Rename(string from, string to) { _disk.Rename(from, to); Record($"rename {N(from)} {N(to)}"); }

    public void SyncFolder(string folder) { _disk.SyncFolder(folder); Record("sync folder"); }

    public void Delete(string path) => _disk.Delete(path);

    public bool Exists(string path) => _disk.Exists(path);

    public void CreateFolder(string path) => _disk.CreateFolder(path);
}
