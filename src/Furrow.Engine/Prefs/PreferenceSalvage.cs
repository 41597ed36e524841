using System.Text.Json;

namespace Furrow.Engine;

/// <summary>
/// Reads what it can of a preference file that is not valid JSON: a hand edit with a trailing comma or a
/// comment, a NaN, a stray character, a file cut short. It walks the text entry by entry, without
/// recursing, and an entry it cannot read costs only itself. An entry counts only when its terminator
/// (a comma or the closing brace) follows it, so a number cut short is dropped, never read as a smaller one.
/// </summary>
internal ref struct PreferenceSalvage
{
    private readonly ReadOnlySpan<byte> _s;
    private int _i;

    private PreferenceSalvage(ReadOnlySpan<byte> s) { _s = s; _i = 0; }

    /// <summary>Fills the tables with the entries that can be read; Rejected (tables empty) when nothing is usable.</summary>
    public static PreferenceFile.Outcome Read(ReadOnlySpan<byte> utf8, Dictionary<string, int> ints, Dictionary<string, float> floats,
        List<string>? dropped, out int droppedCount, out string problem)
    {
        var scan = new PreferenceSalvage(utf8);
        droppedCount = 0;
        problem = "";
        scan.SkipTrivia();
        if (scan.AtEnd) { problem = "the file is empty"; return PreferenceFile.Outcome.Rejected; }
        if (scan.Peek != (byte)'{') { problem = "the top level is not an object"; return PreferenceFile.Outcome.Rejected; }
        scan._i++;

        bool versionOk = false;
        while (true)
        {
            scan.SkipTrivia();
            if (scan.AtEnd) break;
            byte c = scan.Peek;
            if (c == '}') break; // the end of the root: whatever follows is not ours
            if (c == ',') { scan._i++; continue; }
            if (!scan.TryString(out var rawKey) || !scan.Colon()) { scan.Resync(); continue; }
            string? name = DecodeKey(rawKey);
            bool isInts = name == "ints", isFloats = name == "floats";
            if ((isInts || isFloats) && !scan.AtEnd && scan.Peek == '{')
            {
                scan._i++;
                if (isInts) scan.Section(ints, PreferenceFile.TryInt, dropped, ref droppedCount);
                else scan.Section(floats, PreferenceFile.TryFloat, dropped, ref droppedCount);
                continue;
            }
            bool ended = scan.ValueThenEnd(out var value);
            if (name == "version") versionOk = ended && ParseValue(value, out var v) && PreferenceFile.TryInt(v, out int n) && n == PreferenceFile.Version;
            else if (isInts || isFloats) { droppedCount++; dropped?.Add(name!); }
        }

        if (!versionOk)
        {
            ints.Clear();
            floats.Clear();
            problem = "missing or unknown format version";
            return PreferenceFile.Outcome.Rejected;
        }
        return PreferenceFile.Outcome.Damaged;
    }

    private void Section<T>(Dictionary<string, T> into, PreferenceFile.Reader<T> read, List<string>? dropped, ref int droppedCount)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (true)
        {
            SkipTrivia();
            if (AtEnd) return;
            byte c = Peek;
            if (c == '}') { _i++; return; }
            if (c == ',') { _i++; continue; }
            if (!TryString(out var rawKey))
            {
                Resync();
                PreferenceFile.Take(into, seen, "?", false, default!, dropped, ref droppedCount);
                continue;
            }
            string name = DecodeKey(rawKey) ?? "?";
            if (!Colon())
            {
                Resync();
                PreferenceFile.Take(into, seen, name, false, default!, dropped, ref droppedCount);
                continue;
            }
            T value = default!;
            bool ok = ValueThenEnd(out var raw) && name != "?" && ParseValue(raw, out var element) && read(element, out value);
            PreferenceFile.Take(into, seen, name, ok, value, dropped, ref droppedCount);
        }
    }

    private readonly bool AtEnd => _i >= _s.Length;

    private readonly byte Peek => _s[_i];

    /// <summary>Skips white space and comments (// to the line's end, /* to */ or the file's end).</summary>
    private void SkipTrivia()
    {
        while (_i < _s.Length)
        {
            byte c = _s[_i];
            if (c is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') { _i++; continue; }
            if (c == '/' && _i + 1 < _s.Length && _s[_i + 1] == '/')
            {
                int nl = _s[_i..].IndexOf((byte)'\n');
                _i = nl < 0 ? _s.Length : _i + nl + 1;
                continue;
            }
            if (c == '/' && _i + 1 < _s.Length && _s[_i + 1] == '*')
            {
                int end = _s[(_i + 2)..].IndexOf("*/"u8);
                _i = end < 0 ? _s.Length : _i + 2 + end + 2;
                continue;
            }
            break;
        }
    }

    /// <summary>A string token with its quotes; false (and nothing consumed past it) when it does not end on its line.</summary>
    private bool TryString(out ReadOnlySpan<byte> raw)
    {
        raw = default;
        if (AtEnd || Peek != '"') return false;
        int j = _i + 1;
        while (j < _s.Length)
        {
            byte c = _s[j];
            if (c == '\\') { j += 2; continue; }
            if (c == '"') { raw = _s[_i..(j + 1)]; _i = j + 1; return true; }
            if (c < 0x20) { _i = j; return false; }
            j++;
        }
        _i = _s.Length;
        return false;
    }

    private bool Colon()
    {
        SkipTrivia();
        if (AtEnd || Peek != ':') return false;
        _i++;
        SkipTrivia();
        return true;
    }

    /// <summary>One value, then true when a comma or a closing brace follows it; otherwise skips to the next entry.</summary>
    private bool ValueThenEnd(out ReadOnlySpan<byte> value)
    {
        int start = _i;
        SkipValue();
        value = _s[start.._i];
        SkipTrivia();
        if (AtEnd) return false;
        if (Peek is (byte)',' or (byte)'}') return value.Length > 0;
        Resync();
        return false;
    }

    private void SkipValue()
    {
        if (AtEnd) return;
        byte c = Peek;
        if (c == '"') { if (!TryString(out _)) Resync(); return; }
        if (c is (byte)'{' or (byte)'[') { SkipNested(); return; }
        while (_i < _s.Length && !IsDelimiter(_s[_i])) _i++;
    }

    private static bool IsDelimiter(byte c) =>
        c is (byte)',' or (byte)'}' or (byte)']' or (byte)'{' or (byte)'[' or (byte)'"' or (byte)':' or (byte)'/' or (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n';

    /// <summary>Skips a bracketed value by counting brackets (no recursion, so no depth can overflow the stack).</summary>
    private void SkipNested()
    {
        int depth = 0;
        while (_i < _s.Length)
        {
            byte c = _s[_i];
            if (c == '"') { TryString(out _); continue; }
            if (c == '/') { int before = _i; SkipTrivia(); if (_i == before) _i++; continue; }
            _i++;
            if (c is (byte)'{' or (byte)'[') depth++;
            else if (c is (byte)'}' or (byte)']' && --depth == 0) return;
        }
    }

    /// <summary>
    /// Skips to the comma or closing brace that ends the current entry, leaving it unread. A line that
    /// starts with a quote starts a new entry too: the game writes one entry a line, so a quote left open
    /// costs its own line only.
    /// </summary>
    private void Resync()
    {
        while (_i < _s.Length)
        {
            byte c = _s[_i];
            if (c is (byte)',' or (byte)'}') return;
            if (c == '\n' && NextLineStartsWithQuote()) return;
            if (c is (byte)'{' or (byte)'[') { SkipNested(); continue; }
            if (c == '"') { TryString(out _); continue; } // stops at the line's end when left open
            _i++;
        }
    }

    private readonly bool NextLineStartsWithQuote()
    {
        int j = _i + 1;
        while (j < _s.Length && _s[j] is (byte)' ' or (byte)'\t' or (byte)'\r') j++;
        return j < _s.Length && _s[j] == '"';
    }

    private static string? DecodeKey(ReadOnlySpan<byte> raw)
    {
        try
        {
            var reader = new Utf8JsonReader(raw);
            return reader.Read() ? reader.GetString() : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return null; }
    }

    private static bool ParseValue(ReadOnlySpan<byte> raw, out JsonElement element)
    {
        element = default;
        try
        {
            var reader = new Utf8JsonReader(raw);
            element = JsonElement.ParseValue(ref reader);
            return true;
        }
        catch (JsonException) { return false; }
    }
}
