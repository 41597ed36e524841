using Furrow.Engine;

namespace Furrow.Content;

/// <summary>Where each built object and component came from, for the content checks.</summary>
internal sealed class BuildRecord
{
    public List<(GameObject Object, NodeTemplate Template)> Objects { get; } = new();
    public List<(Component Component, ComponentTemplate Template)> Components { get; } = new();
    public List<(GameObject Owner, GameObject Target)> References { get; } = new();
}

/// <summary>
/// Builds a scene from compiled templates: objects and components first, then field values, so a
/// reference may point anywhere in the scene. Objects are built outside any engine; nothing runs
/// until the engine loads the scene.
/// </summary>
internal static class SceneBuilder
{
    /// <summary>
    /// Builds <paramref name="compiled"/>, with <paramref name="roots"/> (as many, in the same places) in the place of its
    /// own roots when given. A build with a <paramref name="record"/> is a trial for the checks: its renderers get no mesh.
    /// </summary>
    public static Scene Build(CompiledScene compiled, ErrorList errors, BuildRecord? record = null, IReadOnlyList<NodeTemplate>? roots = null)
    {
        roots ??= compiled.Roots;
        var ctx = new BuildContext(errors) { Resolved = record?.References, WithoutMeshes = record != null };
        var pending = new List<(Component, MemberSetter)>();
        var scene = new Scene(compiled.Name);
        // The compiler has kept to the limits; a scene that did not is refused before the build recurses.
        long total = 0;
        int depth = 0;
        foreach (var r in roots) { total += r.Objects; depth = Math.Max(depth, r.Depth); }
        if (total > SceneLimits.MaxObjects || depth > SceneLimits.MaxObjectDepth)
        {
            errors.Add(new SourceSpot(compiled.File, 1, 1), $"the scene has {total} objects nested {depth} deep, more than {SceneLimits.MaxObjects} or {SceneLimits.MaxObjectDepth}");
            return scene;
        }
        foreach (var r in roots) ctx.Roots.Add(Make(r, pending, record, errors));
        foreach (var (component, setter) in pending)
        {
            try { setter.Apply(component, ctx); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or MissingMethodException or System.Reflection.TargetInvocationException)
            {
                errors.Add(setter.Where, $"cannot set '{setter.Member.Name}': {(e.InnerException ?? e).Message}");
            }
        }
        foreach (var root in ctx.Roots) scene.AddRoot(root);
        return scene;
    }

    private static GameObject Make(NodeTemplate t, List<(Component, MemberSetter)> pending, BuildRecord? record, ErrorList errors)
    {
        var o = new GameObject(t.Name, t.Tag);
        if (!t.Active) o.SetActive(false);
        var tr = o.Transform;
        if (t.Position != default) tr.LocalPosition = t.Position;
        if (t.Euler != default) tr.LocalEulerAngles = t.Euler;
        if (t.Scale != System.Numerics.Vector3.One) tr.LocalScale = t.Scale;
        record?.Objects.Add((o, t));
        foreach (var ct in t.Components)
        {
            Component c;
            try
            {
                c = (Component)Activator.CreateInstance(ct.Type)!;
                o.AddComponent(c);
            }
            catch (Exception e) when (e is System.Reflection.TargetInvocationException or InvalidOperationException or ArgumentException)
            {
                errors.Add(ct.Where, $"cannot create {ct.Type.Name}: {(e.InnerException ?? e).Message}");
                continue;
            }
            record?.Components.Add((c, ct));
            foreach (var s in ct.Setters) pending.Add((c, s));
        }
        foreach (var child in t.Children) o.AddChild(Make(child, pending, record, errors));
        return o;
    }
}
