using Furrow.Engine;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Furrow.Content;

/// <summary>
/// Parsed content files, kept until the file changes on disk, so rebuilding a scene does not
/// parse again. A file that does not parse gives its first problem as an error.
/// </summary>
public sealed class YamlFiles(string contentDir, IReadOnlyDictionary<string, string>? inMemory = null)
{
    private readonly Dictionary<string, (DateTime Stamp, long Length, YamlNode? Root, ContentError? Error)> _cache = new(StringComparer.Ordinal);

    /// <summary>Scene files are tens of kilobytes; past this a file is not content.</summary>
    public const long MaxFileBytes = 8 << 20;

    private static readonly System.Text.UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    public string ContentDir { get; } = Path.GetFullPath(contentDir);

    /// <summary>The root node of <paramref name="relativePath"/>, or null with the error.</summary>
    internal YamlNode? Get(string relativePath, out ContentError? error)
    {
        error = null;
        if (inMemory != null && inMemory.TryGetValue(relativePath, out var given)) return Parse(relativePath, given, out error);
        var full = Path.Combine(ContentDir, relativePath);
        FileInfo info;
        try { info = new FileInfo(full); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = new ContentError(relativePath, 1, 1, $"bad file name: {e.Message}");
            return null;
        }
        if (info.Exists && _cache.TryGetValue(full, out var hit) && hit.Stamp == info.LastWriteTimeUtc && hit.Length == info.Length)
        {
            error = hit.Error;
            return hit.Root;
        }
        // Only a regular file is read, and never past the cap: a FIFO, a device or a directory gets its own error.
        var read = RegularFile.Read(full, MaxFileBytes);
        if (read.Status == FileReadStatus.Missing)
        {
            error = new ContentError(relativePath, 1, 1, "file not found");
            return null;
        }
        if (!read.Ok)
        {
            error = new ContentError(relativePath, 1, 1, $"cannot read: the file is {read.Reason}");
            return null;
        }
        string text = Utf8.GetString(read.Bytes.AsSpan().StartsWith(Bom) ? read.Bytes.AsSpan(Bom.Length) : read.Bytes);
        var root = Parse(relativePath, text, out error);
        _cache[full] = (info.LastWriteTimeUtc, info.Length, root, error);
        return root;
    }

    /// <summary>Parses YAML text; a syntax problem, or nesting past the limit, becomes an error at its place.</summary>
    public static YamlNode? Parse(string file, string text, out ContentError? error)
    {
        error = null;
        try
        {
            var stream = new YamlStream();
            stream.Load(new BoundedParser(new Parser(new StringReader(text)), SceneLimits.MaxYamlDepth));
            if (stream.Documents.Count == 0)
            {
                error = new ContentError(file, 1, 1, "the file is empty");
                return null;
            }
            if (stream.Documents.Count > 1)
            {
                var second = stream.Documents[1].RootNode;
                error = new ContentError(file, Line(second.Start.Line), Line(second.Start.Column), "one document per file");
                return null;
            }
            return stream.Documents[0].RootNode;
        }
        catch (YamlLimitException e)
        {
            error = new ContentError(file, Line(e.Start.Line), Line(e.Start.Column), FirstLine(e.Message));
            return null;
        }
        catch (YamlException e)
        {
            error = new ContentError(file, Line(e.Start.Line), Line(e.Start.Column), $"bad YAML: {FirstLine(e.Message)}");
            return null;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or OverflowException)
        {
            error = new ContentError(file, 1, 1, $"bad YAML: {FirstLine(e.Message)}");
            return null;
        }
    }

    private static int Line(long v) => (int)Math.Clamp(v, 1, int.MaxValue);

    private static string FirstLine(string s)
    {
        int i = s.IndexOf('\n');
        var line = i < 0 ? s : s[..i];
        // The parser prefixes its own position; ours is already in front.
        int close = line.IndexOf("): ", StringComparison.Ordinal);
        return line.StartsWith('(') && close > 0 ? line[(close + 3)..] : line;
    }
}
