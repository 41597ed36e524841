using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Furrow.Engine;

/// <summary>One line of the trace, as listeners see it.</summary>
public readonly record struct TraceEvent(double Time, long Frame, string Kind, string Path, string? ValueJson);

/// <summary>
/// The trace: one JSON object a line, <c>{"t":…,"f":…,"ev":…,"path":…,"value":…}</c>, for every change of
/// scene state. Off by default; while off every method returns at once and allocates nothing.
/// Deterministic: the same run gives the same bytes. Text is escaped only where JSON needs it
/// (<see cref="TraceTextEncoder"/>). A written line allocates nothing once its buffers have grown to fit.
/// </summary>
public sealed class TraceWriter
{
    public static TraceWriter Off => new(null);

    private static readonly JsonEncodedText TimeName = JsonEncodedText.Encode("t"), FrameName = JsonEncodedText.Encode("f"),
        KindName = JsonEncodedText.Encode("ev"), PathName = JsonEncodedText.Encode("path"), ValueName = JsonEncodedText.Encode("value");

    private readonly TextWriter? _out;
    private readonly ArrayBufferWriter<byte>? _line;
    private readonly Utf8JsonWriter? _json;
    private char[] _chars = [];
    private Engine? _engine;

    public TraceWriter(TextWriter? output)
    {
        _out = output;
        if (output == null) return;
        _line = new ArrayBufferWriter<byte>(256);
        _json = new Utf8JsonWriter(_line, new JsonWriterOptions { Encoder = TraceTextEncoder.Instance, SkipValidation = true });
    }

    /// <summary>Listeners get every event as well (tests and the scenario runner); setting one turns tracing on.</summary>
    public event Action<TraceEvent>? Listener
    {
        add { _listener += value; }
        remove { _listener -= value; }
    }

    private Action<TraceEvent>? _listener;

    public bool Enabled => _out != null || _listener != null;

    internal void Bind(Engine engine) => _engine = engine;

    public void Flush() => _out?.Flush();

    internal void Active(GameObject obj, bool active) { if (Enabled) Emit(active ? "activate" : "deactivate", obj.Path, null); }
    internal void Destroyed(GameObject obj) { if (Enabled) Emit("destroy", obj.Path, null); }
    internal void TimeScale(float v) { if (Enabled) Emit("timescale", "", Num(v)); }
    internal void SceneLoaded(string name) { if (Enabled) Emit("scene", "", Str(name)); }
    internal void Place(GameObject obj, GameObject at) { if (Enabled) Emit("place", obj.Path, Str(at.Path)); }

    internal void Sequence(Behaviour owner, string name, string how)
    {
        if (!Enabled) return;
        Emit("seq", owner.GameObject?.Path ?? "", "{\"name\":" + Str(name) + ",\"state\":" + Str(how) + ",\"behaviour\":" + Str(owner.GetType().Name) + "}");
    }

    internal void SequenceFailed(Behaviour owner, string step, Exception ex)
    {
        if (!Enabled) return;
        Emit("fail", owner.GameObject?.Path ?? "", "{\"step\":" + Str(step) + ",\"behaviour\":" + Str(owner.GetType().Name) + ",\"error\":" + Str(ex.GetType().Name + ": " + ex.Message) + "}");
    }

    /// <summary>A preference write (key and value).</summary>
    public void Pref(string key, string valueJson) { if (Enabled) Emit("pref", "", "{\"key\":" + Str(key) + ",\"value\":" + valueJson + "}"); }

    /// <summary>Any other kind: drag, kinematic, camera, scheme, ad, text, fill, click. The value is JSON text, made with <see cref="Str"/> and <see cref="Num"/>.</summary>
    public void Event(string kind, GameObject? obj, string? valueJson) { if (Enabled) Emit(kind, obj?.Path ?? "", valueJson); }

    /// <summary>A JSON number of <paramref name="v"/>, to six decimals at most.</summary>
    public static string Num(double v) => v.ToString(NumberFormat, CultureInfo.InvariantCulture);

    private const string NumberFormat = "0.######";

    /// <summary>A JSON string of <paramref name="s"/>, escaped as the trace's lines are; one allocation.</summary>
    public static string Str(string s) => string.Concat("\"", TraceTextEncoder.Instance.Encode(s), "\"");

    private void Emit(string kind, string path, string? valueJson)
    {
        double t = _engine?.Time.Clock ?? 0;
        long f = _engine?.Time.Frame ?? 0;
        _listener?.Invoke(new TraceEvent(t, f, kind, path, valueJson));
        if (_out == null) return;
        var json = _json!;
        json.WriteStartObject();
        json.WritePropertyName(TimeName);
        Span<byte> time = stackalloc byte[32];
        if (t.TryFormat(time, out int timeLength, NumberFormat, CultureInfo.InvariantCulture))
            json.WriteRawValue(time[..timeLength], skipInputValidation: true);
        else
            json.WriteRawValue(Num(t), skipInputValidation: true);
        json.WriteNumber(FrameName, f);
        json.WriteString(KindName, kind);
        json.WriteString(PathName, path);
        if (valueJson != null)
        {
            json.WritePropertyName(ValueName);
            json.WriteRawValue(valueJson, skipInputValidation: true);
        }
        json.WriteEndObject();
        json.Flush();
        WriteLine(_line!.WrittenSpan);
        _line.ResetWrittenCount();
        json.Reset();
    }

    /// <summary>The line's UTF-8 back to text for the writer, which owns the file's encoding and line ending.</summary>
    private void WriteLine(ReadOnlySpan<byte> utf8)
    {
        int most = Encoding.UTF8.GetMaxCharCount(utf8.Length);
        if (_chars.Length < most) _chars = new char[Math.Max(most, _chars.Length * 2)];
        int length = Encoding.UTF8.GetChars(utf8, _chars);
        _out!.WriteLine(_chars.AsSpan(0, length));
    }
}
