using System.Runtime.InteropServices;

namespace Furrow.Engine;

/// <summary>
/// Syncs a folder's entries to the disk. A rename is durable only once the folder holding it is synced:
/// after a power cut the old name can otherwise come back, with the old contents.
/// </summary>
public static class FolderSync
{
    /// <summary>
    /// Opens <paramref name="folder"/>, syncs it and closes it (Linux; elsewhere nothing: there a rename is
    /// made durable by the file system or cannot be). A file system that cannot sync folders counts as done.
    /// Throws <see cref="IOException"/> when the folder cannot be opened or synced. Cost: one open, one fsync.
    /// </summary>
    public static void Sync(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        // O_DIRECTORY differs between architectures; a plain read-only open of a folder works on Linux.
        int fd = LibC.OpenRetrying(folder, LibC.O_RDONLY | LibC.O_CLOEXEC, out int errno);
        if (fd < 0) throw new IOException($"cannot open the folder {folder} to sync it ({Marshal.GetPInvokeErrorMessage(errno)})");
        try
        {
            while (LibC.Fsync(fd) != 0)
            {
                errno = Marshal.GetLastPInvokeError();
                if (errno == LibC.EINTR) continue;
                if (errno is LibC.EINVAL or LibC.EROFS or LibC.ENOTSUP) return;
                throw new IOException($"cannot sync the folder {folder} ({Marshal.GetPInvokeErrorMessage(errno)})");
            }
        }
        finally
        {
            LibC.Close(fd);
        }
    }
}
