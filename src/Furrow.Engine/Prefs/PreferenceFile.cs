using System.Text.Json;

namespace Furrow.Engine;

/// <summary>
/// The preference file: <c>{"version":1,"ints":{key:int,…},"floats":{key:float,…}}</c>.
/// Syntax, the root and the version are strict (any fault rejects the whole file); entries are lenient
/// (an entry of the wrong type, out of range or repeated is dropped and the rest kept).
/// </summary>
internal static class PreferenceFile
{
    public const int Version = 1;

    /// <summary>The game writes well under a kilobyte; anything past this is not ours.</summary>
    public const int MaxBytes = 1 << 20;

    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 8 };

    public enum Outcome { Clean, EntriesDropped, Rejected }

    /// <summary>Reads a file's bytes into the two tables. On <see cref="Outcome.Rejected"/> the tables stay empty.</summary>
    public static Outcome Parse(ReadOnlyMemory<byte> utf8, Dictionary<string, int> ints, Dictionary<string, float> floats, out string problem)
    {
        problem = "";
        if (utf8.Span.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(utf8, ReadOptions); }
        catch (JsonException ex) { problem = "not valid JSON: " + ex.Message; return Outcome.Rejected; }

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

            int dropped = 0;
            foreach (var section in root.EnumerateObject())
            {
                if (section.NameEquals("ints")) dropped += ReadSection(section.Value, ints, TryInt);
                else if (section.NameEquals("floats")) dropped += ReadSection(section.Value, floats, TryFloat);
            }
            if (dropped == 0) return Outcome.Clean;
            problem = dropped == 1 ? "1 entry dropped" : dropped + " entries dropped";
            return Outcome.EntriesDropped;
        }
    }

    private delegate bool Reader<T>(JsonElement e, out T value);

    private static int ReadSection<T>(JsonElement section, Dictionary<string, T> into, Reader<T> read)
    {
        if (section.ValueKind != JsonValueKind.Object) return 1;
        int dropped = 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in section.EnumerateObject())
        {
            // A repeated key is ambiguous: neither copy is trusted.
            if (!seen.Add(entry.Name)) { dropped += into.Remove(entry.Name) ? 2 : 1; continue; }
            if (read(entry.Value, out var value)) into[entry.Name] = value;
            else dropped++;
        }
        return dropped;
    }

    private static bool TryInt(JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    // Non-finite floats are never stored (SetFloat rejects them too), so a file cannot bring them in.
    private static bool TryFloat(JsonElement e, out float value)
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
