using System.IO.Hashing;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Furrow.Content.Sound;

namespace Furrow.Desktop;

/// <summary>
/// The installable build is one natively compiled file, and the window library travels inside it as a resource.
/// On first start it is written to the user's cache folder (named by its content's hash, so another version never
/// loads it) and raylib's imports are bound to that copy. Builds that carry no such resource (every build but the
/// installable one) load the library from beside the program as before.
/// </summary>
[SupportedOSPlatform("linux")]
internal static class BundledNativeLibrary
{
    public const string ResourceName = "native/libraylib.so";
    private const string ImportName = "raylib";

    /// <summary>
    /// Binds raylib's imports to the bundled copy, if there is one; call before the first raylib call. The copy is
    /// written at that first call, so commands that open no window (--version, check) write nothing.
    /// </summary>
    public static void Install()
    {
        var assembly = typeof(BundledNativeLibrary).Assembly;
        if (assembly.GetManifestResourceInfo(ResourceName) == null) return;
        // Imports are bound from several threads at once (the window's and the loading worker's): unpacked once, or
        // one thread would rewrite the file another has just mapped. Each call still loads a reference of its own,
        // since the runtime frees the handle of a thread that lost the race to bind.
        var unpacked = new Lazy<string?>(() => Unpacked(assembly), LazyThreadSafetyMode.ExecutionAndPublication);
        NativeLibrary.SetDllImportResolver(typeof(Raylib_cs.Raylib).Assembly, (name, _, _) =>
            name == ImportName && unpacked.Value is { } path ? NativeLibrary.Load(path) : IntPtr.Zero);
    }

    /// <summary>The unpacked copy's path, or null (then the loader's own search: a copy beside the program).</summary>
    private static string? Unpacked(Assembly assembly)
    {
        string? root = SoundCache.DirectoryFor(Environment.GetEnvironmentVariable("XDG_CACHE_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        if (root == null) return null;
        try
        {
            using var stream = assembly.GetManifestResourceStream(ResourceName)!;
            return Unpack(Path.Combine(Path.GetDirectoryName(root)!, "native"), stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"furrow: the window library could not be unpacked to the cache folder: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The library at DIRECTORY/HASH/libraylib.so, written there from <paramref name="library"/> (a seekable stream)
    /// unless a copy with the same bytes is already there: written to a temporary file first and moved into place,
    /// so a start killed half-way leaves no torn copy that a later start would load.
    /// </summary>
    internal static string Unpack(string directory, Stream library)
    {
        string hash = Hash(library);
        string folder = Path.Combine(directory, hash);
        string path = Path.Combine(folder, "libraylib.so");
        if (File.Exists(path))
        {
            using var existing = File.OpenRead(path);
            if (existing.Length == library.Length && Hash(existing) == hash) return path;
        }
        Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            using (var f = new FileStream(temp, new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute }))
            {
                library.Position = 0;
                library.CopyTo(f);
                f.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        return path;
    }

    private static string Hash(Stream s)
    {
        var hash = new XxHash128();
        s.Position = 0;
        hash.Append(s);
        return Convert.ToHexStringLower(hash.GetCurrentHash())[..16];
    }
}
