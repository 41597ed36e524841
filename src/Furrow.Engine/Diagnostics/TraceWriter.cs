using System.Globalization;
using System.Text;

namespace Furrow.Engine;

/// <summary>One line of the trace, as listeners see it.</summary>
public readonly record struct TraceEvent(double Time, long Frame, string Kind, string Path, string? ValueJson);

/// <summary>
/// The trace: one JSON object a line, <c>{"t":…,"f":…,"ev":…,"path":…,"value":…}</c>, for every change of
/// scene state. Off by default; while off every method returns at once and allocates nothing.
/// Deterministic: the same run gives the same bytes.
/// </summary>
public sealed class TraceWriter
{
    public static TraceWriter Off => new(null);

    private readonly TextWriter? _out;
    private readonly StringBuilder _sb = new();
    private Engine? _engine;

    public TraceWriter(TextWriter? output) => _out = output;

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

    /// <summary>Any other kind: drag, kinematic, camera, scheme, ad, text, fill, click.</summary>
    public void Event(string kind, GameObject? obj, string? valueJson) { if (Enabled) Emit(kind, obj?.Path ?? "", valueJson); }

    public static string Num(double v) => v.ToString("0.######", CultureInfo.InvariantCulture);

    public static string Str(string s)
    {
        var sb = new StringBuilder(s.Length + 2);
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }

    private void Emit(string kind, string path, string? valueJson)
    {
        double t = _engine?.Time.Clock ?? 0;
        long f = _engine?.Time.Frame ?? 0;
        _listener?.Invoke(new TraceEvent(t, f, kind, path, valueJson));
        if (_out == null) return;
        _sb.Clear();
        _sb.Append("{\"t\":").Append(Num(t)).Append(",\"f\":").Append(f.ToString(CultureInfo.InvariantCulture))
           .Append(",\"ev\":").Append(Str(kind)).Append(",\"path\":").Append(Str(path));
        if (valueJson != null) _sb.Append(",\"value\":").Append(valueJson);
        _sb.Append('}');
        _out.WriteLine(_sb.ToString());
    }
}
