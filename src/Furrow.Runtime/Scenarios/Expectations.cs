/*
 * Turns the entries of a scenario's expect step into checks and tests them against the running
 * game. A reader looks a key up in Expectation.Parsers and calls the Parse it finds, which appends
 * immutable records holding the wanted values and their place in the file. Evaluate is called
 * later with an IScenarioState: it reads the live value, hands back the wanted one as text in its
 * out parameter, and returns null on a match or the found value as text. A badly formed entry is
 * thrown while parsing, so it surfaces before Evaluate is reached. Checks on one object hold only
 * a path, which is resolved when they are evaluated, so they see the scene as it is at that
 * moment.
 */
using System.Globalization;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game;
using YamlDotNet.RepresentationModel;

namespace Furrow.Runtime.Scenarios;

/// <summary>What an expectation reads from the running game.</summary>
public interface IScenarioState
{
    Engine.Engine Engine { get; }
    Scene ActiveScene { get; }

    /// <summary>Ad calls the advertising service received since the previous expect step, in order.</summary>
    IReadOnlyList<string> AdCalls { get; }

    /// <summary>Paths of every object destroyed so far.</summary>
    IReadOnlyList<string> Destroyed { get; }

    /// <summary>The live chase camera, else any, else null.</summary>
    ChaseCameraBase? ChaseCamera { get; }
}

/// <summary>
/// One thing an expect step checks, one record per key of the file (scenarios/README.md). Each parses its own
/// entry (<c>Parse</c>, adding one expectation per object or value it names) and says what it finds.
/// </summary>
public abstract record Expectation(FilePos Pos)
{
    /// <summary>The expectation's name, as the file writes it ("camera.distance" for one value of a group).</summary>
    public abstract string Key { get; }

    /// <summary>The object or key the expectation is about, shown before the message; null for a whole-game check.</summary>
    public virtual string? Subject => null;

    /// <summary>Whether <see cref="Subject"/> is a scene path (shown with the full path it resolved to).</summary>
    public virtual bool SubjectIsObject => true;

    /// <summary>Null when it holds; otherwise what was found instead, with what was expected.</summary>
    public abstract string? Evaluate(IScenarioState s, out string expected);

    /// <summary>
    /// Formats numbers for messages only; comparisons use the unrounded values. The invariant
    /// culture keeps the decimal point whatever the machine's locale, and at most four decimals are
    /// shown: 2.50 gives "2.5" and 0.00004 gives "0".
    /// </summary>
    protected static string Fmt(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    /// <summary>The parser of each key, by the key's name in the file.</summary>
    internal static readonly IReadOnlyDictionary<string, Action<ScenarioFile.Reader, YamlNode, YamlNode, List<Expectation>>> Parsers =
        new Dictionary<string, Action<ScenarioFile.Reader, YamlNode, YamlNode, List<Expectation>>>(StringComparer.Ordinal)
        {
            ["active"] = ActiveExpectation.Parse,
            ["inactive"] = InactiveExpectation.Parse,
            ["destroyed"] = DestroyedExpectation.Parse,
            ["camera"] = CameraExpectation.Parse,
            ["drag"] = DragExpectation.Parse,
            ["kinematic"] = KinematicExpectation.Parse,
            ["pref"] = PrefExpectation.Parse,
            ["text"] = TextExpectation.Parse,
            ["fill"] = FillExpectation.Parse,
            ["levelno"] = LevelNoExpectation.Parse,
            ["scene"] = SceneExpectation.Parse,
            ["timescale"] = TimeScaleExpectation.Parse,
            ["ads"] = AdsExpectation.Parse,
            ["speed"] = SpeedExpectation.Parse,
            ["near"] = NearExpectation.Parse,
        };
}

/// <summary>An expectation about one object of the scene, named by a path or a unique tail.</summary>
public abstract record ObjectExpectation(FilePos Pos, string Path) : Expectation(Pos)
{
    public override string Subject => Path;

    /// <summary>
    /// Looks the path up afresh on each call, in the scene active at that time. Callers use the
    /// result at once without a null check, so they have no answer of their own for an object that
    /// is not found.
    /// </summary>
    protected GameObject Obj(IScenarioState s) => ScenePaths.Resolve(s.ActiveScene, Path);
}

public sealed record ActiveExpectation(FilePos Pos, string Path) : ObjectExpectation(Pos, Path)
{
    public override string Key => "active";

    internal static void Parse(ScenarioFile.Reader r, YamlNode k, YamlNode v, List<Expectation> into)
    {
        // Several paths under one key become separate expectations, so each passes or fails alone,
        // but they share the position of the key rather than having one each.
        foreach (var path in r.Paths(v)) into.Add(new ActiveExpectation(r.Where(k), path));
    }

    public override string? Evaluate(IScenarioState s, out string expected)
    {
        expected = "active";
        return Obj(s).ActiveInHierarchy ? null : "inactive";
    }
}

public sealed record InactiveExpectation(FilePos Pos, string Path) : ObjectExpectation(Pos, Path)
{
    public override string Key => "inactive";

    internal static void Parse(ScenarioFile.Reader r, YamlNode k, YamlNode v, List<Expectation> into)
    {
        foreach (var path in r.Paths(v)) into.Add(new InactiveExpectation(r.Where(k), path));
    }

    public override string? Evaluate(IScenarioState s, out string expected)
    {
        expected = "inactive";
        // The object has to resolve before this can be answered, so an object removed from the
        // scene does not count as inactive; the "destroyed" key covers that case.
        return Obj(s).ActiveInHierarchy ? "active" : null;
    }
}

public sealed record DestroyedExpectation(FilePos Pos, string Path) : ObjectExpectation(Pos, Path)
{
    public override string Key => "destroyed";

    internal static void Parse(ScenarioFile.Reader r, YamlNode k, YamlNode v, List<Expectation> into)
    {
        foreach (var path in r.Paths(v)) into.Add(new DestroyedExpectation(r.Where(k), path));
    }

    public override string? Evaluate(IScenarioState s, out string expected)
    {
        expected = "destroyed";
        // A live match is looked for first and wins. If one object was destroyed and another now
        // answers to the same path, the check fails even though the destroyed list has a match.
        if (ScenePaths.TryResolve(s.ActiveScene, Path, out var live, out _)) return $"'{live!.Path}' still in the scene";
        // Destroyed objects can no longer be resolved, so their recorded full paths are compared
        // with the path as a tail. The list covers the run so far, so a destruction before an
        // earlier expect step still counts.
        foreach (var d in s.Destroyed)
            if (ScenePaths.PathMatchesTail(d, Path)) return null;
        // Absence alone is not enough: a path that matches nothing live and nothing destroyed,
        // such as a misspelt one, fails here instead of passing.
        return "no such object was destroyed";
    }
}

/// <summary>
/// The member names double as report text, since Key and Evaluate lower-case them, while Parse
/// matches its own literals. Rename a member and its literal together, or messages will name a key
/// that the file does not accept.
/// </summary>
public enum CameraValue { Distance, Height, Mode }

public sealed record CameraExpectation(FilePos Pos, CameraValue Value, double Want) : Expectation(Pos)
{
    public override string Key => "camera." + Value.ToString().ToLowerInvariant();

    internal static void Parse(ScenarioFile.Reader r, YamlNode k, YamlNode v, List<Expectation> into)
    {
        foreach (var (ck, cv) in r.Map(v).Children)
        {
            var which = r.Key(ck) switch
            {
                "distance" => CameraValue.Distance,
                "height" => CameraValue.Height,
                "mode" => CameraValue.Mode,
                _ => throw r.Error(ck, "camera takes distance, height and mode"),
            };
            // Each value of the group becomes its own expectation at its own key's position, so a
            // wrong height is reported separately from a right distance.
            into.Add(new CameraExpectation(r.Where(ck), which, r.Double(cv)));
        }
    }

    public override string? Evaluate(IScenarioState s, out string expected)
    {
        // With no camera there is no value to report as found, so this throws instead of returning
        // a mismatch.
        var cam = s.ChaseCamera ?? throw new ScenarioException("no chase camera in the scene");
        // The last arm stands for Mode but catches anything else too, so a new CameraValue would
        // read ViewMode until it gets an arm of its own.
        double got = Value switch { CameraValue.Distance => cam.Distance, CameraValue.Height => cam.Height, _ => cam.ViewMode };
        expected = $"{Value.ToString().ToLowerInvariant()} {Fmt(Want)}";
        // With 7.5 wanted, 7.50005 passes and 7.5002 fails. The mode goes through the same numeric
        // comparison.
        return Math.Abs(got - Want) < 1e-4 ? null : Fmt(got);
    }
}

public sealed record DragExpectation(FilePos Pos, string Path, double Want) : ObjectExpectation(Pos, Path)
{
    public override string Key => "drag";

    internal static void Parse(ScenarioFile.Reader r, YamlNode k, YamlNode v, List<Expectation> into)
    {
        // Maps object paths to numbers, and each expectation keeps the position of its own path,
        // so a failure points at the entry and not at the "drag" key.
        foreach (var (pk, pv) in r.Map(v).Children) into.Add(new DragExpectation(r.Where(pk), r.Key(pk), r.Double(pv)));
    }

    public override string? Evaluate(IScenarioState s, out string expected)
    {
        expected = $"drag {Fmt(Want)}";
        var got = Obj(s).Require<Rigidbody>().Drag;
        return Math.Abs(got - Want) < 1e-5 ? null : Fmt(got);
    }
}

public sealed record KinematicExpectation(FilePos Pos, string Path, bool Want) : ObjectExpectation(Pos, Path)
{
    public override string Key => "kinematic";

    internal static void Parse(ScenarioFile.Reader r, YamlNode k, YamlNode v, List<Expectation> into)
    {
        // Two forms are accepted: a mapping states the wanted value for each path, as in {Cart:
        // false}, while a plain list of paths means true for each. The mapping form is the only
        // way to ask for a body that is not kinematic.
        if (v is YamlMappingNode m)
            foreach (var (pk, pv) in m.Children) into.Add(new KinematicExpectation(r.Where(k), r.Key(pk), r.Bool(pv)));
        else
            foreach (var path in r.Paths(v)) into.Add(new KinematicExpectation(r.Where(k), path, true));
    }

    public override string? Evaluate(IScenarioState s, out string expected)
    {
        expected = Want ? "kinematic" : "not kinematic";
        bool got = Obj(s).Require<Rigidbody>().IsKinematic;
        return got == Want ? null : got ? "kinematic" : "not kinematic";
    }
}

/// <summary>A preference key's value: an integer read when written without a point, else a float read.</summary>
public sealed record PrefExpectation(FilePos Pos, string Name, int? WantInt, float WantFloat) : Expectation(Pos)
{
    public override string Key => "pref";

    public override string Subject => Name;
    public override bool SubjectIsObject => false;

    internal static void Parse(ScenarioFile.Reader r, YamlNode k, YamlNode v, List<Expectation> into)
    {
        foreach (var (pk, pv) in r.Map(v).Children)
            into.Add(r.Number(pv) is int i
                ? new PrefExpectation(r.Where(pk), r.Key(pk), i, 0)
                : new PrefExpectation(r.Where(pk), r.Key(pk), null, (float)r.Number(pv)));
    }

    public override string? Evaluate(IScenarioState s, out string expected)
    {
        var prefs = s.Engine.Prefs;
        // WantInt decides which read is made, so test it before touching WantFloat, which is just
        // a filler 0 when an integer is wanted. A written 3 is compared exactly through GetInt,
        // and 3.0 goes through GetFloat.
        if (WantInt is int wi)
        {
            expected = $"{wi}";
            int gi = prefs.GetInt(Name);
            return gi == wi ? null : gi.ToString(CultureInfo.InvariantCulture);
        }
        expected = Fmt(WantFloat);
        float gf = prefs.GetFloat(Name);
        // Both sides are floats, so a stored 0.1 and a written 0.1 round alike. From 16 upwards
        // neighbouring floats lie more than 1e-6 apart, so there the test amounts to equality.
        return Math.Abs(gf - WantFloat) < 1e-6 ? null : Fmt(gf);
    }
}

public sealed record TextExpectation(FilePos Pos, string Path, string Want) : ObjectExpectation(Pos, Path)
{
    public override string Key => "text";

    internal static void Parse(ScenarioFile.Reader r, YamlNode k, YamlNode v, List<Expectation> into)
    {
        foreach (var (pk, pv) in r.Map(v).Children) into.Add(new TextExpectation(r.Where(pk), r.Key(pk), r.String(pv)));
    }

    public override string? Evaluate(IScenarioState s, out string expected)
    {
        expected = $"\"{Want}\"";
        var got = Obj(s).Require<Text>().Value;
        // The comparison is exact, so case, spaces and line breaks count; the quotes in both
        // messages make stray spaces at either end visible.
        return got == Want ? null : $"\"{got}\"";
    }
}

public sealed record FillExpectation(FilePos Pos, string Path, double Want, double Tolerance) : ObjectExpectation(Pos, Path)
{
    public override string Key => "fill";

    internal static void Parse(ScenarioFile.Reader r, YamlNode k, YamlNode v, List<Expectation> into)
    {
        double tolerance = 0.001;
        // The tolerance sits in the same mapping as the object paths and applies to the whole
        // group. Entries are held back until the mapping has been read, so {Bar: 0.5, tolerance:
        // 0.05} accepts 0.46 for Bar although the tolerance comes last.
        var pending = new List<(YamlNode K, YamlNode V)>();
        foreach (var (fk, fv) in r.Map(v).Children)
        {
            if (r.Key(fk) == "tolerance") tolerance = r.Double(fv);
            else pending.Add((fk, fv));
        }
        foreach (var (fk, fv) in pending) into.Add(new FillExpectation(r.Where(fk), r.Key(fk), r.Double(fv), tolerance));
    }

    public override string? Evaluate(IScenarioState s, out string expected)
    {
        expected = $"fill {Fmt(Want)} (±{Fmt(Tolerance)})";
        double got = Obj(s).Require<Image>().FillAmount;
        // The bound is inclusive, unlike the strict camera and drag tests, so a tolerance of 0
        // still accepts an exact match.
        return Math.Abs(got - Want) <= Tolerance ? null : Fmt(got);
    }
}

public sealed record LevelNoExpectation(FilePos Pos, int Want) : Expectation(Pos)
{
    public override string Key => "levelno";

    internal static void Parse(ScenarioFile.Reader r, YamlNode k, YamlNode v, List<Expectation> into) =>
        into.Add(new LevelNoExpectation(r.Where(k), r.Int(v)));

    public override string? Evaluate(IScenarioState s, out string expected)
    {
        expected = $"levelno {Want}";
        // The level number is a static of the game and is not read through the state passed in, so
        // the answer is the process's current level whichever state is given.
        return Mainmanue.levelno == Want ? null : Mainmanue.levelno.ToString(CultureInfo.InvariantCulture);
    }
}

public sealed record SceneExpectation(FilePos Pos, string Want) : Expectation(Pos)
{
    public override string Key => "scene";

    internal static void Parse(ScenarioFile.Reader r, YamlNode k, YamlNode v, List<Expectation> into) =>
        into.Add(new SceneExpectation(r.Where(k), r.String(v)));

    public override string? Evaluate(IScenarioState s, out string expected)
    {
        var scenes = s.Engine.Scenes;
        expected = $"scene '{Want}'";
        var name = scenes.ActiveName ?? "";
        // A different name also passes when Resolve gives the same result for it as for the active
        // scene's name, so the file need not use the exact active name.
        return name == Want || scenes.Resolve(name) == scenes.Resolve(Want) ? null : $"'{name}'";
    }
}

public sealed record TimeScaleExpectation(FilePos Pos, double Want) : Expectation(Pos)
{
    public override string Key => "timescale";

    internal static void Parse(ScenarioFile.Reader r, YamlNode k, YamlNode v, List<Expectation> into) =>
        into.Add(new TimeScaleExpectation(r.Where(k), r.Double(v)));

    public override string? Evaluate(IScenarioState s, out string expected)
    {
        expected = $"time scale {Fmt(Want)}";
        float got = s.Engine.Time.TimeScale;
        // The float is widened to double before subtracting: 0.1 as a float differs from the
        // double 0.1 by about 1.5e-9, which plain equality would reject and this tolerance
        // absorbs.
        return Math.Abs(got - Want) < 1e-6 ? null : Fmt(got);
    }
}

/// <summary>The ad calls since the previous expect step, in order (what the advertising service received).</summary>
public sealed record AdsExpectation(FilePos Pos, IReadOnlyList<string> Want) : Expectation(Pos)
{
    public override string Key => "ads";

    /// <summary>
    /// Paths serves here only as the reader for a list of strings; the entries are ad calls and are
    /// not resolved in the scene.
    /// </summary>
    internal static void Parse(ScenarioFile.Reader r, YamlNode k, YamlNode v, List<Expectation> into) =>
        into.Add(new AdsExpectation(r.Where(k), r.Paths(v)));

    public override string? Evaluate(IScenarioState s, out string expected)
    {
        expected = "ad calls [" + string.Join(", ", Want) + "]";
        // Order and count both matter: with [a, b] wanted, [b, a] and [a, b, b] both fail. An
        // empty wanted list holds only when no ad call came in.
        return Want.SequenceEqual(s.AdCalls) ? null : "[" + string.Join(", ", s.AdCalls) + "]";
    }
}

public sealed record SpeedExpectation(FilePos Pos, string Path, double Min, double Max) : ObjectExpectation(Pos, Path)
{
    public override string Key => "speed";

    internal static void Parse(ScenarioFile.Reader r, YamlNode k, YamlNode v, List<Expectation> into)
    {
        foreach (var (pk, pv) in r.Map(v).Children)
        {
            var range = r.Seq(pv).Children;
            // The count is checked before the two elements are indexed, and the error points at
            // the range rather than at the object's path.
            if (range.Count != 2) throw r.Error(pv, "speed takes [min, max] in m/s");
            into.Add(new SpeedExpectation(r.Where(pk), r.Key(pk), r.Double(range[0]), r.Double(range[1])));
        }
    }

    public override string? Evaluate(IScenarioState s, out string expected)
    {
        expected = $"speed {Fmt(Min)}..{Fmt(Max)} m/s";
        // The length of the velocity drops its direction, so reversing or falling counts as
        // positive speed: (3, 0, -4) gives 5.
        double got = Obj(s).Require<Rigidbody>().Velocity.Length();
        // Both ends are inclusive with a slack of 1e-6, so a body resting with a tiny leftover
        // velocity still meets a range of [0, 0].
        return got >= Min - 1e-6 && got <= Max + 1e-6 ? null : Fmt(got) + " m/s";
    }
}

public sealed record NearExpectation(FilePos Pos, string Path, string To, double Within) : ObjectExpectation(Pos, Path)
{
    public override string Key => "near";

    internal static void Parse(ScenarioFile.Reader r, YamlNode k, YamlNode v, List<Expectation> into)
    {
        foreach (var (pk, pv) in r.Map(v).Children)
        {
            // Null marks a key not yet seen, which lets the two come in either order and keeps a
            // written "within" of 0 distinct from a missing one.
            string? to = null; double? within = null;
            foreach (var (nk, nv) in r.Map(pv).Children)
            {
                switch (r.Key(nk))
                {
                    case "to": to = r.String(nv); break;
                    case "within": within = r.Double(nv); break;
                    default: throw r.Error(nk, "near takes 'to' and 'within'");
                }
            }
            if (to == null || within == null) throw r.Error(pv, "near needs 'to' and 'within'");
            into.Add(new NearExpectation(r.Where(pk), r.Key(pk), to, within.Value));
        }
    }

    public override string? Evaluate(IScenarioState s, out string expected)
    {
        // The target is resolved before the expected text is built, so the message shows its full
        // path even when the file gives only a tail.
        var to = ScenePaths.Resolve(s.ActiveScene, To);
        expected = $"within {Fmt(Within)} m of '{to.Path}'";
        // Measures between the two transform positions in three dimensions, height included, and
        // takes no account of the objects' size. Points 3 m apart on one axis and 4 m on another
        // are 5 m apart, which a "within" of 5 accepts.
        double d = Vector3.Distance(Obj(s).Transform.Position, to.Transform.Position);
        return d <= Within ? null : Fmt(d) + " m away";
    }
}
