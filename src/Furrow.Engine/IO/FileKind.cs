using System.Runtime.InteropServices;

namespace Furrow.Engine;

/// <summary>
/// What a path names once links are followed: a regular file, a folder, a device, a pipe... On Linux the
/// answer comes from <c>statx</c>, since .NET reports a FIFO and a device as plain files; elsewhere from
/// the file attributes. One system call, no open: asking never blocks on a FIFO.
/// </summary>
public static class FileKind
{
    /// <summary>Null for a regular file; otherwise what the path is, in words ("a directory", "a FIFO", "missing").</summary>
    public static string? NotRegular(string path)
    {
        if (OperatingSystem.IsLinux()) return FromStatx(path);
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null && File.ResolveLinkTarget(path, returnFinalTarget: true) is { Exists: false })
                return "a link to nothing";
            if (Directory.Exists(path)) return "a directory";
            if (!info.Exists) return "missing";
            return info.Attributes.HasFlag(FileAttributes.Device) ? "a device" : null;
        }
        catch (IOException ex) { return "unreadable (" + ex.Message + ")"; }
        catch (UnauthorizedAccessException) { return "unreadable (permission denied)"; }
    }

    /// <summary>Whether the path names nothing at all (not even a dangling link).</summary>
    public static bool Missing(string path) => NotRegular(path) == "missing";

    private const int AtFdCwd = -100;

    private static string? FromStatx(string path)
    {
        var buffer = new byte[LibC.StatxBufferSize];
        if (LibC.Statx(AtFdCwd, path, 0, LibC.STATX_TYPE, buffer) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == 2) // ENOENT: nothing there, or a link whose target is gone
                return IsLink(path) ? "a link to nothing" : "missing";
            return errno switch
            {
                13 => "unreadable (permission denied)",
                20 => "missing (a folder on the way is a file)",
                40 => "a loop of links",
                _ => $"unreadable (error {errno})",
            };
        }
        int mode = BitConverter.ToUInt16(buffer, LibC.StatxModeOffset) & LibC.S_IFMT;
        return mode == LibC.S_IFREG ? null : Name(mode);
    }

    /// <summary>A file type (the S_IFMT bits of a status) in words, as the one-line messages say it.</summary>
    internal static string Name(int type) => type switch
    {
        LibC.S_IFREG => "a regular file",
        LibC.S_IFDIR => "a directory",
        LibC.S_IFIFO => "a FIFO",
        LibC.S_IFCHR => "a character device",
        LibC.S_IFBLK => "a block device",
        LibC.S_IFSOCK => "a socket",
        LibC.S_IFLNK => "a link",
        _ => "a special file",
    };

    private static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
}
