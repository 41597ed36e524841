using System.Runtime.InteropServices;

namespace Furrow.Engine;

/// <summary>
/// The few Linux system calls the managed file API does not offer: opening without blocking (a FIFO
/// would wait for a writer), the type of an open file, and syncing a folder. Flag values are the
/// Linux ones shared by x86-64 and arm64.
/// </summary>
internal static class LibC
{
    public const int O_RDONLY = 0;
    public const int O_NOCTTY = 0x100;
    public const int O_NONBLOCK = 0x800;
    public const int O_CLOEXEC = 0x80000;

    public const int EINTR = 4;
    public const int ENOENT = 2;
    public const int ENXIO = 6;
    public const int EACCES = 13;
    public const int EPERM = 1;
    public const int ENOTDIR = 20;
    public const int EINVAL = 22;
    public const int EROFS = 30;
    public const int ELOOP = 40;
    public const int ENOSYS = 38;
    public const int ENOTSUP = 95;

    public const int AT_EMPTY_PATH = 0x1000;
    public const uint STATX_TYPE = 0x1;
    public const uint STATX_SIZE = 0x200;

    // struct statx has the same layout on every Linux architecture, unlike struct stat.
    public const int StatxBufferSize = 256;
    public const int StatxModeOffset = 28;
    public const int StatxSizeOffset = 40;

    public const int S_IFMT = 0xF000;
    public const int S_IFIFO = 0x1000;
    public const int S_IFCHR = 0x2000;
    public const int S_IFDIR = 0x4000;
    public const int S_IFBLK = 0x6000;
    public const int S_IFREG = 0x8000;
    public const int S_IFLNK = 0xA000;
    public const int S_IFSOCK = 0xC000;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    public static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    public static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    public static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    /// <summary>Opens with <paramref name="flags"/>, retrying when a signal interrupts; the descriptor, or -1 with <paramref name="errno"/>.</summary>
    public static int OpenRetrying(string path, int flags, out int errno)
    {
        while (true)
        {
            int fd = Open(path, flags);
            if (fd >= 0) { errno = 0; return fd; }
            errno = Marshal.GetLastPInvokeError();
            if (errno != EINTR) return -1;
        }
    }
}
