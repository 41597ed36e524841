/*
 * Turns a content file name into a YAML tree or a located error, without throwing for the failures
 * it expects. Get looks first in the in-memory texts, then on disk, and reuses a cached result
 * while the file's write time and length are unchanged. Both routes go through Parse, which
 * touches no instance state and can also be called directly with text. Problems come back through
 * the out parameter with a null root.
 */
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Furrow.Content;

/// <summary>
/// Parsed content files, kept until the file changes on disk, so rebuilding a scene does not
/// parse again. A file that does not parse gives its first problem as an error.
/// </summary>
public sealed class YamlFiles(string contentDir, IReadOnlyDictionary<string, string>? inMemory = null)
{
    /// <summary>
    /// Keyed by full path. A failed parse is stored too, so a broken file is not parsed again until
    /// it changes; missing or unreadable files are not stored.
    /// </summary>
    private readonly Dictionary<string, (DateTime Stamp, long Length, YamlNode? Root, ContentError? Error)> _cache = new(StringComparer.Ordinal);

    public string ContentDir { get; } = Path.GetFullPath(contentDir);

    /// <summary>The root node of <paramref name="relativePath"/>, or null with the error.</summary>
    internal YamlNode? Get(string relativePath, out ContentError? error)
    {
        error = null;
        // In-memory text wins over a file of the same name and is parsed on each call, since it
        // has no stamp to compare.
        if (inMemory != null && inMemory.TryGetValue(relativePath, out var given)) return Parse(relativePath, given, out error);
        var full = Path.Combine(ContentDir, relativePath);
        FileInfo info;
        try { info = new FileInfo(full); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = new ContentError(relativePath, 1, 1, $"bad file name: {e.Message}");
            return null;
        }
        if (!info.Exists)
        {
            error = new ContentError(relativePath, 1, 1, "file not found");
            return null;
        }
        if (_cache.TryGetValue(full, out var hit) && hit.Stamp == info.LastWriteTimeUtc && hit.Length == info.Length)
        {
            error = hit.Error;
            // Callers share this one tree, so a change made to its nodes would show up in later
            // calls.
            return hit.Root;
        }
        string text;
        try { text = File.ReadAllText(full); }
        catch (IOException e) { error = new ContentError(relativePath, 1, 1, $"cannot read: {e.Message}"); return null; }
        var root = Parse(relativePath, text, out error);
        // The stamp and length were taken before the read, so a write that lands in between makes
        // the next call parse again.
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
                // The error points at the second document's root, where the extra content begins.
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
            // These exceptions carry no position, so the error goes to the file's start.
            error = new ContentError(file, 1, 1, $"bad YAML: {FirstLine(e.Message)}");
            return null;
        }
    }

    /// <summary>
    /// Narrows a parser position to a 1-based int, for lines and columns alike: 0 becomes 1.
    /// </summary>
    private static int Line(long v) => (int)Math.Clamp(v, 1, int.MaxValue);

    private static string FirstLine(string s)
    {
        int i = s.IndexOf('\n');
        var line = i < 0 ? s : s[..i];
        // The parser prefixes its own position; ours is already in front.
        int close = line.IndexOf("): ", StringComparison.Ordinal);
        // Skips the three characters of the first "): ", so "(a): b" gives "b"; text without that
        // prefix stays whole.
        return line.StartsWith('(') && close > 0 ? line[(close + 3)..] : line;
    }
}
