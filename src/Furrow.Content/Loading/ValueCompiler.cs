/*
 * Checks and converts the values of a scene file once, at compile time, so that a build has only
 * to call Make on the finished specs. Compile picks a case by the target type and calls itself for
 * list items, nested fields and constructor arguments, while RefText, ColorText and Members read
 * reference text, colours and field names for it. A null result means the reason is already in the
 * shared error list, so a caller passes the null on. Going over the value limit throws instead.
 * Whether a referenced object exists is settled only when RefSpec resolves its path during a
 * build.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Furrow.Engine;
using YamlDotNet.RepresentationModel;

namespace Furrow.Content;

/// <summary>Turns a YAML value into a <see cref="ValueSpec"/> of a given type, or records why it cannot.</summary>
internal sealed class ValueCompiler(ContentOptions options, ErrorList errors)
{
    /// <summary>
    /// Keeps null for unknown names too, so each name is asked of the options once, while every use
    /// of an unknown clip still gets its own error.
    /// </summary>
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    /// <summary>
    /// The value of Made past which Spend throws. BeginMember moves it forward; until its first
    /// call the limit covers everything compiled so far.
    /// </summary>
    private long _limit = SceneLimits.MaxFieldValues;

    /// <summary>Values compiled so far. An alias is compiled again at each use, so this counts what a build will make.</summary>
    public long Made { get; private set; }

    /// <summary>Starts a member's count afresh: one member compiling more than <see cref="SceneLimits.MaxFieldValues"/> values stops the scene.</summary>
    public long BeginMember()
    {
        // The limit is relative to the running total: with Made at 250 it becomes 100,250, so the
        // member's 100,000th value passes and the next one throws.
        _limit = Made + SceneLimits.MaxFieldValues;
        // The total before the member, so Made minus this result is the number of values the
        // member took.
        return Made;
    }

    /// <summary>
    /// The order of the cases matters, because the later ones test broad groups of types that would
    /// also take in some handled earlier. The what argument is only the label that starts error
    /// messages.
    /// </summary>
    public ValueSpec? Compile(YamlNode node, Type type, string file, string what)
    {
        var at = SourceSpot.Of(file, node);
        // Counts this node before looking at it, so a list costs one for itself and one per item.
        // The numbers inside a vector are read without Compile and cost nothing extra.
        Spend(at);
        if (type == typeof(string)) return Scalar(node, file, what, out var s) ? new ConstSpec(s) : null;
        if (type == typeof(bool))
        {
            if (!Scalar(node, file, what, out var s)) return null;
            if (bool.TryParse(s, out var b)) return new ConstSpec(b);
            return Fail(at, $"{what}: expected true or false, got '{s}'");
        }
        if (type == typeof(int))
        {
            if (!Scalar(node, file, what, out var s)) return null;
            if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return new ConstSpec(i);
            return Fail(at, $"{what}: expected an integer, got '{s}'");
        }
        if (type == typeof(float) || type == typeof(double))
        {
            if (!Number(node, file, what, out var f)) return null;
            // The cast to object keeps the two results apart: without it the conditional would
            // have type double and a float member would get a boxed double. A double is read at
            // float precision, so 0.1 is stored as about 0.100000001.
            return new ConstSpec(type == typeof(float) ? f : (object)(double)f);
        }
        if (type.IsEnum)
        {
            if (!Scalar(node, file, what, out var s)) return null;
            // Enum.Parse alone would also accept numbers and comma-separated names. The check of
            // the names first allows just one declared name, in its exact case.
            if (Enum.GetNames(type).Contains(s)) return new ConstSpec(Enum.Parse(type, s));
            return Fail(at, $"{what}: '{s}' is not one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (type == typeof(Vector3) || type == typeof(Vector2)) return Vector(node, type, file, what);
        if (type == typeof(Quaternion))
        {
            // Euler angles in degrees. Vector returns a ConstSpec whenever it succeeds, which the
            // cast below relies on. A single number u means (u, u, u) here as well.
            var v = Vector(node, typeof(Vector3), file, what);
            return v == null ? null : new ConstSpec(MathUtil.FromEulerDegrees((Vector3)((ConstSpec)v).Value!));
        }
        if (type == typeof(Rgba))
        {
            if (!Scalar(node, file, what, out var s)) return null;
            if (ColorText.TryParse(s, out var c)) return new ConstSpec(c);
            return Fail(at, $"{what}: expected a colour \"#rgb\", \"#rrggbb\" or \"#rrggbbaa\", got '{s}'");
        }
        if (type == typeof(MeshData))
        {
            if (!Scalar(node, file, what, out var s)) return null;
            // Only the name is checked now; the mesh itself is asked for when MeshSpec is made in
            // a build.
            return options.MeshExists(s) ? new MeshSpec(s, options.Meshes) : Fail(at, $"{what}: unknown mesh '{s}'");
        }
        if (type == typeof(AudioClip))
        {
            if (!Scalar(node, file, what, out var s)) return null;
            if (!_clips.TryGetValue(s, out var clip)) _clips[s] = clip = options.Clips(s);
            return clip != null ? new ConstSpec(clip) : Fail(at, $"{what}: unknown sound clip '{s}'");
        }
        // Components are found by path, not created, so this has to come before the class case
        // below, which would build a new instance of an engine type that has a public
        // parameterless constructor.
        if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type)) return Reference(node, type, file, what);
        // Must precede the general list case, which would try to compile each UiAction by its type
        // and never read the call, show and hide form.
        if (type == typeof(List<UiAction>)) return Actions(node, file, what);
        if (type.IsArray) return Sequence(node, type.GetElementType()!, file, what, items => new ArraySpec(type.GetElementType()!, items));
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return Sequence(node, type.GetGenericArguments()[0], file, what, items => new ListSpec(type, items));
        // Engine structs without a case of their own are written as a list of constructor
        // arguments, engine classes as a mapping of fields.
        if (type.IsValueType && type.Assembly == typeof(Component).Assembly) return Construct(node, type, file, what);
        if (type.IsClass && type.Assembly == typeof(Component).Assembly && type.GetConstructor(Type.EmptyTypes) != null)
            return Object(node, type, file, what);
        return Fail(at, $"{what}: a {type.Name} cannot be set from a scene file");
    }

    /// <summary>A texture name, checked against the texture set.</summary>
    public ValueSpec? Texture(YamlNode node, string file, string what)
    {
        if (!Scalar(node, file, what, out var s)) return null;
        return options.TextureExists(s) ? new ConstSpec(s) : Fail(SourceSpot.Of(file, node), $"{what}: unknown texture '{s}'");
    }

    public bool Scalar(YamlNode node, string file, string what, out string value)
    {
        value = "";
        // The text is taken as written, whatever YAML would make of it: a string member given 12
        // gets "12".
        if (node is YamlScalarNode { Value: { } v }) { value = v; return true; }
        errors.Add(SourceSpot.Of(file, node), $"{what}: expected a single value, got {Describe(node)}");
        return false;
    }

    public bool Number(YamlNode node, string file, string what, out float value)
    {
        value = 0;
        if (!Scalar(node, file, what, out var s)) return false;
        // The invariant culture makes "1.5" read the same on every machine. Text that parses to
        // infinity or NaN is refused, so it can't reach a position or scale.
        if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value)) return true;
        errors.Add(SourceSpot.Of(file, node), $"{what}: expected a number, got '{s}'");
        return false;
    }

    public ValueSpec? Vector(YamlNode node, Type type, string file, string what)
    {
        int n = type == typeof(Vector3) ? 3 : 2;
        // One number fills all three axes, so 2 becomes (2, 2, 2). A Vector2 has no such short
        // form and needs its two-item list.
        if (node is YamlScalarNode && n == 3)
        {
            if (!Number(node, file, what, out var u)) return null;
            return new ConstSpec(new Vector3(u));
        }
        if (node is not YamlSequenceNode seq || seq.Children.Count != n)
            return Fail(SourceSpot.Of(file, node), $"{what}: expected [{(n == 3 ? "x, y, z" : "x, y")}]");
        var f = new float[n];
        for (int i = 0; i < n; i++)
            if (!Number(seq.Children[i], file, what, out f[i])) return null;
        return new ConstSpec(n == 3 ? new Vector3(f[0], f[1], f[2]) : new Vector2(f[0], f[1]));
    }

    private ValueSpec? Reference(YamlNode node, Type type, string file, string what)
    {
        if (!Scalar(node, file, what, out var s)) return null;
        var at = SourceSpot.Of(file, node);
        // Only the form of the text is checked here, along with the component type below; the path
        // is not looked up.
        if (!RefText.TryParse(s, out var path, out var componentName, out var problem))
            return Fail(at, $"{what}: {problem}");
        Type? componentType = null;
        if (componentName != null)
        {
            componentType = options.Types.Find(componentName, out var p);
            if (componentType == null) return Fail(at, $"{what}: {p}");
            // A named component may be more specific than the member's type, never unrelated. For
            // a GameObject member any component name fails, so the finished reference yields the
            // object itself.
            if (!type.IsAssignableFrom(componentType))
                return Fail(at, $"{what}: expected a reference to a {type.Name}, got a {componentType.Name}");
        }
        else if (type != typeof(GameObject)) componentType = type;
        return new RefSpec { Path = path!, ComponentType = componentType, Where = at, Text = s };
    }

    private ValueSpec? Sequence(YamlNode node, Type element, string file, string what, Func<ValueSpec[], ValueSpec> make)
    {
        if (node is not YamlSequenceNode seq) return Fail(SourceSpot.Of(file, node), $"{what}: expected a list");
        var items = new ValueSpec[seq.Children.Count];
        // A bad item doesn't end the loop, so one load reports the problems of all items. The
        // array may then have empty slots, but it is dropped because make runs only when every
        // item compiled.
        bool ok = true;
        for (int i = 0; i < items.Length; i++)
        {
            var v = Compile(seq.Children[i], element, file, $"{what}[{i}]");
            if (v == null) ok = false; else items[i] = v;
        }
        return ok ? make(items) : null;
    }

    private ValueSpec? Object(YamlNode node, Type type, string file, string what)
    {
        if (node is not YamlMappingNode map) return Fail(SourceSpot.Of(file, node), $"{what}: expected a mapping of {type.Name} fields");
        var members = new List<(MemberInfo, ValueSpec)>();
        bool ok = true;
        foreach (var (k, v) in map.Children)
        {
            if (!Scalar(k, file, what, out var key)) { ok = false; continue; }
            var m = Members.Find(type, key);
            if (m == null) { errors.Add(SourceSpot.Of(file, k), $"unknown field '{key}' of {type.Name}"); ok = false; continue; }
            // The member's declared type steers the nested value, and errors inside are labelled
            // with the key alone. Members keep the file's order, which is the order ObjectSpec
            // sets them in.
            var compiled = Compile(v, Members.TypeOf(m), file, key);
            if (compiled == null) ok = false; else members.Add((m, compiled));
        }
        return ok ? new ObjectSpec(type, members) : null;
    }

    /// <summary>Key structs such as animation keys: a list of the constructor's arguments in order.</summary>
    private ValueSpec? Construct(YamlNode node, Type type, string file, string what)
    {
        // The public constructor with the most parameters defines the form. Adding a longer one to
        // an engine struct therefore changes what files must write, since the list has to match
        // its parameter count exactly.
        var ctor = type.GetConstructors().OrderByDescending(c => c.GetParameters().Length).FirstOrDefault();
        var ps = ctor?.GetParameters() ?? [];
        if (ctor == null || ps.Length == 0) return Fail(SourceSpot.Of(file, node), $"{what}: a {type.Name} cannot be set from a scene file");
        if (node is not YamlSequenceNode seq || seq.Children.Count != ps.Length)
            return Fail(SourceSpot.Of(file, node), $"{what}: expected [{string.Join(", ", ps.Select(p => p.Name))}]");
        var args = new ValueSpec[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            var a = Compile(seq.Children[i], ps[i].ParameterType, file, $"{what}.{ps[i].Name}");
            if (a == null) return null;
            args[i] = a;
        }
        return new ConstructSpec(ctor, args);
    }

    /// <summary>An ordered list of actions: <c>{call: "@path#Type.operation", arg: 3}</c>, <c>{show: "@path"}</c>, <c>{hide: "@path"}</c>.</summary>
    private ValueSpec? Actions(YamlNode node, string file, string what)
    {
        if (node is not YamlSequenceNode seq) return Fail(SourceSpot.Of(file, node), $"{what}: expected a list of actions");
        var items = new List<ValueSpec>();
        bool ok = true;
        foreach (var item in seq.Children)
        {
            // Action is called directly rather than through Compile, so each action is counted
            // here. Its target and argument add nothing.
            Spend(SourceSpot.Of(file, item));
            var a = Action(item, file, what);
            if (a == null) ok = false; else items.Add(a);
        }
        return ok ? new ListSpec(typeof(List<UiAction>), items.ToArray()) : null;
    }

    private ValueSpec? Action(YamlNode node, string file, string what)
    {
        var at = SourceSpot.Of(file, node);
        if (node is not YamlMappingNode map) return Fail(at, $"{what}: an action is {{call: ...}}, {{show: ...}} or {{hide: ...}}");
        YamlNode? call = null, show = null, hide = null, arg = null;
        foreach (var (k, v) in map.Children)
        {
            var key = (k as YamlScalarNode)?.Value;
            switch (key)
            {
                case "call": call = v; break;
                case "show": show = v; break;
                case "hide": hide = v; break;
                case "arg": arg = v; break;
                default: errors.Add(SourceSpot.Of(file, k), $"unknown field '{key}' of an action"); return null;
            }
        }
        // Exactly one may be present, so an arg alone gives 0 and show with hide gives 2, and both
        // fail. The code below relies on this when it takes hide because show is null.
        int kinds = (call != null ? 1 : 0) + (show != null ? 1 : 0) + (hide != null ? 1 : 0);
        if (kinds != 1) return Fail(at, $"{what}: an action needs exactly one of call, show, hide");
        if (call == null)
        {
            if (arg != null) return Fail(SourceSpot.Of(file, arg), $"{what}: show and hide take no arg");
            var target = Reference(show ?? hide!, typeof(GameObject), file, what) as RefSpec;
            return target == null ? null : new ActionSpec { Target = target, Active = show != null };
        }
        if (!Scalar(call, file, what, out var text)) return null;
        var callAt = SourceSpot.Of(file, call);
        int hash = text.IndexOf('#'), dot = text.LastIndexOf('.');
        // The last dot splits off the operation, since a path may hold dots itself. In
        // "@../door#Door.Open" the hash is at 8 and the last dot at 13, giving "@../door#Door" and
        // "Open". A last dot before the hash means no operation was named.
        if (hash < 0 || dot < hash) return Fail(callAt, $"{what}: a call is \"@path#Behaviour.operation\", got '{text}'");
        string refText = text[..dot], op = text[(dot + 1)..];
        var targetRef = Reference(new YamlScalarNode(refText) { }, typeof(Behaviour), file, what) as RefSpec;
        if (targetRef == null) return null;
        // The node parsed above was made in memory and has no place in the file, so the reference
        // is rebuilt with the position of the call for errors found during a build.
        targetRef = new RefSpec { Path = targetRef.Path, ComponentType = targetRef.ComponentType, Where = callAt, Text = refText };
        // Not null here: the text kept its hash, and a reference with nothing after the hash has
        // already failed.
        var type = targetRef.ComponentType!;
        object? argument = null;
        if (arg == null)
        {
            if (!CallAction.Exists(type, op, null)) return Fail(callAt, $"{what}: {type.Name} has no public operation {op}()");
        }
        else
        {
            if (!Scalar(arg, file, what, out var argText)) return null;
            // The integer form is tried first: "3" becomes the number 3 if the operation takes an
            // int, and otherwise stays text if it takes a string. "abc" can only go to a string
            // operation.
            if (CallAction.Exists(type, op, typeof(int)) && int.TryParse(argText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) argument = i;
            else if (CallAction.Exists(type, op, typeof(string))) argument = argText;
            else return Fail(SourceSpot.Of(file, arg), $"{what}: {type.Name} has no public operation {op} taking '{argText}'");
        }
        return new ActionSpec { Target = targetRef, Operation = op, Argument = argument };
    }

    private void Spend(SourceSpot at)
    {
        if (++Made > _limit) throw new SceneLimitException(at, $"a field of more than {SceneLimits.MaxFieldValues} values");
    }

    /// <summary>
    /// Returns null so that a caller can record the error and leave in one statement.
    /// </summary>
    private ValueSpec? Fail(SourceSpot at, string message)
    {
        errors.Add(at, message);
        return null;
    }

    public static string Describe(YamlNode node) => node switch
    {
        YamlSequenceNode => "a list",
        YamlMappingNode => "a mapping",
        _ => "nothing",
    };
}

/// <summary>Reference text: "@a/b/c", "@a/b#Type", "@./child", "@../sibling".</summary>
internal static class RefText
{
    public static bool TryParse(string s, out ObjectPath? path, out string? component, out string? problem)
    {
        path = null; component = null; problem = null;
        if (s.Length < 2 || s[0] != '@')
        {
            problem = $"expected a reference '@path', got '{s}'";
            return false;
        }
        var body = s[1..];
        int hash = body.IndexOf('#');
        if (hash >= 0)
        {
            component = body[(hash + 1)..];
            body = body[..hash];
            if (component.Length == 0) { problem = $"reference '{s}' names no component"; return false; }
        }
        var parts = body.Split('/');
        // Also refuses "@#Door", whose path is empty; a component on the owning object itself is
        // written "@.#Door".
        if (parts.Any(p => p.Length == 0)) { problem = $"reference '{s}' has an empty name"; return false; }
        // The leading dot or dots stay in the parts, because BuildContext.Resolve walks a relative
        // path from its first part, starting at the owner.
        bool relative = parts[0] is "." or "..";
        path = new ObjectPath(relative, parts);
        return true;
    }
}

/// <summary>Colour text: "#rgb", "#rgba", "#rrggbb", "#rrggbbaa".</summary>
public static class ColorText
{
    public static bool TryParse(string s, out Rgba c)
    {
        c = default;
        if (s.Length is 4 or 5 && s[0] == '#')
        {
            var sb = new System.Text.StringBuilder("#");
            // Doubles each digit, so "#f80" becomes "#ff8800" and "#f808" becomes "#ff880088".
            // Whether the characters are valid is left to Rgba.TryParse.
            for (int i = 1; i < s.Length; i++) sb.Append(s[i]).Append(s[i]);
            s = sb.ToString();
        }
        return Rgba.TryParse(s, out c);
    }
}

/// <summary>Members a scene file may set: public fields and settable properties. Engine members also answer to their camelCase name.</summary>
internal static class Members
{
    /// <summary>
    /// Shared by all compilers in the process. Failed lookups are kept as null, so an unknown key
    /// is searched by reflection once per type.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), MemberInfo?> Found = new();

    public static MemberInfo? Find(Type type, string key) => Found.GetOrAdd((type, key), static k => Search(k.Item1, k.Item2));

    private static MemberInfo? Search(Type type, string key)
    {
        foreach (var m in All(type))
        {
            if (m.Name == key) return m;
            // Tests the assembly that declares the member, not the type asked about: a game
            // behaviour's inherited engine members accept camelCase, while its own need their
            // exact name. The first match wins, fields before properties.
            if (m.DeclaringType?.Assembly == typeof(Component).Assembly && CamelCase(m.Name) == key) return m;
        }
        return null;
    }

    public static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    private static IEnumerable<MemberInfo> All(Type type)
    {
        // Read-only fields are left out except action lists, which MemberSetter.Apply appends to
        // instead of replacing.
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!f.IsInitOnly || f.FieldType == typeof(List<UiAction>)) yield return f;
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0) yield return p;
    }

    /// <summary>
    /// Lowers only the first letter: MaxSpeed gives maxSpeed, and a name like URL gives uRL.
    /// </summary>
    private static string CamelCase(string s) => s.Length == 0 ? s : char.ToLowerInvariant(s[0]) + s[1..];
}
