using System.Runtime.InteropServices;

namespace Furrow.Desktop;

/// <summary>
/// The C allocator's arenas, capped at two. glibc gives each thread that allocates under contention an arena of its
/// own, and the software GL driver starts a rasteriser thread per core: their arenas' free space stays resident.
/// With two, about 2 MB less resident in a level, frame times unchanged (measured).
/// </summary>
internal static class MallocArenas
{
    private const int M_ARENA_MAX = -8;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int param, int value);

    /// <summary>Call first thing in Main, before the threads that would each take an arena start. Elsewhere than glibc, nothing.</summary>
    public static void Cap()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallOpt(M_ARENA_MAX, 2); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
