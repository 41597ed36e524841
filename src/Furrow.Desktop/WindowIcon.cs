using Furrow.Content.Art;
using Raylib_cs;

namespace Furrow.Desktop;

/// <summary>The game's generated icon on the window, and as a PNG for the desktop entry.</summary>
internal static unsafe class WindowIcon
{
    /// <summary>Window managers scale it for the task bar and the switcher; 64 px is plenty there.</summary>
    public const int WindowSize = 64;

    /// <summary>The size the desktop entry's icon is written at (icons/hicolor/256x256/apps).</summary>
    public const int FileSize = 256;

    /// <summary>The window's icon, drawn off the window's thread while the window opens (a few milliseconds).</summary>
    public static byte[] Draw() => GameIcon.Draw(WindowSize);

    /// <summary>Sets <see cref="Draw"/>'s pixels on the open window.</summary>
    public static void Set(byte[] px)
    {
        fixed (byte* data = px) Raylib.SetWindowIcon(Image(data, WindowSize));
    }

    /// <summary>Writes the icon as a PNG: 0, or 1 with a one-line message when it could not be written.</summary>
    public static int Write(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"furrow: the icon could not be written to {full}: {ex.Message}");
            return 1;
        }
        var px = GameIcon.Draw(FileSize);
        bool ok;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        fixed (byte* data = px) ok = Raylib.ExportImage(Image(data, FileSize), full);
        if (ok) return 0;
        Console.Error.WriteLine($"furrow: the icon could not be written to {full}");
        return 1;
    }

    private static Image Image(byte* data, int size) => new()
    {
        Data = data,
        Width = size,
        Height = size,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };
}
