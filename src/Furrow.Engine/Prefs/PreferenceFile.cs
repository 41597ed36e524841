using System.Text.Json;

namespace Furrow.Engine;

/// <summary>
/// The preference file: <c>{"version":1,"ints":{key:int,…},"floats":{key:float,…}}</c>.
/// A valid file is read strictly: its root and version must be right, and an entry of the wrong type,
/// out of range or repeated is dropped with the rest kept. A file that is not valid JSON (a hand edit
/// with a trailing comma, a NaN, a file cut short) is read entry by entry, keeping every entry that can
/// still be read (<see cref="PreferenceSalvage"/>).
/// </summary>
internal static class PreferenceFile
{
    public const int Version = 1;

    /// <summary>The game writes well under a kilobyte; anything past this is not ours.</summary>
    public const int MaxBytes = 1 << 20;

    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 8 };

    /// <summary>Clean: read whole. Damaged: some of it could not be read; the rest is in the tables. Rejected: nothing usable, the tables stay empty.</summary>
    public enum Outcome { Clean, Damaged, Rejected }

    public static Outcome Parse(ReadOnlyMemory<byte> utf8, Dictionary<string, int> ints, Dictionary<string, float> floats, out string problem) =>
        Parse(utf8, ints, floats, null, out problem);

    /// <summary>Reads a file's bytes into the two tables; the keys of dropped entries go to <paramref name="dropped"/>.</summary>
    public static Outcome Parse(ReadOnlyMemory<byte> utf8, Dictionary<string, int> ints, Dictionary<string, float> floats, List<string>? dropped, out string problem)
    {
        problem = "";
        if (utf8.Span.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(utf8, ReadOptions); }
        catch (JsonException ex) { return Salvage(utf8.Span, ex, ints, floats, dropped, out problem); }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "the top level is not an object"; return Outcome.Rejected; }
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out int v) || v != Version)
            {
                problem = "missing or unknown format version";
                return Outcome.Rejected;
            }

            int count = 0;
            foreach (var section in root.EnumerateObject())
            {
                if (section.NameEquals("ints")) ReadSection(section, ints, TryInt, dropped, ref count);
                else if (section.NameEquals("floats")) ReadSection(section, floats, TryFloat, dropped, ref count);
            }
            if (count == 0) return Outcome.Clean;
            problem = Dropped(count);
            return Outcome.Damaged;
        }
    }

    private static Outcome Salvage(ReadOnlySpan<byte> utf8, JsonException ex, Dictionary<string, int> ints, Dictionary<string, float> floats,
        List<string>? dropped, out string problem)
    {
        ints.Clear();
        floats.Clear();
        dropped?.Clear();
        var outcome = PreferenceSalvage.Read(utf8, ints, floats, dropped, out int count, out string why);
        string where = ex.LineNumber is long line ? $"not valid JSON at line {line + 1}" : "not valid JSON";
        if (outcome == Outcome.Rejected)
        {
            problem = why == "the file is empty" ? why : $"{where}: {why}";
            return outcome;
        }
        problem = count == 0 ? $"{where}; every entry was still read" : $"{where}; read entry by entry, {Dropped(count)}";
        return Outcome.Damaged;
    }

    private static string Dropped(int count) => count == 1 ? "1 entry dropped" : count + " entries dropped";

    internal delegate bool Reader<T>(JsonElement e, out T value);

    private static void ReadSection<T>(JsonProperty section, Dictionary<string, T> into, Reader<T> read, List<string>? dropped, ref int count)
    {
        if (section.Value.ValueKind != JsonValueKind.Object) { count++; dropped?.Add(section.Name); return; }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in section.Value.EnumerateObject())
        {
            // The parser lets invalid UTF-8 through in a name and throws only when the name is read.
            string? name = Name(entry);
            bool ok = read(entry.Value, out var value) && name != null;
            Take(into, seen, name ?? "?", ok, value, dropped, ref count);
        }
    }

    private static string? Name(JsonProperty entry)
    {
        try { return entry.Name; }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>One entry into its table. A repeated key is ambiguous: neither copy is trusted.</summary>
    internal static void Take<T>(Dictionary<string, T> into, HashSet<string> seen, string name, bool ok, T value, List<string>? dropped, ref int count)
    {
        if (!seen.Add(name))
        {
            count += into.Remove(name) ? 2 : 1;
            if (dropped != null && !dropped.Contains(name)) dropped.Add(name);
            return;
        }
        if (ok) { into[name] = value; return; }
        count++;
        dropped?.Add(name);
    }

    internal static bool TryInt(JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    // Non-finite floats are never stored (SetFloat rejects them too), so a file cannot bring them in.
    internal static bool TryFloat(JsonElement e, out float value)
    {
        value = 0;
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d)) return false;
        // Past the float range the conversion gives an infinity; the shortest text of MaxValue still fits.
        value = (float)d;
        if (float.IsFinite(value)) return true;
        value = 0;
        return false;
    }

    /// <summary>Writes the tables, keys in ordinal order so the same values give the same bytes.</summary>
    public static void Write(Utf8JsonWriter w, List<KeyValuePair<string, int>> ints, List<KeyValuePair<string, float>> floats)
    {
        ints.Sort(IntOrder);
        floats.Sort(FloatOrder);
        w.WriteStartObject();
        w.WriteNumber("version", Version);
        w.WriteStartObject("ints");
        for (int i = 0; i < ints.Count; i++) w.WriteNumber(ints[i].Key, ints[i].Value);
        w.WriteEndObject();
        w.WriteStartObject("floats");
        for (int i = 0; i < floats.Count; i++) w.WriteNumber(floats[i].Key, floats[i].Value);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
    }

    private static readonly Comparison<KeyValuePair<string, int>> IntOrder = static (a, b) => string.CompareOrdinal(a.Key, b.Key);
    private static readonly Comparison<KeyValuePair<string, float>> FloatOrder = static (a, b) => string.CompareOrdinal(a.Key, b.Key);
}
