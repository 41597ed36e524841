using System.Text.Json;
using System.Text.Json.Nodes;

namespace Furrow.Engine;

/// <summary>
/// A small JSON object kept in a file of its own (settings, records). Read once when opened, only if it is a
/// regular file; every key is kept, those this build does not know too, and the whole object is written back
/// atomically (temp file, flush, rename). A file that is not a JSON object is set aside as NAME.corrupt with one
/// log line and the object starts empty; an unreadable one is left alone and never overwritten. With no path the
/// object lives in memory. Reads and writes run on the caller's thread: call <see cref="Save"/> on a change, never per frame.
/// </summary>
public sealed class JsonObjectFile
{
    /// <summary>A settings or records file is a few hundred bytes; anything past this is not ours.</summary>
    public const long MaxBytes = 256 * 1024;

    private readonly JsonObject _root;
    private readonly IFileSystem _fs;
    private readonly Action<string>? _log;
    private bool _writesOff, _writeFailureLogged;

    private JsonObjectFile(string? path, JsonObject root, Action<string>? log, IFileSystem fs, bool writesOff = false)
    {
        Path = path;
        _root = root;
        _log = log;
        _fs = fs;
        _writesOff = writesOff;
    }

    /// <summary>The file, or null for an object in memory.</summary>
    public string? Path { get; }

    public static JsonObjectFile InMemory() => new(null, new JsonObject(), null, DiskFileSystem.Instance);

    /// <summary>Opens <paramref name="path"/> (null: in memory). Never throws for file trouble.</summary>
    public static JsonObjectFile Open(string? path, Action<string>? log = null) => Open(path, log, DiskFileSystem.Instance);

    internal static JsonObjectFile Open(string? path, Action<string>? log, IFileSystem fs)
    {
        if (path == null) return InMemory();
        var read = fs.Read(path, MaxBytes);
        switch (read.Status)
        {
            case FileReadStatus.Missing:
                return new(path, new JsonObject(), log, fs);
            case FileReadStatus.Unreadable:
                log?.Invoke($"{read.Line}; defaults used, and the file is left as it is");
                return new(path, new JsonObject(), log, fs, writesOff: true);
            case FileReadStatus.Read:
                string? why = Parse(read.Bytes!, out var root);
                if (why == null) return new(path, root!, log, fs);
                SetAside(path, $"{path} is {why}", log, fs);
                return new(path, new JsonObject(), log, fs);
            default: // not a regular file, or far too large
                SetAside(path, read.Line, log, fs);
                return new(path, new JsonObject(), log, fs);
        }
    }

    private static string? Parse(byte[] bytes, out JsonObject? root)
    {
        root = null;
        try
        {
            var node = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { MaxDepth = 16 });
            if (node is JsonObject o) { root = o; return null; }
            return "not a JSON object";
        }
        catch (JsonException e)
        {
            return $"not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})";
        }
    }

    private static void SetAside(string path, string problem, Action<string>? log, IFileSystem fs)
    {
        string aside = path + ".corrupt";
        try
        {
            fs.Rename(path, aside);
            log?.Invoke($"{problem}; set aside as {System.IO.Path.GetFileName(aside)}, defaults used");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"{problem}; defaults used (it could not be set aside: {e.Message})");
        }
    }

    /// <summary>The boolean at <paramref name="key"/>; <paramref name="fallback"/> when missing or not a boolean.</summary>
    public bool GetBool(string key, bool fallback) =>
        _root[key] is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? v.GetValue<bool>() : fallback;

    public void SetBool(string key, bool value) => _root[key] = value;

    /// <summary>The finite number at <paramref name="key"/>, or null when missing or not a number.</summary>
    public double? GetNumber(string key) =>
        _root[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out double d) && double.IsFinite(d) ? d : null;

    public void SetNumber(string key, double value) => _root[key] = value;

    /// <summary>The string at <paramref name="key"/>, or null when missing or not a string.</summary>
    public string? GetString(string key) =>
        _root[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    public void SetString(string key, string value) => _root[key] = value;

    /// <summary>Drops <paramref name="key"/> (its default then applies).</summary>
    public void Remove(string key) => _root.Remove(key);

    /// <summary>
    /// Writes the whole object now: a temp file beside it, flushed to the disk, renamed over the file, the folder
    /// synced. Returns false when it could not (logged once); the values stay in memory.
    /// </summary>
    public bool Save()
    {
        if (Path == null) return true;
        if (_writesOff) return false;
        string temp = Path + ".tmp";
        try
        {
            string? folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder)) _fs.CreateFolder(folder);
            var buffer = new MemoryStream();
            using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true })) _root.WriteTo(json);
            buffer.WriteByte((byte)'\n');
            _fs.WriteSynced(temp, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
            _fs.Rename(temp, Path);
            if (!string.IsNullOrEmpty(folder))
            {
                try { _fs.SyncFolder(folder); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            _writeFailureLogged = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { _fs.Delete(temp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            if (!_writeFailureLogged) _log?.Invoke($"cannot write {Path} ({e.Message}); the change stays in memory");
            _writeFailureLogged = true;
            return false;
        }
    }
}
