using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Furrow.Engine;

/// <summary>Why <see cref="RegularFile.Read"/> gave bytes or none.</summary>
public enum FileReadStatus { Read, Missing, NotRegular, TooLarge, Unreadable }

/// <summary>
/// The outcome of <see cref="RegularFile.Read"/>: the bytes, or what the path is instead. <see cref="Reason"/>
/// reads after "is": "a FIFO, not a regular file", "not readable (Permission denied)".
/// </summary>
public readonly record struct RegularFileRead(FileReadStatus Status, byte[]? Bytes, string Path, string Reason)
{
    public bool Ok => Status == FileReadStatus.Read;

    /// <summary>One line naming the path and what it is, for a log or an error message.</summary>
    public string Line => $"{Path} is {Reason}";
}

/// <summary>
/// Reads files that must be plain files: preferences, scenes, scenarios, replays. A path is read only
/// when, after following links, it is a regular file no larger than a cap. A FIFO, a device such as
/// /dev/zero (which reports size 0 and never ends), a directory, a dangling link or an unreadable file
/// gives a reason instead, without blocking and without throwing.
/// </summary>
public static class RegularFile
{
    /// <summary>
    /// The bytes of <paramref name="path"/>, at most <paramref name="maxBytes"/>. Never blocks on a FIFO and
    /// never throws for file trouble. Cost: one open, one status call, the read.
    /// </summary>
    public static RegularFileRead Read(string path, long maxBytes)
    {
        maxBytes = Math.Clamp(maxBytes, 0, Array.MaxLength - 1);
        try
        {
            return OperatingSystem.IsLinux() ? ReadLinux(path, maxBytes) : ReadPortable(path, maxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new(FileReadStatus.Unreadable, null, path, $"not readable ({e.Message})");
        }
    }

    private static RegularFileRead ReadLinux(string path, long maxBytes)
    {
        // Non-blocking, so opening a FIFO returns at once instead of waiting for a writer; no controlling
        // terminal, so opening a tty does nothing to the process.
        int fd = LibC.OpenRetrying(path, LibC.O_RDONLY | LibC.O_NONBLOCK | LibC.O_CLOEXEC | LibC.O_NOCTTY, out int errno);
        if (fd < 0) return OpenFailed(path, errno);
        using var handle = new SafeFileHandle(fd, ownsHandle: true);

        // The type of the file just opened, not of whatever the path names a moment later.
        int type = -1;
        long size = 0;
        var stat = new byte[LibC.StatxBufferSize];
        try
        {
            if (LibC.Statx(fd, "", LibC.AT_EMPTY_PATH, LibC.STATX_TYPE | LibC.STATX_SIZE, stat) == 0)
            {
                type = BitConverter.ToUInt16(stat, LibC.StatxModeOffset) & LibC.S_IFMT;
                size = (long)BitConverter.ToUInt64(stat, LibC.StatxSizeOffset);
            }
        }
        catch (EntryPointNotFoundException) { }
        // Without the type (a libc before statx) the capped, non-blocking read below still cannot hang or run away.
        if (type >= 0 && type != LibC.S_IFREG) return NotRegular(path, FileKind.Name(type));
        if (size > maxBytes) return TooLarge(path, maxBytes);
        return ReadOpen(handle, path, size, maxBytes);
    }

    private static RegularFileRead ReadPortable(string path, long maxBytes)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is not { Exists: true })
        {
            if (Directory.Exists(path)) return NotRegular(path, "a directory");
            return new(FileReadStatus.NotRegular, null, path, $"a link to '{info.LinkTarget}', which does not exist");
        }
        if (Directory.Exists(path)) return NotRegular(path, "a directory");
        if (!info.Exists) return new(FileReadStatus.Missing, null, path, "missing");
        if (info.Length > maxBytes) return TooLarge(path, maxBytes);
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return ReadOpen(handle, path, info.Length, maxBytes);
    }

    /// <summary>Reads to the end, never past the cap: files in /proc report size 0 and a file may grow while read.</summary>
    private static RegularFileRead ReadOpen(SafeFileHandle handle, string path, long sizeHint, long maxBytes)
    {
        long first = sizeHint > 0 ? sizeHint + 1 : 4096;
        var buffer = new byte[Math.Min(first, maxBytes + 1)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes) return TooLarge(path, maxBytes);
                Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, maxBytes + 1));
            }
            int n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) return TooLarge(path, maxBytes);
        if (total != buffer.Length) Array.Resize(ref buffer, total);
        return new(FileReadStatus.Read, buffer, path, "a regular file");
    }

    private static RegularFileRead OpenFailed(string path, int errno)
    {
        switch (errno)
        {
            case LibC.ENOENT:
            case LibC.ENOTDIR:
                string? target = LinkTarget(path);
                return target == null
                    ? new(FileReadStatus.Missing, null, path, "missing")
                    : new(FileReadStatus.NotRegular, null, path, $"a link to '{target}', which does not exist");
            case LibC.EACCES:
            case LibC.EPERM:
                return new(FileReadStatus.Unreadable, null, path, "not readable (permission denied)");
            case LibC.ENXIO:
                return NotRegular(path, "a socket");
            case LibC.ELOOP:
                return new(FileReadStatus.NotRegular, null, path, "a link that leads back to itself");
            default:
                return new(FileReadStatus.Unreadable, null, path, $"not readable ({Marshal.GetPInvokeErrorMessage(errno)})");
        }
    }

    private static RegularFileRead NotRegular(string path, string kind)
    {
        string? final = null;
        if (LinkTarget(path) != null)
        {
            try { final = File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        string reason = final == null ? $"{kind}, not a regular file" : $"a link to {kind} ({final}), not a regular file";
        return new(FileReadStatus.NotRegular, null, path, reason);
    }

    private static RegularFileRead TooLarge(string path, long maxBytes) =>
        new(FileReadStatus.TooLarge, null, path, $"larger than {maxBytes} bytes, too large to be ours");

    private static string? LinkTarget(string path)
    {
        try { return new FileInfo(path).LinkTarget; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

}
