namespace Furrow.Engine;

/// <summary>
/// The player's stored choices: integer and float values under string keys, kept apart (an integer
/// read of a key that holds only a float gives 0). A key never written reads 0. Writes go to memory at
/// once and to the backing file in batches (see <see cref="Tick"/>), never on the per-frame path.
/// All members except the log callback run on the frame thread.
/// </summary>
public sealed partial class PreferenceStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private Engine? _engine;
    private bool _dirty;

    private PreferenceStore() { }

    /// <summary>A store that keeps its values in memory only (tests, scenarios, tools).</summary>
    public static PreferenceStore InMemory() => new();

    internal void Bind(Engine engine) => _engine = engine;

    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;

    public float GetFloat(string key) => _floats.TryGetValue(key, out var v) ? v : 0f;

    public bool HasInt(string key) => _ints.ContainsKey(key);

    public bool HasFloat(string key) => _floats.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (!_ints.TryGetValue(key, out var old) || old != value) { _ints[key] = value; MarkDirty(); }
        var trace = _engine?.Trace;
        if (trace is { Enabled: true }) trace.Pref(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Stores a float. NaN and infinities are refused (logged once): the file could not hold them.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) { RefuseNonFinite(key); return; }
        if (!_floats.TryGetValue(key, out var old) || old.CompareTo(value) != 0) { _floats[key] = value; MarkDirty(); }
        var trace = _engine?.Trace;
        if (trace is { Enabled: true }) trace.Pref(key, TraceWriter.Num(value));
    }

    /// <summary>What opening the file found: a damaged file salvaged or reset, where its copy was kept, which values were reset.</summary>
    public PreferenceLoadReport LoadReport { get; } = new();

    /// <summary>
    /// Replaces a stored value the game found out of its range (read back from a file, or hand-edited),
    /// noting the key in <see cref="LoadReport"/> and logging one line naming it and <paramref name="why"/>.
    /// </summary>
    public void RepairInt(string key, int value, string why)
    {
        SetInt(key, value);
        NoteRepair(key, why);
    }

    /// <inheritdoc cref="RepairInt"/>
    public void RepairFloat(string key, float value, string why)
    {
        SetFloat(key, value);
        NoteRepair(key, why);
    }

    private void NoteRepair(string key, string why)
    {
        LoadReport.AddReset(key);
        string line = $"preferences: '{key}' {why}";
        if (_log != null) _log(line); else _engine?.Log.Info(line);
    }

    /// <summary>Snapshot of every value, for tools and the file format.</summary>
    public (KeyValuePair<string, int>[] Ints, KeyValuePair<string, float>[] Floats) Snapshot() => (_ints.ToArray(), _floats.ToArray());

    private void MarkDirty() => _dirty = true;

    private bool _nonFiniteLogged;

    private void RefuseNonFinite(string key)
    {
        if (_nonFiniteLogged) return;
        _nonFiniteLogged = true;
        string line = $"preferences: refused a non-finite value for '{key}'; the key keeps its old value";
        if (_log != null) _log(line); else _engine?.Log.Info(line);
    }
}
