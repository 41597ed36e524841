using System.Text;

namespace Furrow.Runtime;

/// <summary>A file the game was asked to read that is not one it can read; the message is one line naming the path.</summary>
public sealed class InputFileException(string path, string what) : Exception($"{path}: {what}")
{
    public string FilePath { get; } = path;
}

/// <summary>Reads a text file given by the player or a tool: only a regular file (after links), and only up to a size cap.</summary>
public static class InputFile
{
    public const int DefaultMaxBytes = 1 << 20;

    /// <summary>The whole file as UTF-8 text. Throws <see cref="InputFileException"/> for anything that is not a readable regular file of at most <paramref name="maxBytes"/>.</summary>
    public static string ReadText(string path, int maxBytes = DefaultMaxBytes)
    {
        if (FileKind.NotRegular(path) is { } what) throw new InputFileException(path, "is " + what + ", not a file that can be read");
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            // Read up to one byte past the cap rather than trust the reported length.
            var content = new MemoryStream();
            var chunk = new byte[16384];
            int n;
            while (content.Length <= maxBytes && (n = stream.Read(chunk, 0, chunk.Length)) > 0) content.Write(chunk, 0, n);
            int total = (int)content.Length;
            var buffer = content.GetBuffer();
            if (total > maxBytes) throw new InputFileException(path, $"is larger than {maxBytes / 1024} KB");
            return new UTF8Encoding(false, throwOnInvalidBytes: false).GetString(buffer, 0, total).TrimStart('\uFEFF');
        }
        catch (UnauthorizedAccessException) { throw new InputFileException(path, "cannot be read (permission denied)"); }
        catch (IOException ex) { throw new InputFileException(path, "cannot be read (" + ex.Message + ")"); }
    }
}
