using System.Text;
using Furrow.Engine;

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
        var read = RegularFile.Read(path, maxBytes);
        switch (read.Status)
        {
            case FileReadStatus.Read:
                return new UTF8Encoding(false, throwOnInvalidBytes: false).GetString(read.Bytes!).TrimStart('\uFEFF');
            case FileReadStatus.TooLarge:
                throw new InputFileException(path, $"is larger than {maxBytes / 1024} KB");
            case FileReadStatus.Unreadable:
                // "not readable (why)" from the reader, as this command's other messages word it.
                throw new InputFileException(path, "cannot be read" + read.Reason[read.Reason.IndexOf(" (", StringComparison.Ordinal)..]);
            default:
                throw new InputFileException(path, "is " + read.Reason);
        }
    }
}
