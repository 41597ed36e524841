namespace Furrow.Engine;

/// <summary>
/// The file operations the preference store makes, so a test can stand in for the disk (record the order
/// of syncs and renames, or run out of space). Every member throws <see cref="IOException"/> or
/// <see cref="UnauthorizedAccessException"/> on failure unless it says otherwise.
/// </summary>
internal interface IFileSystem
{
    /// <summary>Reads a regular file with a size cap; never throws, never blocks.</summary>
    RegularFileRead Read(string path, long maxBytes);

    /// <summary>Creates or truncates <paramref name="path"/>, writes <paramref name="bytes"/> and syncs them to the disk before returning.</summary>
    void WriteSynced(string path, ReadOnlySpan<byte> bytes);

    /// <summary>
    /// Renames <paramref name="from"/> to <paramref name="to"/>, replacing it: one atomic step. A folder (found where
    /// a file belongs, being set aside) is moved too, but only to a name nothing has.
    /// </summary>
    void Rename(string from, string to);

    /// <summary>Syncs the folder's entries, so a rename inside it survives a power cut.</summary>
    void SyncFolder(string folder);

    /// <summary>Deletes a file; a missing one is no error.</summary>
    void Delete(string path);

    /// <summary>Whether anything (a file, a folder, a link, even a dangling one) has that name. Never throws.</summary>
    bool Exists(string path);

    void CreateFolder(string path);
}

/// <summary>The real disk.</summary>
internal sealed class DiskFileSystem : IFileSystem
{
    public static readonly DiskFileSystem Instance = new();

    public RegularFileRead Read(string path, long maxBytes) => RegularFile.Read(path, maxBytes);

    public void WriteSynced(string path, ReadOnlySpan<byte> bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    public void Rename(string from, string to)
    {
        if (Directory.Exists(from) && new DirectoryInfo(from).LinkTarget == null) Directory.Move(from, to);
        else File.Move(from, to, overwrite: true);
    }

    public void SyncFolder(string folder) => FolderSync.Sync(folder);

    public void Delete(string path) => File.Delete(path);

    public bool Exists(string path)
    {
        try { return File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    public void CreateFolder(string path) => Directory.CreateDirectory(path);
}
