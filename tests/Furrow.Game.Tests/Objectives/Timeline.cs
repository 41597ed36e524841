using System.Globalization;
using System.Text;
using Furrow.Engine;

namespace Furrow.Game.Tests.Objectives;

/// <summary>
/// Records when watched flags change, in game seconds after a starting contact, as lines such as
/// <c>w8panal +0 -2 +8 -10</c> (+ on, - off; <c>=1</c> / <c>=0</c> for a flag that never changed).
/// A probe is an object's active flag ("waitpnl", "root/4/0"), "anim:" + path for an animation
/// controller's enabled flag, "alive:" + path for an object not yet destroyed, and "ads" for the ad calls.
/// <see cref="Arrange"/> sets each flag to the opposite of its first expected change, so every expected
/// change is a real one.
/// </summary>
internal sealed class Timeline
{
    private readonly LevelScene _scene;
    private readonly (string Name, Func<bool> Read)[] _probes;
    private readonly bool[] _initial;
    private readonly bool[] _last;
    private readonly List<string>[] _changes;
    private readonly List<(double At, Action Act)> _scheduled = new();
    private double _t0;
    private int _adsBefore;

    private Timeline(LevelScene scene, string[] probes)
    {
        _scene = scene;
        _probes = probes.Select(p => (p, Reader(scene, p))).ToArray();
        _initial = new bool[probes.Length];
        _last = new bool[probes.Length];
        _changes = probes.Select(_ => new List<string>()).ToArray();
    }

    /// <summary>
    /// Sets up the flags from the expected lines (<c>name changes…</c>), runs <paramref name="contact"/> at
    /// time 0 and the scheduled actions at their times, and returns the recorded lines for the same names.
    /// </summary>
    public static string Run(LevelScene scene, string expected, Action contact, double seconds,
        params (double At, Action Act)[] scheduled)
    {
        var lines = Lines(expected);
        var timeline = new Timeline(scene, lines.Select(l => l.Split(' ')[0]).ToArray());
        timeline.Arrange(lines);
        timeline._scheduled.AddRange(scheduled);
        timeline.Begin(contact);
        timeline.RunFor(seconds);
        return timeline.Format();
    }

    public static string Normalise(string expected) => string.Join("\n", Lines(expected));

    private static string[] Lines(string text) =>
        text.Split('\n').Select(l => string.Join(' ', l.Split(' ', StringSplitOptions.RemoveEmptyEntries))).Where(l => l.Length > 0).ToArray();

    private void Arrange(string[] lines)
    {
        foreach (var line in lines)
        {
            var parts = line.Split(' ');
            if (parts.Length < 2 || parts[0] == "ads" || parts[0].StartsWith("alive:", StringComparison.Ordinal)) continue;
            bool initial = parts[1] switch { "=1" => true, "=0" => false, var c => c[0] == '-' };
            Set(parts[0], initial);
        }
    }

    private void Set(string probe, bool value)
    {
        if (probe.StartsWith("anim:", StringComparison.Ordinal)) _scene.Anim(probe[5..]).Enabled = value;
        else _scene.Obj(probe).SetActive(value);
    }

    private void Begin(Action contact)
    {
        _t0 = _scene.Engine.Time.Clock;
        _adsBefore = _scene.Ads?.Calls.Count ?? 0;
        for (int i = 0; i < _probes.Length; i++) _initial[i] = _last[i] = _probes[i].Read();
        contact();
        Sample();
    }

    private double Now => _scene.Engine.Time.Clock - _t0;

    /// <summary>Runs frames until <paramref name="seconds"/> of game time after the contact have passed.</summary>
    private void RunFor(double seconds)
    {
        while (Now < seconds - 1e-6)
        {
            _scene.Host.Step();
            for (int i = 0; i < _scheduled.Count; i++)
            {
                if (Now + 1e-6 < _scheduled[i].At) continue;
                var act = _scheduled[i].Act;
                _scheduled.RemoveAt(i--);
                act();
            }
            Sample();
        }
    }

    private void Sample()
    {
        for (int i = 0; i < _probes.Length; i++)
        {
            if (_probes[i].Name == "ads") continue;
            bool now = _probes[i].Read();
            if (now == _last[i]) continue;
            _last[i] = now;
            _changes[i].Add((now ? "+" : "-") + Stamp(Now));
        }
    }

    private static string Stamp(double t) => Math.Round(t, 2).ToString("0.##", CultureInfo.InvariantCulture);

    private string Format()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < _probes.Length; i++)
        {
            if (i > 0) sb.Append('\n');
            sb.Append(_probes[i].Name);
            if (_probes[i].Name == "ads")
            {
                var calls = _scene.Ads?.Calls ?? new();
                for (int c = _adsBefore; c < calls.Count; c++) sb.Append(' ').Append(calls[c].Call).Append('@').Append(Stamp(calls[c].Time - _t0));
            }
            else if (_changes[i].Count == 0) sb.Append(_initial[i] ? " =1" : " =0");
            else foreach (var c in _changes[i]) sb.Append(' ').Append(c);
        }
        return sb.ToString();
    }

    private static Func<bool> Reader(LevelScene scene, string probe)
    {
        if (probe == "ads") return () => false;
        if (probe.StartsWith("anim:", StringComparison.Ordinal))
        {
            var anim = scene.Anim(probe[5..]);
            return () => anim.Enabled;
        }
        if (probe.StartsWith("alive:", StringComparison.Ordinal))
        {
            var obj = scene.Obj(probe[6..]);
            return () => !obj.IsDestroyed;
        }
        var o = scene.Obj(probe);
        return () => o.ActiveSelf;
    }
}
