using System.Numerics;
using System.Reflection;
using Furrow.Engine;

namespace Furrow.Content;

/// <summary>
/// A scene node compiled from a file: everything checked and converted, so building a scene is only
/// object creation and field stores. Templates are shared between copies and never changed once made;
/// a node used twice (a YAML alias, a prefab) is one template, counted once per use.
/// </summary>
internal sealed class NodeTemplate
{
    public required string Name;
    public string Tag = "Untagged";
    public bool Active = true;
    public Vector3 Position;
    public Vector3 Euler;
    public Vector3 Scale = Vector3.One;
    public required SourceSpot Where;
    private List<ComponentTemplate> _components = new();
    private List<NodeTemplate> _children = new();

    /// <summary>Changed only through the methods below, which keep the counts.</summary>
    public IReadOnlyList<ComponentTemplate> Components => _components;

    public IReadOnlyList<NodeTemplate> Children => _children;

    /// <summary>Objects a build of this node makes: itself and every copy below it.</summary>
    public long Objects { get; private set; } = 1;

    /// <summary>Everything a build of this node makes: objects, components and field values.</summary>
    public long Nodes { get; private set; } = 1;

    /// <summary>Levels of objects from this node down, itself included.</summary>
    public int Depth { get; private set; } = 1;

    /// <summary>A copy whose own lists may be changed; children and components stay shared.</summary>
    public NodeTemplate ShallowCopy()
    {
        var c = (NodeTemplate)MemberwiseClone();
        c._components = new List<ComponentTemplate>(_components);
        c._children = new List<NodeTemplate>(_children);
        return c;
    }

    /// <summary>Adds a child, keeping the counts. Cost: constant.</summary>
    public void AddChild(NodeTemplate child)
    {
        _children.Add(child);
        Grow(child.Objects, child.Nodes, child.Depth);
    }

    /// <summary>Puts a grown copy of the child at <paramref name="index"/> in its place, keeping the counts.</summary>
    public void ReplaceChild(int index, NodeTemplate copy)
    {
        var old = _children[index];
        _children[index] = copy;
        Grow(copy.Objects - old.Objects, copy.Nodes - old.Nodes, copy.Depth);
    }

    private void Grow(long objects, long nodes, int childDepth)
    {
        Objects += objects;
        Nodes += nodes;
        Depth = Math.Max(Depth, childDepth + 1);
    }

    /// <summary>Adds a component, or puts a merged one in the place of the one at <paramref name="index"/>, keeping the counts.</summary>
    public void SetComponent(ComponentTemplate component, int index = -1)
    {
        if (index < 0) _components.Add(component);
        else
        {
            Nodes -= _components[index].Nodes;
            _components[index] = component;
        }
        Nodes += component.Nodes;
    }
}

internal sealed class ComponentTemplate
{
    public required Type Type;
    public required SourceSpot Where;
    public List<MemberSetter> Setters = new();

    /// <summary>What a build of this component makes: the component and its field values.</summary>
    public long Nodes
    {
        get
        {
            long n = 1;
            foreach (var s in Setters) n += s.Nodes;
            return n;
        }
    }

    public ComponentTemplate MergedWith(ComponentTemplate over)
    {
        var list = new List<MemberSetter>(Setters.Count + over.Setters.Count);
        foreach (var s in Setters)
            if (!over.Setters.Exists(o => o.Member == s.Member)) list.Add(s);
        list.AddRange(over.Setters);
        return new ComponentTemplate { Type = Type, Where = over.Where, Setters = list };
    }
}

/// <summary>One member of a component and the value it gets. Lists of actions are appended to, everything else stored.</summary>
internal sealed class MemberSetter
{
    public required MemberInfo Member;
    public required ValueSpec Value;
    public required SourceSpot Where;
    public Func<object, object>? Target;

    /// <summary>Set for keys that fill several members at once (a terrain's grid).</summary>
    public Action<Component>? Custom;

    /// <summary>Values a build makes for this member.</summary>
    public long Nodes = 1;

    public void Apply(Component component, BuildContext ctx)
    {
        if (Custom != null) { Custom(component); return; }
        object owner = Target?.Invoke(component) ?? component;
        var value = Value.Make(ctx, component.GameObject);
        switch (Member)
        {
            case FieldInfo f when f.IsInitOnly && value is System.Collections.IList items:
                var list = (System.Collections.IList)f.GetValue(owner)!;
                foreach (var item in items) if (item != null) list.Add(item);
                break;
            case FieldInfo f:
                f.SetValue(owner, value);
                break;
            case PropertyInfo p:
                p.SetValue(owner, value);
                break;
        }
    }
}

/// <summary>A value as a file states it; made afresh for each built object where it is mutable.</summary>
internal abstract class ValueSpec
{
    public abstract object? Make(BuildContext ctx, GameObject owner);
}

internal sealed class ConstSpec(object? value) : ValueSpec
{
    public object? Value { get; } = value;
    public override object? Make(BuildContext ctx, GameObject owner) => Value;
}

internal sealed class ArraySpec(Type elementType, ValueSpec[] items) : ValueSpec
{
    public override object? Make(BuildContext ctx, GameObject owner)
    {
        var a = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++) a.SetValue(items[i].Make(ctx, owner), i);
        return a;
    }
}

internal sealed class ListSpec(Type listType, ValueSpec[] items) : ValueSpec
{
    public override object? Make(BuildContext ctx, GameObject owner)
    {
        var list = (System.Collections.IList)Activator.CreateInstance(listType)!;
        foreach (var i in items) list.Add(i.Make(ctx, owner));
        return list;
    }
}

internal sealed class ObjectSpec(Type type, List<(MemberInfo Member, ValueSpec Value)> members) : ValueSpec
{
    public override object? Make(BuildContext ctx, GameObject owner)
    {
        var o = Activator.CreateInstance(type)!;
        foreach (var (m, v) in members)
        {
            var value = v.Make(ctx, owner);
            if (m is FieldInfo f) f.SetValue(o, value); else ((PropertyInfo)m).SetValue(o, value);
        }
        return o;
    }
}

internal sealed class ConstructSpec(ConstructorInfo ctor, ValueSpec[] args) : ValueSpec
{
    public override object? Make(BuildContext ctx, GameObject owner)
    {
        var values = new object?[args.Length];
        for (int i = 0; i < args.Length; i++) values[i] = args[i].Make(ctx, owner);
        return ctor.Invoke(values);
    }
}

/// <summary>
/// A mesh by name, asked of the art (which makes it once and keeps it) when a build first needs it rather than
/// when its file is compiled: a level's own meshes are made when that level is first played.
/// </summary>
internal sealed class MeshSpec(string name, Func<string, MeshData?> meshes) : ValueSpec
{
    public override object? Make(BuildContext ctx, GameObject owner) => ctx.WithoutMeshes ? null : meshes(name);
}

/// <summary>A reference to an object (and optionally one of its components) by path.</summary>
internal sealed class RefSpec : ValueSpec
{
    public required ObjectPath Path;
    public Type? ComponentType;
    public required SourceSpot Where;
    public required string Text;

    public override object? Make(BuildContext ctx, GameObject owner)
    {
        var obj = ctx.Resolve(Path, owner);
        if (obj == null)
        {
            ctx.Errors.Add(Where, $"unresolved reference '{Text}'");
            return null;
        }
        ctx.Resolved?.Add((owner, obj));
        if (ComponentType == null) return obj;
        var c = obj.GetComponent(ComponentType);
        if (c == null) ctx.Errors.Add(Where, $"reference '{Text}': '{obj.Path}' has no {ComponentType.Name}");
        return c;
    }
}

/// <summary>A button or slider action: call an operation on a behaviour, or set an object's active flag.</summary>
internal sealed class ActionSpec : ValueSpec
{
    public required RefSpec Target;
    public string? Operation;
    public object? Argument;
    public bool Active;

    public override object? Make(BuildContext ctx, GameObject owner)
    {
        var target = Target.Make(ctx, owner);
        if (target == null) return null;
        if (Operation == null) return new SetActiveAction((GameObject)target, Active);
        return new CallAction((Behaviour)target, Operation, Argument);
    }
}

/// <summary>Names from the scene root, or from the owning object when the path starts with "." or "..".</summary>
internal sealed record ObjectPath(bool Relative, string[] Parts);

/// <summary>State of one scene build: its roots, for resolving references, and where problems go.</summary>
internal sealed class BuildContext(ErrorList errors)
{
    public ErrorList Errors { get; } = errors;
    public List<GameObject> Roots { get; } = new();

    /// <summary>Set for the load's trial build, which checks the scene's objects and wiring: renderers get no mesh.</summary>
    public bool WithoutMeshes { get; init; }

    /// <summary>When set, every reference made: the object whose component holds it and the object it names.</summary>
    public List<(GameObject Owner, GameObject Target)>? Resolved { get; init; }

    public GameObject? Resolve(ObjectPath path, GameObject owner)
    {
        GameObject? node = null;
        int start = 0;
        if (path.Relative) node = owner;
        else
        {
            if (path.Parts.Length == 0) return null;
            foreach (var r in Roots)
                if (r.Name == path.Parts[0]) { node = r; break; }
            start = 1;
        }
        for (int i = start; i < path.Parts.Length && node != null; i++)
        {
            var p = path.Parts[i];
            if (p == ".") continue;
            node = p == ".." ? node.Parent : node.Find(p);
        }
        return node;
    }
}
