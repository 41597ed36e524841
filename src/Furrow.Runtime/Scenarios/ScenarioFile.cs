/*
 * Turns the YAML text of a scenario into a ScenarioFile: the starting scene, the options, and a
 * list of typed steps in time order. Load reads the file and hands the text to Parse, which walks
 * the top-level keys and passes nodes to a Reader, whose methods check one value or one step each.
 * Reader.Step needs the time of the step before, so Parse feeds steps in the order written and
 * carries the last time along. A problem in the text is thrown as a ScenarioFormatException at the
 * first one met, with its position. Object paths, behaviours and operations stay plain text here
 * and are looked up only when ScenarioRunner executes the steps.
 */
using System.Globalization;
using Furrow.Content;
using Furrow.Game;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Furrow.Runtime.Scenarios;

/// <summary>A place in a scenario file, for messages.</summary>
public readonly record struct FilePos(string File, long Line, long Column)
{
    public override string ToString() => $"{File}:{Line}:{Column}";
}

/// <summary>A scenario file that cannot be run, with where and why.</summary>
public sealed class ScenarioFormatException(FilePos pos, string message) : Exception($"{pos}: {message}")
{
    /// <summary>
    /// The exception message already starts with this position; it is kept apart so that a caller
    /// can lay out its own line, as ScenarioCommand does.
    /// </summary>
    public FilePos Pos { get; } = pos;
}

/// <summary>
/// At is in seconds from the start of the run, with any 'after' already added up. Pos is where the
/// key naming the action stands ("press", "drive" and so on), so a failure at run time points there
/// and not at the start of the step.
/// </summary>
public abstract record ScenarioStep(double At, FilePos Pos);
public sealed record PressStep(double At, FilePos Pos, string Path) : ScenarioStep(At, Pos);
/// <summary>Closes the house card with its close button, as the player does (<c>close: card</c>).</summary>
public sealed record CloseCardStep(double At, FilePos Pos) : ScenarioStep(At, Pos);
/// <summary>
/// Argument is null, an int or a string; Reader.Call makes nothing else.
/// </summary>
public sealed record CallStep(double At, FilePos Pos, string Behaviour, string Operation, object? Argument) : ScenarioStep(At, Pos);
/// <summary>
/// Reader.Drive guarantees throttle and steer from -1 to 1, brake from 0 to 1, Seconds above 0, and
/// an end (At + Seconds) no later than MaxSeconds.
/// </summary>
public sealed record DriveStep(double At, FilePos Pos, float Throttle, float Steer, float Brake, bool Handbrake, double Seconds) : ScenarioStep(At, Pos);
/// <summary>
/// Both names are object paths, resolved in the scene that is active when the step runs.
/// </summary>
public sealed record PlaceStep(double At, FilePos Pos, string Vehicle, string Target) : ScenarioStep(At, Pos);
public sealed record ExpectStep(double At, FilePos Pos, IReadOnlyList<Expectation> Checks) : ScenarioStep(At, Pos);


/// <summary>A parsed scenario: where to start and what to do when.</summary>
public sealed class ScenarioFile
{
    /// <summary>
    /// Holds the shown name when Load was given one, so it is a label for messages and not
    /// necessarily the path that was opened.
    /// </summary>
    public required string FilePath { get; init; }
    public required string Scene { get; init; }
    /// <summary>
    /// From 0 to 9, or null when the file does not name a level.
    /// </summary>
    public int? Level { get; init; }
    /// <summary>
    /// Each value is a boxed int or a boxed float. ScenarioRunner picks the kind of preference to
    /// set from that type, so a value of another type, such as double, would fail its cast.
    /// </summary>
    public Dictionary<string, object> Prefs { get; init; } = new();
    public bool Ads { get; init; } = true;
    /// <summary>
    /// From 0 to 2; null makes the runner select scheme 0.
    /// </summary>
    public int? Scheme { get; init; }
    public List<ScenarioStep> Steps { get; init; } = new();

    /// <summary>
    /// Used only to word the error for an unknown key; the switch in Parse decides what is
    /// accepted, so a new key has to go in both.
    /// </summary>
    private static readonly string[] TopKeys = ["scene", "level", "prefs", "ads", "scheme", "steps"];
    /// <summary>
    /// Also only for an error message: Reader.Expect looks keys up in Expectation.Parsers, and this
    /// list has to be kept in step with it by hand.
    /// </summary>
    private static readonly string[] ExpectKeys =
        ["active", "inactive", "destroyed", "camera", "drag", "kinematic", "pref", "text", "fill", "levelno", "scene", "timescale", "ads", "speed", "near"];

    /// <summary>The longest run a scenario may ask for, in seconds of game time.</summary>
    public const double MaxSeconds = 60 * 60;

    /// <summary>The scenes a scenario may start in, by the names the game loads them by.</summary>
    public static IEnumerable<string> SceneNames
    {
        get
        {
            foreach (var (scene, _) in SceneLibrary.SceneFiles) yield return scene;
            yield return GameState.MenuSceneLower;
        }
    }

    /// <summary>Reads and parses a scenario; throws <see cref="InputFileException"/> for a path that is not a readable regular file.</summary>
    public static ScenarioFile Load(string path, string? shownName = null)
    {
        string text;
        // The message is taken to begin with the opened path and a two-character separator. Those
        // are cut off so that the new exception can put the shown name in front without the path
        // appearing twice.
        try { text = InputFile.ReadText(path); }
        catch (InputFileException ex) { throw new InputFileException(shownName ?? path, ex.Message[(ex.FilePath.Length + 2)..]); }
        return Parse(text, shownName ?? path);
    }

    public static ScenarioFile Parse(string text, string fileName)
    {
        var stream = new YamlStream();
        // Nesting is bounded before the YAML library builds its (recursive) tree, as for scene files.
        try { stream.Load(new BoundedParser(new Parser(new StringReader(text)), SceneLimits.MaxYamlDepth)); }
        catch (YamlException ex) { throw new ScenarioFormatException(new FilePos(fileName, ex.Start.Line, ex.Start.Column), Clean(ex.Message)); }
        // With no document there is no node to take a position from, so the message points at 1:1.
        if (stream.Documents.Count == 0) throw new ScenarioFormatException(new FilePos(fileName, 1, 1), "the file is empty");
        // Only the first document is read below, so without this check the steps of a second one
        // would be dropped without a word.
        if (stream.Documents.Count > 1)
            throw new ScenarioFormatException(PosOf(fileName, stream.Documents[1].RootNode), "a scenario is one YAML document; this is the start of a second one");
        var root = stream.Documents[0].RootNode as YamlMappingNode
            ?? throw new ScenarioFormatException(PosOf(fileName, stream.Documents[0].RootNode), "a scenario is a mapping with scene and steps");
        var p = new Reader(fileName);

        string? scene = null; int? level = null; bool ads = true; int? scheme = null;
        var prefs = new Dictionary<string, object>(StringComparer.Ordinal);
        var steps = new List<ScenarioStep>();
        // Keys may come in any order, so whether 'scene' was given can be checked only after the
        // loop.
        foreach (var (k, v) in root.Children)
        {
            string key = p.Key(k);
            switch (key)
            {
                case "scene":
                    scene = p.String(v);
                    if (!SceneNames.Contains(scene)) throw p.Error(v, $"unknown scene '{scene}' (expected one of {string.Join(", ", SceneNames)})");
                    break;
                case "level": level = p.Int(v); if (level is < 0 or > 9) throw p.Error(v, "level is a number from 0 to 9"); break;
                case "ads": ads = p.Bool(v); break;
                case "scheme": scheme = p.Int(v); if (scheme is < 0 or > 2) throw p.Error(v, "scheme is 0 (buttons), 1 (tilt) or 2 (wheel)"); break;
                case "prefs":
                    foreach (var (pk, pv) in p.Map(v).Children) prefs[p.Key(pk)] = p.Number(pv);
                    break;
                case "steps":
                    // The first step counts from 0. For example "at: 2", "after: 1.5", "at: 3"
                    // gives 2, then 3.5, and then an error, because 3 lies before 3.5.
                    double last = 0;
                    foreach (var s in p.Seq(v).Children) { var step = p.Step(s, last); steps.Add(step); last = step.At; }
                    break;
                default: throw p.Error(k, $"unknown key '{key}' (expected one of {string.Join(", ", TopKeys)})");
            }
        }
        if (scene == null) throw new ScenarioFormatException(PosOf(fileName, root), "missing 'scene'");
        return new ScenarioFile { FilePath = fileName, Scene = scene, Level = level, Prefs = prefs, Ads = ads, Scheme = scheme, Steps = steps };
    }

    private static FilePos PosOf(string file, YamlNode n) => new(file, n.Start.Line, n.Start.Column);

    /// <summary>
    /// Keeps what follows the first "): ", so "(start) - (end): text" becomes "text"; the caller
    /// already gives the position as a FilePos. A message without that mark is kept whole.
    /// </summary>
    private static string Clean(string message)
    {
        int i = message.IndexOf("): ", StringComparison.Ordinal);
        return i >= 0 ? message[(i + 3)..] : message;
    }

    /// <summary>Reads one file's nodes, every problem as file:line:column (the expectations parse through it too).</summary>
    internal sealed class Reader(string file)
    {
        public FilePos Where(YamlNode n) => PosOf(file, n);

        public ScenarioFormatException Error(YamlNode n, string message) => new(PosOf(file, n), message);

        /// <summary>
        /// The pattern also refuses a scalar whose value is null, so callers get a non-null string
        /// or an exception.
        /// </summary>
        public string Key(YamlNode n) => n is YamlScalarNode { Value: { } s } ? s : throw Error(n, "expected a key");

        public YamlMappingNode Map(YamlNode n) => n as YamlMappingNode ?? throw Error(n, "expected a mapping");

        public YamlSequenceNode Seq(YamlNode n) => n as YamlSequenceNode ?? throw Error(n, "expected a list");

        public string String(YamlNode n) => n is YamlScalarNode { Value: { } s } ? s : throw Error(n, "expected a text value");

        public int Int(YamlNode n) =>
            int.TryParse(String(n), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw Error(n, "expected a whole number");

        /// <summary>
        /// Parsing alone would let NaN and infinities through. NaN makes both "t &lt; 0" and "t
        /// &gt; MaxSeconds" false, so the range checks in Step, Drive and Clamp depend on the
        /// finite check here.
        /// </summary>
        public double Double(YamlNode n)
        {
            if (!double.TryParse(String(n), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) throw Error(n, "expected a number");
            return double.IsFinite(v) ? v : throw Error(n, "expected a finite number");
        }

        public bool Bool(YamlNode n) => String(n) switch
        {
            "true" or "on" or "yes" => true,
            "false" or "off" or "no" => false,
            _ => throw Error(n, "expected true/false (or on/off)"),
        };

        /// <summary>An int when written without a point, else a float.</summary>
        public object Number(YamlNode n)
        {
            // The order matters, since float would accept whole numbers too: "3" gives int 3,
            // "3.0" gives float 3, and 3000000000, too big for an int, ends up as a float. A
            // number beyond the range of float is refused.
            var s = String(n);
            if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
            if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
            throw Error(n, "expected a number");
        }

        /// <summary>
        /// Lets an expectation take one path or a list of them; a single one comes back as a list
        /// of one, and an empty list stays empty.
        /// </summary>
        public List<string> Paths(YamlNode n)
        {
            if (n is YamlScalarNode) return [String(n)];
            var list = new List<string>();
            foreach (var item in Seq(n).Children) list.Add(String(item));
            return list;
        }

        /// <summary>
        /// Gathers the time and the action first and parses the action's body only after the loop.
        /// The keys may stand in either order, and Drive needs the final time to check where it
        /// ends.
        /// </summary>
        public ScenarioStep Step(YamlNode node, double previous)
        {
            var m = Map(node);
            double? at = null;
            string? timeKey = null;
            string? kind = null; YamlNode? body = null; YamlNode? kindNode = null;
            foreach (var (k, v) in m.Children)
            {
                string key = Key(k);
                switch (key)
                {
                    case "at" or "after":
                        if (timeKey != null) throw Error(k, $"a step has 'at' or 'after', not both (it already has '{timeKey}')");
                        timeKey = key;
                        double t = Double(v);
                        if (t < 0) throw Error(v, key == "at" ? "'at' is a game time of 0 or more" : "'after' is 0 or more seconds");
                        // 'after' counts from the time of the previous step, not from the end of
                        // what it started. After a drive at 2 for 3 seconds, "after: 1" falls at
                        // 3, while the drive is still held until 5.
                        at = key == "at" ? t : previous + t;
                        if (at > MaxSeconds) throw Error(v, $"the step falls at {Seconds(at.Value)} s, past the limit of {MaxSeconds:0} s (an hour of game time)");
                        break;
                    case "press" or "close" or "call" or "drive" or "place" or "expect":
                        if (kind != null) throw Error(k, $"a step does one thing; it already has '{kind}'");
                        kind = key; body = v; kindNode = k; break;
                    default: throw Error(k, $"unknown step key '{key}' (expected at/after and one of press, close, call, drive, place, expect)");
                }
            }
            if (at == null) throw Error(node, "a step needs 'at:' or 'after:'");
            if (kind == null) throw Error(node, "a step needs one of press, close, call, drive, place, expect");
            // The small tolerance absorbs rounding in summed times: "after: 0.1" and "after: 0.2"
            // add up to slightly more than 0.3, and a following "at: 0.3" must still pass. Equal
            // times are allowed.
            if (at < previous - 1e-9) throw Error(node, $"steps go forward in time: {at} is before the previous step's {previous}");
            var pos = PosOf(file, kindNode!);
            return kind switch
            {
                "press" => new PressStep(at.Value, pos, String(body!)),
                "close" => String(body!) == "card" ? new CloseCardStep(at.Value, pos) : throw Error(body!, "close takes 'card' (the house card)"),
                "call" => Call(at.Value, pos, body!),
                "drive" => Drive(at.Value, pos, body!),
                "place" => Place(at.Value, pos, body!),
                _ => new ExpectStep(at.Value, pos, Expect(body!)),
            };
        }

        private CallStep Call(double at, FilePos pos, YamlNode n)
        {
            var s = String(n).Trim();
            int dot = s.IndexOf('.');
            int open = s.IndexOf('(');
            // The first dot needs text on both sides, and an opening bracket must come after that
            // dot and be closed by the last character.
            if (dot <= 0 || dot == s.Length - 1 || (open >= 0 && (open < dot || !s.EndsWith(')'))))
                throw Error(n, "call is Behaviour.operation or Behaviour.operation(argument)");
            string behaviour = s[..dot];
            string op = open < 0 ? s[(dot + 1)..] : s[(dot + 1)..open];
            object? arg = null;
            // "Gate.open(3)" passes int 3, while "Gate.open("3")" passes the text 3, so quotes
            // keep digits as text. Other text needs no quotes, and "1.5" stays a string. Empty
            // brackets mean the same as none: a null argument.
            if (open >= 0)
            {
                var inner = s[(open + 1)..^1].Trim();
                if (inner.Length == 0) arg = null;
                else if (int.TryParse(inner, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) arg = i;
                else arg = inner.Length >= 2 && inner[0] == '"' && inner[^1] == '"' ? inner[1..^1] : inner;
            }
            return new CallStep(at, pos, behaviour, op, arg);
        }

        /// <summary>
        /// Controls left out stay at zero or off; only 'for' is required.
        /// </summary>
        private DriveStep Drive(double at, FilePos pos, YamlNode n)
        {
            float throttle = 0, steer = 0, brake = 0; bool hand = false; double? seconds = null;
            foreach (var (k, v) in Map(n).Children)
            {
                switch (Key(k))
                {
                    case "throttle": throttle = Clamp(v, -1, 1); break;
                    case "steer": steer = Clamp(v, -1, 1); break;
                    case "brake": brake = Clamp(v, 0, 1); break;
                    case "handbrake": hand = Bool(v); break;
                    case "for":
                        seconds = Double(v);
                        if (seconds <= 0) throw Error(v, "'for' is a positive number of seconds");
                        // The end is checked as well as the start: a drive at 3599 for 2 seconds
                        // would end at 3601 and is refused, though its start is within the limit.
                        if (at + seconds > MaxSeconds) throw Error(v, $"the drive ends at {Seconds(at + seconds.Value)} s, past the limit of {MaxSeconds:0} s (an hour of game time)");
                        break;
                    default: throw Error(k, $"unknown drive key '{Key(k)}' (throttle, steer, brake, handbrake, for)");
                }
            }
            if (seconds == null) throw Error(n, "drive needs 'for: seconds'");
            return new DriveStep(at, pos, throttle, steer, brake, hand, seconds.Value);
        }

        /// <summary>
        /// Switches to exponent form from 1e7 on, so 3600.5 prints as "3600.5" and 25000000 as
        /// "2.5e7", and an absurdly large time does not fill the message with digits.
        /// </summary>
        private static string Seconds(double s) =>
            s.ToString(s < 1e7 ? "0.###" : "0.###e0", CultureInfo.InvariantCulture);

        /// <summary>
        /// Refuses a value outside the range instead of pulling it to the nearest end, so "steer:
        /// 1.5" is an error and not full steer. The ends themselves are allowed.
        /// </summary>
        private float Clamp(YamlNode v, float min, float max)
        {
            double d = Double(v);
            if (d < min || d > max) throw Error(v, $"expected a value from {min} to {max}");
            return (float)d;
        }

        private PlaceStep Place(double at, FilePos pos, YamlNode n)
        {
            string? vehicle = null, target = null;
            foreach (var (k, v) in Map(n).Children)
            {
                switch (Key(k))
                {
                    case "vehicle": vehicle = String(v); break;
                    case "at": target = String(v); break;
                    default: throw Error(k, $"unknown place key '{Key(k)}' (vehicle, at)");
                }
            }
            if (vehicle == null || target == null) throw Error(n, "place needs 'vehicle' and 'at'");
            return new PlaceStep(at, pos, vehicle, target);
        }

        /// <summary>
        /// Each parser adds its own checks to the list, in the order the keys are written. An empty
        /// mapping gives a step with no checks, which still has an effect: the runner clears the
        /// recorded ad calls after it.
        /// </summary>
        private List<Expectation> Expect(YamlNode n)
        {
            var list = new List<Expectation>();
            foreach (var (k, v) in Map(n).Children)
            {
                string key = Key(k);
                if (!Expectation.Parsers.TryGetValue(key, out var parse))
                    throw Error(k, $"unknown expectation '{key}' (expected one of {string.Join(", ", ExpectKeys)})");
                parse(this, k, v, list);
            }
            return list;
        }
    }
}
