using Furrow.Engine;

namespace Furrow.Runtime;

/// <summary>An output file (trace, screenshot) that cannot be written; the message is one line naming the path and why.</summary>
public sealed class OutputPathException(string path, string reason) : Exception($"{path}: {reason}")
{
    public string FilePath { get; } = path;
}

/// <summary>
/// Checks an output path before a run starts, so a long run does not end in a file it cannot write: the folder
/// must exist and take a new file, an existing target must be a regular file that opens for writing, and
/// the kernel's own file systems (/proc, /sys) are refused. Opening a trace through here also turns a write
/// failure later in the run into an <see cref="OutputPathException"/>.
/// </summary>
public static class OutputPath
{
    /// <summary>Null when <paramref name="path"/> can be written; otherwise the reason, in words. Leaves an existing file as it was.</summary>
    public static string? Problem(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return "is not a usable path"; }
        if (OperatingSystem.IsLinux() && (Under(full, "/proc") || Under(full, "/sys")))
            return "is in the system's own folders (/proc, /sys), not a place for a file";
        var kind = FileKind.NotRegular(full);
        if (kind == null) return Probe(full, FileMode.Open);
        if (kind != "missing") return $"is {kind}, not a file that can be written";
        var folder = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(folder)) return "has no folder";
        var folderKind = FileKind.NotRegular(folder);
        if (folderKind == "missing") return $"the folder {folder} does not exist";
        if (folderKind != "a directory") return $"the folder {folder} is {(folderKind ?? "a file")}, not a folder";
        var problem = Probe(full, FileMode.CreateNew);
        TryDelete(full);
        return problem;
    }

    /// <summary>Throws <see cref="OutputPathException"/> when <see cref="Problem"/> finds one.</summary>
    public static void Check(string path)
    {
        if (Problem(path) is { } reason) throw new OutputPathException(path, reason);
    }

    /// <summary>Checks the path and opens it for writing text; a write that fails later throws <see cref="OutputPathException"/>.</summary>
    public static StreamWriter OpenText(string path)
    {
        Check(path);
        try { return new StreamWriter(Guard(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), path)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new OutputPathException(path, Reason(ex)); }
    }

    /// <summary>
    /// Flushes a writer from <see cref="OpenText"/> and throws the first write failure it met, even one thrown
    /// where the game catches failures of its own (a trace event raised inside a behaviour's step).
    /// </summary>
    public static void Verify(StreamWriter? writer)
    {
        if (writer == null) return;
        writer.Flush();
        if (writer.BaseStream is Guarded { Failure: { } failure }) throw failure;
    }

    /// <summary>Wraps <paramref name="inner"/> so that a failed write throws <see cref="OutputPathException"/> naming <paramref name="path"/>.</summary>
    internal static Stream Guard(Stream inner, string path) => new Guarded(inner, path);

    internal static string Reason(Exception ex) => ex switch
    {
        UnauthorizedAccessException => "cannot be written (permission denied)",
        _ => "cannot be written (" + WithoutPath(ex.Message) + ")",
    };

    // The runtime's messages end with " : 'path'", and the line names the path already.
    private static string WithoutPath(string message)
    {
        int i = message.LastIndexOf(" : '", StringComparison.Ordinal);
        return i > 0 && message.EndsWith('\'') ? message[..i] : message;
    }

    private static string? Probe(string full, FileMode mode)
    {
        try
        {
            using var _ = new FileStream(full, mode, FileAccess.Write, FileShare.ReadWrite);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return Reason(ex); }
    }

    private static bool Under(string full, string root) =>
        full == root || full.StartsWith(root + "/", StringComparison.Ordinal);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Passes writes through and names the path when one fails (a full disk in the middle of a run).</summary>
    private sealed class Guarded(Stream inner, string path) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        // After the first failure (already thrown, which ends the run) the rest is dropped, so closing the
        // writer does not throw a second time over the bytes still in its buffer.
        public OutputPathException? Failure { get; private set; }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Failure != null) return;
            try { inner.Write(buffer); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw Failed(ex); }
        }

        public override void Flush()
        {
            if (Failure != null) return;
            try { inner.Flush(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw Failed(ex); }
        }

        private OutputPathException Failed(Exception ex)
        {
            Failure = new OutputPathException(path, Reason(ex));
            return Failure;
        }

        protected override void Dispose(bool disposing)
        {
            try { if (disposing) inner.Dispose(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            base.Dispose(disposing);
        }
    }
}
