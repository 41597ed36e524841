/*
 * Turns a scene file into node templates, which SceneBuilder later makes into objects.
 * CompileScene loads the file and sends its listed objects through CompileNode, which recurses
 * through children and, by way of FileNode, through prefabs, included files and grids. An object
 * starts as a new template, a copy of another file's node or a grid; ApplyFields and then ApplySet
 * lay its own fields on top. Finished templates are cached by YAML node and by file and shared
 * between uses, so one taken from a cache must be copied before it is changed. Problems go to the
 * shared ErrorList, while a passed limit is thrown and ends in CompileScene.
 */
using System.Numerics;
using Furrow.Engine;
using YamlDotNet.RepresentationModel;

namespace Furrow.Content;

/// <summary>
/// One template may stand in several places of the tree, so treat the roots as read-only. File is
/// kept so that SceneBuilder can report a scene that passes the limits as a whole.
/// </summary>
internal sealed record CompiledScene(string Name, string File, List<NodeTemplate> Roots);

/// <summary>
/// Compiles scene files into node templates: node keys, prefab copies with overrides, grids of
/// prefab copies, included files, components and their fields. Every problem is recorded and
/// compiling goes on, so one run reports them all; only a scene passing a limit of
/// <see cref="SceneLimits"/> stops at the place it does.
/// </summary>
internal sealed class SceneCompiler
{
    /// <summary>
    /// Checked against rows × columns before a cell is made; a total equal to it passes, so 100×100
    /// is accepted and 101×100 refused.
    /// </summary>
    public const int MaxGridCells = 10_000;
    /// <summary>
    /// Put in front of prefab names together with the extension, so "farm/cart" is read from
    /// "prefabs/farm/cart.yaml". An include path is used as written.
    /// </summary>
    public const string PrefabFolder = "prefabs";

    /// <summary>
    /// ApplySet accepts these too, except the last four, so a new key here is also open to
    /// overrides unless it is excluded there.
    /// </summary>
    private static readonly string[] NodeKeys = ["name", "tag", "active", "position", "rotation", "scale", "components", "children", "prefab", "include", "grid", "set"];

    private readonly YamlFiles _files;
    private readonly ContentOptions _options;
    private readonly ErrorList _errors;
    private readonly ValueCompiler _values;
    /// <summary>
    /// Holds null for a file that could not be compiled, so later references to it return at once
    /// without loading it again.
    /// </summary>
    private readonly Dictionary<string, NodeTemplate?> _fileNodes = new(StringComparer.Ordinal);
    // By identity: a node's own hash walks its whole content.
    private readonly Dictionary<YamlNode, NodeTemplate?> _nodes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The prefab and included files being compiled at this moment, innermost on top. It serves
    /// both to find a file that leads back to itself and to limit how long such a chain gets.
    /// </summary>
    private readonly Stack<string> _including = new();
    private int _depth; // the level of the objects being compiled, roots at 1

    public SceneCompiler(YamlFiles files, ContentOptions options, ErrorList errors)
    {
        _files = files; _options = options; _errors = errors;
        _values = new ValueCompiler(options, errors);
    }

    /// <summary>
    /// Null means the file did not load, is not a mapping or passed a limit. Other problems still
    /// give a scene with the bad parts left out, so a caller has to look at the error list and not
    /// just at the result. The caches outlive the call: a prefab compiled for one scene is reused
    /// by the next one compiled with this instance.
    /// </summary>
    public CompiledScene? CompileScene(string file)
    {
        _depth = 1;
        try { return Scene(file); }
        catch (SceneLimitException e)
        {
            _errors.Add(e.At, e.Message);
            return null;
        }
    }

    private CompiledScene? Scene(string file)
    {
        var root = Load(file, null);
        if (root == null) return null;
        if (root is not YamlMappingNode map)
        {
            _errors.Add(SourceSpot.Of(file, root), "a scene file is a mapping with 'scene' and 'objects'");
            return null;
        }
        string name = Path.GetFileNameWithoutExtension(file);
        var roots = new List<NodeTemplate>();
        // Running totals over the roots. A template listed twice through an alias counts twice,
        // because each use is built into objects of its own.
        long objects = 0, nodes = 0;
        bool haveObjects = false;
        foreach (var (k, v) in map.Children)
        {
            var key = (k as YamlScalarNode)?.Value;
            if (key == "scene") { if (_values.Scalar(v, file, "scene", out var s)) name = s; }
            else if (key == "objects")
            {
                // Set before the shape is checked, so an 'objects' that is not a list gets that
                // one error and not also the one for a missing field.
                haveObjects = true;
                if (v is not YamlSequenceNode seq) { _errors.Add(SourceSpot.Of(file, v), "objects: expected a list of objects"); continue; }
                // An item that fails to compile is left out and its siblings go on.
                foreach (var item in seq.Children)
                    if (CompileNode(item, file) is { } t)
                    {
                        objects += t.Objects; nodes += t.Nodes;
                        Allow(objects, nodes, t.Depth, SourceSpot.Of(file, item));
                        roots.Add(t);
                    }
            }
            else _errors.Add(SourceSpot.Of(file, k), $"unknown field '{key}' of a scene");
        }
        if (!haveObjects) _errors.Add(SourceSpot.Of(file, map), "a scene needs 'objects'");
        return new CompiledScene(name, file, roots);
    }

    /// <summary>
    /// Here from is the place that names the file, or null for the scene file itself.
    /// </summary>
    private YamlNode? Load(string file, SourceSpot? from)
    {
        var root = _files.Get(file, out var error);
        if (error != null)
        {
            // A missing file is reported where it is referred to, since it has no line of its own;
            // other errors keep their place inside the file. The test compares the message text,
            // so rewording that message in YamlFiles would switch this off without a compile
            // error.
            if (from is { } at && error.Message == "file not found") _errors.Add(at, $"file '{file}' not found");
            else _errors.Add(new SourceSpot(error.File, error.Line, error.Column), error.Message);
        }
        return root;
    }

    /// <summary>The node of a prefab or included file, compiled once.</summary>
    private NodeTemplate? FileNode(string file, SourceSpot from)
    {
        // A file enters _fileNodes only after it is compiled, so the cache can't stop a cycle.
        // With a using b and b using a, the second request for a is found on this stack, reported
        // at the reference in b, and answered with null.
        if (_including.Contains(file))
        {
            _errors.Add(from, $"'{file}' includes itself");
            return null;
        }
        if (_fileNodes.TryGetValue(file, out var done)) return done;
        // _depth does not cover this case: a prefab whose root is just another prefab adds a level
        // of recursion but no level of objects.
        if (_including.Count >= SceneLimits.MaxObjectDepth)
            throw new SceneLimitException(from, $"prefabs and included files nest deeper than {SceneLimits.MaxObjectDepth} levels");
        var root = Load(file, from);
        NodeTemplate? t = null;
        if (root != null)
        {
            _including.Push(file);
            // The finally keeps the stack right when a limit exception passes through; a file left
            // on it would look like a cycle in the next scene.
            try { t = CompileNode(root, file); }
            finally { _including.Pop(); }
        }
        _fileNodes[file] = t;
        return t;
    }

    /// <summary>The template of an object node, compiled once: an alias of the node, used again, shares it.</summary>
    public NodeTemplate? CompileNode(YamlNode node, string file)
    {
        // The stored result may be null, for a node that has already failed. The instance returned
        // is the shared one, not a copy.
        if (_nodes.TryGetValue(node, out var done)) return done;
        var t = CompileFresh(node, file);
        _nodes[node] = t;
        return t;
    }

    /// <summary>
    /// Used both on the way down in ApplyFields and on the way up in Allow, so the two checks read
    /// the same to the user.
    /// </summary>
    private static readonly string DepthMessage = $"objects nest deeper than {SceneLimits.MaxObjectDepth} levels";

    /// <summary>Stops the scene when totals of <paramref name="objects"/> and <paramref name="nodes"/>, or a node <paramref name="depth"/> levels deep, pass a limit.</summary>
    private static void Allow(long objects, long nodes, int depth, SourceSpot at)
    {
        // Callers pass the totals as they would be after a change, and call this before making it.
        // A total equal to its limit passes.
        if (objects > SceneLimits.MaxObjects) throw new SceneLimitException(at, $"the scene would have more than {SceneLimits.MaxObjects} objects");
        if (nodes > SceneLimits.MaxNodes) throw new SceneLimitException(at, $"the scene would make more than {SceneLimits.MaxNodes} objects, components and values");
        if (depth > SceneLimits.MaxObjectDepth) throw new SceneLimitException(at, DepthMessage);
    }

    /// <summary>
    /// Attach children through here while compiling, not with NodeTemplate.AddChild directly, or
    /// the limits go unchecked. The child's height plus one is the height the parent gets through
    /// it.
    /// </summary>
    private static void AddChild(NodeTemplate parent, NodeTemplate child, SourceSpot at)
    {
        Allow(parent.Objects + child.Objects, parent.Nodes + child.Nodes, child.Depth + 1, at);
        parent.AddChild(child);
    }

    private NodeTemplate? CompileFresh(YamlNode node, string file)
    {
        var at = SourceSpot.Of(file, node);
        if (node is not YamlMappingNode map)
        {
            _errors.Add(at, $"an object is a mapping of fields, got {ValueCompiler.Describe(node)}");
            return null;
        }
        // Fields are gathered first and applied later in a fixed order, so their order in the file
        // does not matter. The key node is kept for the position of errors.
        var fields = new Dictionary<string, (YamlNode Key, YamlNode Value)>(StringComparer.Ordinal);
        foreach (var (k, v) in map.Children)
        {
            if (!_values.Scalar(k, file, "field name", out var key)) continue;
            if (!NodeKeys.Contains(key)) { _errors.Add(SourceSpot.Of(file, k), $"unknown field '{key}'"); continue; }
            fields[key] = (k, v);
        }
        int sources = (fields.ContainsKey("prefab") ? 1 : 0) + (fields.ContainsKey("include") ? 1 : 0) + (fields.ContainsKey("grid") ? 1 : 0);
        if (sources > 1) { _errors.Add(at, "an object takes only one of prefab, include and grid"); return null; }

        NodeTemplate t;
        bool copied = false;
        // At most one of the two keys is present by now, so pf holds whichever was written.
        if (fields.TryGetValue("prefab", out var pf) || fields.TryGetValue("include", out pf))
        {
            bool isPrefab = fields.ContainsKey("prefab");
            if (!_values.Scalar(pf.Value, file, isPrefab ? "prefab" : "include", out var target)) return null;
            if (!SafeRelative(target)) { _errors.Add(SourceSpot.Of(file, pf.Value), $"'{target}' must be a path inside the content folder"); return null; }
            var path = isPrefab ? $"{PrefabFolder}/{target}.yaml" : target;
            var source = FileNode(path, SourceSpot.Of(file, pf.Value));
            if (source == null) return null;
            // The source sits in _fileNodes and serves other copies as well. The copy still shares
            // its children with it, which is why ApplySet copies its way down before changing one.
            t = source.ShallowCopy();
            // A prefab copy is reported where it is used; an included file where its root is written.
            if (isPrefab) t.Where = at;
            copied = true;
        }
        else if (fields.TryGetValue("grid", out var gf))
        {
            // The grid's parent object is new and needs no copy. It is called "grid" unless the
            // object has a name field, which ApplyFields then sets; a position on the object moves
            // the whole grid.
            var g = Grid(gf.Value, file, at, fields.ContainsKey("name") ? null : "grid");
            if (g == null) return null;
            t = g;
        }
        else
        {
            // Required only here: a prefab or include copy keeps its source's name, and a grid has
            // a default.
            if (!fields.ContainsKey("name")) { _errors.Add(at, "an object needs a name"); return null; }
            t = new NodeTemplate { Name = "", Where = at };
        }
        if (fields.ContainsKey("set") && !copied) _errors.Add(SourceSpot.Of(file, fields["set"].Key), "'set' applies only to prefab and include copies");
        // Own fields come before 'set', so its paths can also reach children that this object's
        // 'children' field has just added to the copy.
        ApplyFields(t, fields, file, merge: copied);
        if (copied && fields.TryGetValue("set", out var sf)) ApplySet(t, sf.Value, file);
        return t;
    }

    /// <summary>
    /// Works on a template the caller owns and changes it in place; a field that is absent or does
    /// not compile leaves the present value. With merge, a component joins the one of the same type
    /// already there; without it, two entries of one type stay two components.
    /// </summary>
    private void ApplyFields(NodeTemplate t, Dictionary<string, (YamlNode Key, YamlNode Value)> fields, string file, bool merge)
    {
        if (fields.TryGetValue("name", out var f) && _values.Scalar(f.Value, file, "name", out var name))
        {
            // A slash would make the object unreachable for ApplySet, which splits its paths
            // there. The name is assigned even when it is reported, so that compiling can go on.
            if (name.Length == 0 || name.Contains('/') || name.Contains('#') || name is "." or "..")
                _errors.Add(SourceSpot.Of(file, f.Value), $"name '{name}' may not be empty or contain '/' or '#'");
            t.Name = name;
        }
        if (fields.TryGetValue("tag", out f) && _values.Scalar(f.Value, file, "tag", out var tag)) t.Tag = tag;
        if (fields.TryGetValue("active", out f) && _values.Compile(f.Value, typeof(bool), file, "active") is ConstSpec a) t.Active = (bool)a.Value!;
        // Replaces the source's position and is not added to it, unlike the cell offset in Grid.
        if (fields.TryGetValue("position", out f) && _values.Vector(f.Value, typeof(Vector3), file, "position") is ConstSpec p) t.Position = (Vector3)p.Value!;
        if (fields.TryGetValue("rotation", out f) && _values.Vector(f.Value, typeof(Vector3), file, "rotation") is ConstSpec r) t.Euler = (Vector3)r.Value!;
        if (fields.TryGetValue("scale", out f) && _values.Vector(f.Value, typeof(Vector3), file, "scale") is ConstSpec s) t.Scale = (Vector3)s.Value!;
        if (fields.TryGetValue("components", out f))
            foreach (var c in Components(f.Value, file))
            {
                int same = -1;
                for (int i = 0; merge && i < t.Components.Count && same < 0; i++)
                    if (t.Components[i].Type == c.Type) same = i;
                var put = same >= 0 ? t.Components[same].MergedWith(c) : c;
                // A merged component takes the old one's place, so the old count is taken off: a
                // template of 10 nodes whose component grows from 3 to 5 is checked as 10 + 5 - 3
                // = 12.
                Allow(t.Objects, t.Nodes + put.Nodes - (same >= 0 ? t.Components[same].Nodes : 0), t.Depth, c.Where);
                t.SetComponent(put, same);
            }
        // Children are added after those a copy or grid already has; changing an existing child
        // takes 'set'.
        if (fields.TryGetValue("children", out f))
        {
            if (f.Value is not YamlSequenceNode seq) _errors.Add(SourceSpot.Of(file, f.Value), "children: expected a list of objects");
            else
            {
                // Checked on the way down, before the children recurse; a shared child's own height is checked as it is added.
                if (_depth >= SceneLimits.MaxObjectDepth) throw new SceneLimitException(SourceSpot.Of(file, f.Value), DepthMessage);
                // The items are one level below this object. The finally brings the level back
                // even when an item throws, so siblings compile at the right depth.
                _depth++;
                try
                {
                    foreach (var item in seq.Children)
                        if (CompileNode(item, file) is { } child) AddChild(t, child, SourceSpot.Of(file, item));
                }
                finally { _depth--; }
            }
        }
    }

    /// <summary><c>set: {"path/in/copy": {fields}}</c> overrides objects inside a prefab or included copy.</summary>
    private void ApplySet(NodeTemplate t, YamlNode node, string file)
    {
        if (node is not YamlMappingNode map) { _errors.Add(SourceSpot.Of(file, node), "set: expected a mapping of child paths to fields"); return; }
        foreach (var (k, v) in map.Children)
        {
            if (!_values.Scalar(k, file, "set", out var path)) continue;
            if (v is not YamlMappingNode over) { _errors.Add(SourceSpot.Of(file, v), $"set '{path}': expected a mapping of fields"); continue; }
            // Copies down the path; each goes in its parent's place once it is done, so the counts add up.
            var chain = new List<(NodeTemplate Parent, int Index, NodeTemplate Copy)>();
            // The search starts at t, which is already a private copy and holds the results of
            // earlier entries. If one entry renames "body" to "hull", later paths have to say
            // "hull".
            var node2 = t;
            bool found = true;
            foreach (var part in path.Split('/'))
            {
                // The first child with the name wins where several share it.
                int i = -1;
                for (int j = 0; j < node2.Children.Count && i < 0; j++)
                    if (node2.Children[j].Name == part) i = j;
                if (i < 0) { found = false; break; }
                var copy = node2.Children[i].ShallowCopy();
                chain.Add((node2, i, copy));
                node2 = copy;
            }
            // The copies made so far are simply dropped; t has not been touched, because they are
            // put in place only at the end.
            if (!found) { _errors.Add(SourceSpot.Of(file, k), $"set: '{path}' is not an object of '{t.Name}'"); continue; }
            var fields = new Dictionary<string, (YamlNode, YamlNode)>(StringComparer.Ordinal);
            foreach (var (fk, fv) in over.Children)
            {
                var key = (fk as YamlScalarNode)?.Value ?? "";
                // The object on the path already exists, so it can't be given another source here;
                // deeper objects are reached by a longer path, not by a nested 'set'.
                if (key is "prefab" or "include" or "grid" or "set" || !NodeKeys.Contains(key)) { _errors.Add(SourceSpot.Of(file, fk), $"unknown field '{key}' in set"); continue; }
                fields[key] = (fk, fv);
            }
            ApplyFields(node2, fields, file, merge: true);
            // Goes from the innermost copy outwards. For "body/wheel" the changed wheel is put
            // into the copy of body first, and that copy then into t; the other way round, t would
            // be checked and updated with body's old counts.
            for (int i = chain.Count - 1; i >= 0; i--)
            {
                var (parent, index, copy) = chain[i];
                var old = parent.Children[index];
                Allow(parent.Objects + copy.Objects - old.Objects, parent.Nodes + copy.Nodes - old.Nodes, copy.Depth + 1, SourceSpot.Of(file, v));
                parent.ReplaceChild(index, copy);
            }
        }
    }

    private NodeTemplate? Grid(YamlNode node, string file, SourceSpot at, string? defaultName)
    {
        if (node is not YamlMappingNode map) { _errors.Add(SourceSpot.Of(file, node), "grid: expected {prefab, rows, columns, pitch, name}"); return null; }
        string? prefab = null, pattern = null;
        // -1 stands for not given, so a negative number in the file is refused by the same test.
        // Zero is accepted and gives a parent without cells.
        int rows = -1, columns = -1;
        Vector2 pitch = Vector2.One;
        bool ok = true;
        YamlNode? prefabNode = null;
        foreach (var (k, v) in map.Children)
        {
            var key = (k as YamlScalarNode)?.Value;
            switch (key)
            {
                case "prefab": prefabNode = v; if (!_values.Scalar(v, file, "prefab", out var pr)) ok = false; else prefab = pr; break;
                case "rows": if (_values.Compile(v, typeof(int), file, "rows") is ConstSpec rs) rows = (int)rs.Value!; else ok = false; break;
                case "columns": if (_values.Compile(v, typeof(int), file, "columns") is ConstSpec cs) columns = (int)cs.Value!; else ok = false; break;
                case "pitch":
                    // A single number spaces both ways alike; in a pair, the first is the step
                    // between columns along X and the second the step between rows along Z.
                    if (v is YamlScalarNode) { if (_values.Number(v, file, "pitch", out var u)) pitch = new Vector2(u); else ok = false; }
                    else if (_values.Vector(v, typeof(Vector2), file, "pitch") is ConstSpec ps) pitch = (Vector2)ps.Value!;
                    else ok = false;
                    break;
                case "name": if (!_values.Scalar(v, file, "name", out var n)) ok = false; else pattern = n; break;
                default: _errors.Add(SourceSpot.Of(file, k), $"unknown field '{key}' of a grid"); ok = false; break;
            }
        }
        if (prefab == null || rows < 0 || columns < 0)
        {
            // When ok is false a field has already been found bad, and a second message about
            // missing fields would mislead.
            if (ok) _errors.Add(SourceSpot.Of(file, node), "grid needs prefab, rows and columns");
            return null;
        }
        if (!ok) return null;
        // Multiplied as long because an int product can wrap: 65,536 × 65,536 would come out as 0
        // and pass.
        if ((long)rows * columns > MaxGridCells) { _errors.Add(SourceSpot.Of(file, node), $"grid of {rows}×{columns} exceeds {MaxGridCells} cells"); return null; }
        if (!SafeRelative(prefab)) { _errors.Add(SourceSpot.Of(file, prefabNode!), $"'{prefab}' must be a path inside the content folder"); return null; }
        var source = FileNode($"{PrefabFolder}/{prefab}.yaml", SourceSpot.Of(file, prefabNode!));
        if (source == null) return null;
        // With a prefab whose root is called "fence", the cells become "fence-0", "fence-1" and so
        // on, row by row.
        pattern ??= source.Name + "-{index}";
        var t = new NodeTemplate { Name = defaultName ?? "", Where = at };
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                var cell = source.ShallowCopy();
                // The index counts from 0 along the rows: row 1, column 2 of a grid with 3 columns
                // is 1 × 3 + 2 = 5.
                cell.Name = pattern.Replace("{row}", r.ToString()).Replace("{column}", c.ToString()).Replace("{index}", (r * columns + c).ToString());
                // Centres the cells on the parent, on top of the prefab's own position. Three
                // columns at pitch 2 lie at -2, 0 and 2, two at -1 and 1; dividing by 2f keeps the
                // half step for even counts.
                cell.Position = source.Position + new Vector3((c - (columns - 1) / 2f) * pitch.X, 0, (r - (rows - 1) / 2f) * pitch.Y);
                AddChild(t, cell, at);
            }
        return t;
    }

    /// <summary>
    /// Runs lazily: ApplyFields merges one component before the next is compiled, and the errors
    /// here appear as it enumerates.
    /// </summary>
    private IEnumerable<ComponentTemplate> Components(YamlNode node, string file)
    {
        // Both notations end up as the same pairs: a mapping of types, or a list of one-key
        // mappings, which can name a type more than once.
        var entries = new List<(YamlNode Key, YamlNode Value)>();
        if (node is YamlMappingNode map) entries.AddRange(map.Children.Select(kv => (kv.Key, kv.Value)));
        else if (node is YamlSequenceNode seq)
        {
            foreach (var item in seq.Children)
                if (item is YamlMappingNode { Children.Count: 1 } one) entries.Add((one.Children.First().Key, one.Children.First().Value));
                else _errors.Add(SourceSpot.Of(file, item), "a component entry is {Type: {fields}}");
        }
        else { _errors.Add(SourceSpot.Of(file, node), "components: expected a mapping of component types"); yield break; }

        foreach (var (k, v) in entries)
        {
            if (!_values.Scalar(k, file, "component", out var typeName)) continue;
            var type = _options.Types.Find(typeName, out var problem);
            if (type == null) { _errors.Add(SourceSpot.Of(file, k), problem!); continue; }
            var ct = new ComponentTemplate { Type = type, Where = SourceSpot.Of(file, k) };
            // A field that fails is left out and the component keeps the rest. An empty value or
            // "~" stands for a component with no fields set.
            if (v is YamlMappingNode fields)
            {
                foreach (var (fk, fv) in fields.Children)
                    if (_values.Scalar(fk, file, "field name", out var fieldName) && Setter(type, fieldName, fk, fv, file) is { } s)
                        ct.Setters.Add(s);
            }
            else if (!(v is YamlScalarNode { Value: "" or "~" or null }))
                _errors.Add(SourceSpot.Of(file, v), $"{typeName}: expected a mapping of fields");
            yield return ct;
        }
    }

    private MemberSetter? Setter(Type type, string key, YamlNode keyNode, YamlNode value, string file)
    {
        // Stays null when the member belongs to the component itself.
        Func<object, object>? target = null;
        if (type == typeof(HeightfieldCollider) && key == "terrain") return TerrainSetter(keyNode, value, file);
        var member = Members.Find(type, key);
        // The component's own members are tried first, so on a renderer they win over a material
        // member of the same name.
        if (member == null && type == typeof(MeshRenderer))
        {
            // A renderer's surface keys go to its own material.
            member = Members.Find(typeof(Material), key == "offset" ? "textureOffset" : key);
            // Runs when the setter is applied, since the renderer and its material do not exist
            // during compiling.
            target = c => ((MeshRenderer)c).SharedMaterial;
        }
        if (member == null)
        {
            _errors.Add(SourceSpot.Of(file, keyNode), $"unknown field '{key}' of {type.Name}");
            return null;
        }
        var memberType = Members.TypeOf(member);
        // The difference in the counter is what this value adds to the node total: from 40 to 43
        // is 3. A value that adds none still counts as 1, so a long list of plain fields is
        // limited too.
        long before = _values.BeginMember();
        var compiled = member.Name == "Texture" && memberType == typeof(string)
            ? _values.Texture(value, file, key)
            : _values.Compile(value, memberType, file, key);
        return compiled == null ? null : new MemberSetter
        {
            Member = member, Value = compiled, Target = target, Where = SourceSpot.Of(file, keyNode),
            Nodes = Math.Max(1, _values.Made - before),
        };
    }

    /// <summary><c>HeightfieldCollider: {terrain: NAME}</c> takes the grid of the generated ground shape NAME.</summary>
    private MemberSetter? TerrainSetter(YamlNode keyNode, YamlNode value, string file)
    {
        if (!_values.Scalar(value, file, "terrain", out var name)) return null;
        // Looked up during compiling, so an unknown name is reported at its place in the file,
        // with the names that would work.
        if (Art.ArtLibrary.Shared.GroundOf(name) is not { } ground)
        {
            _errors.Add(SourceSpot.Of(file, value), $"terrain: unknown terrain '{name}' (known: {string.Join(", ", Art.TerrainCatalog.Names)})");
            return null;
        }
        // Custom fills several fields from one key; Member names Heights, which is what a failure
        // in SceneBuilder shows. The height count goes into Nodes, so large terrains weigh on the
        // scene's limit.
        return new MemberSetter
        {
            Member = typeof(HeightfieldCollider).GetField(nameof(HeightfieldCollider.Heights))!,
            Value = new ConstSpec(null),
            Where = SourceSpot.Of(file, keyNode),
            Nodes = ground.Heights.Length,
            Custom = c =>
            {
                var h = (HeightfieldCollider)c;
                // Cloned so that colliders built from the same terrain do not share one array with
                // each other or with the art library.
                h.Heights = (float[])ground.Heights.Clone();
                h.Columns = ground.Columns;
                h.Rows = ground.Rows;
                h.CellSize = ground.CellSize;
                h.Origin = ground.Origin;
            },
        };
    }

    /// <summary>
    /// Splits at both slashes, so "..\cart" is refused on systems where a backslash is an ordinary
    /// character. Only a whole ".." segment counts: "a..b/cart" passes, "../cart" does not.
    /// </summary>
    private static bool SafeRelative(string p) =>
        p.Length > 0 && !Path.IsPathRooted(p) && !p.Split('/', '\\').Contains("..") && p.IndexOfAny(Path.GetInvalidPathChars()) < 0 && !p.Contains('\0');
}
