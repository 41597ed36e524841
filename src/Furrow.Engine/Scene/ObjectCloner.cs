using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Furrow.Engine;

/// <summary>
/// Deep copies of object subtrees, for <see cref="Engine.Instantiate"/>. Each component is copied field by
/// field, its ResetAfterClone runs, and then every field the copy would otherwise share with the original
/// is settled by one rule:
/// <list type="bullet">
/// <item>values, strings and assets of a <see cref="SharedByCopiesAttribute"/> type are kept;</item>
/// <item>a reference to an object or component of the subtree goes to its copy; one outside the subtree is kept;</item>
/// <item>arrays and <c>List&lt;T&gt;</c> are new for each copy, their elements settled by this same rule
/// (so are the fields of structs, such as tuples in a list);</item>
/// <item>button actions are copied, aimed at the copies of their targets in the subtree;</item>
/// <item>a delegate is kept when nothing it calls holds state (a static method, a lambda that captures nothing);</item>
/// <item>a field that ResetAfterClone already gave its own value (null, a fresh list, a new handle) stays as set;</item>
/// <item>anything else (a dictionary, a mutable object, a delegate bound to an object) is refused with an error
/// naming the component type and the field, before the copy enters the scene.</item>
/// </list>
/// Cost: one pass over the copied components' fields; field lists and type decisions are reflected once per type.
/// </summary>
internal static class ObjectCloner
{
    private enum Kind { Keep, Reference, Action, Array, List, Struct, Delegate, Refused }

    /// <summary>Where a value being settled came from, for the refusal's message.</summary>
    private readonly record struct Site(Dictionary<object, object> Copies, Component Original, FieldInfo Field);

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ComponentFields = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> StructFields = new();
    private static readonly ConcurrentDictionary<Type, Kind> Kinds = new();

    public static GameObject Clone(GameObject original)
    {
        var copies = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, copies);
        foreach (var pair in copies)
            if (pair.Key is Component c) Settle(c, (Component)pair.Value, copies);
        return copy;
    }

    private static GameObject CopyTree(GameObject src, Dictionary<object, object> copies)
    {
        var dst = new GameObject(src.Name, src.Tag);
        copies[src] = dst;
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.Components)
        {
            var cc = c.CloneShallow();
            copies[c] = cc;
            dst.AddComponent(cc);
        }
        foreach (var child in src.Children) dst.AddChild(CopyTree(child, copies));
        return dst;
    }

    private static void Settle(Component original, Component copy, Dictionary<object, object> copies)
    {
        foreach (var f in ComponentFields.GetOrAdd(copy.GetType(), FindFields))
        {
            var value = f.GetValue(copy);
            if (value == null) continue;
            bool isStruct = f.FieldType.IsValueType;
            if (!isStruct && !ReferenceEquals(value, f.GetValue(original))) continue;
            var settled = Copy(value, new Site(copies, original, f));
            // A struct comes back as the same box, its fields settled in place.
            if (isStruct || !ReferenceEquals(settled, value)) f.SetValue(copy, settled);
        }
    }

    private static object? Copy(object? value, in Site site)
    {
        if (value == null) return null;
        var type = value.GetType();
        switch (KindOf(type))
        {
            case Kind.Keep: return value;
            case Kind.Reference: return site.Copies.TryGetValue(value, out var copy) ? copy : value;
            case Kind.Action: return ((UiAction)value).CopyFor(site.Copies);
            case Kind.Array: return CopyArray((Array)value, site);
            case Kind.List: return CopyList((IList)value, site);
            case Kind.Struct:
                foreach (var f in StructFields.GetOrAdd(type, FindStructFields)) f.SetValue(value, Copy(f.GetValue(value), site));
                return value;
            case Kind.Delegate when HoldsNoState((Delegate)value): return value;
        }
        throw Refusal(site, type);
    }

    private static Array CopyArray(Array array, in Site site)
    {
        var copy = (Array)array.Clone();
        var element = array.GetType().GetElementType()!;
        if (IsPlain(element)) return copy;
        if (copy.Rank != 1) throw Refusal(site, array.GetType());
        for (int i = copy.GetLowerBound(0); i <= copy.GetUpperBound(0); i++) copy.SetValue(Copy(copy.GetValue(i), site), i);
        return copy;
    }

    private static IList CopyList(IList list, in Site site)
    {
        var type = list.GetType();
        if (IsPlain(type.GetGenericArguments()[0])) return (IList)Activator.CreateInstance(type, list)!;
        var copy = (IList)Activator.CreateInstance(type, list.Count)!;
        for (int i = 0; i < list.Count; i++) copy.Add(Copy(list[i], site));
        return copy;
    }

    /// <summary>Whether every value of the declared type is kept as it is (so a container of them is copied whole).</summary>
    private static bool IsPlain(Type declared) =>
        (declared.IsValueType || declared.IsSealed) && KindOf(declared) == Kind.Keep;

    private static Kind KindOf(Type type) => Kinds.GetOrAdd(type, static t =>
    {
        if (t.IsValueType) return ContainsReferences(t) ? Kind.Struct : Kind.Keep;
        if (t == typeof(string) || typeof(Type).IsAssignableFrom(t)) return Kind.Keep;
        if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t)) return Kind.Reference;
        if (typeof(UiAction).IsAssignableFrom(t)) return Kind.Action;
        if (t.IsArray) return Kind.Array;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Kind.List;
        if (typeof(Delegate).IsAssignableFrom(t)) return Kind.Delegate;
        if (t.IsDefined(typeof(SharedByCopiesAttribute), inherit: true)) return Kind.Keep;
        return Kind.Refused;
    });

    private static bool ContainsReferences(Type valueType)
    {
        if (valueType.IsPrimitive || valueType.IsEnum || valueType.IsPointer) return false;
        foreach (var f in valueType.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!f.FieldType.IsValueType || ContainsReferences(f.FieldType)) return true;
        return false;
    }

    /// <summary>A delegate to static methods or to lambdas that capture nothing: no copy can reach the original through it.</summary>
    private static bool HoldsNoState(Delegate d)
    {
        foreach (var call in d.GetInvocationList())
            if (call.Target != null && HasInstanceFields(call.Target.GetType())) return false;
        return true;
    }

    private static bool HasInstanceFields(Type type)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            if (t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Length > 0) return true;
        return false;
    }

    /// <summary>The fields of a component type (and its bases, not <see cref="Component"/> itself) that may hold references.</summary>
    private static FieldInfo[] FindFields(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (MayHoldReference(f.FieldType)) list.Add(f);
        return list.ToArray();
    }

    private static FieldInfo[] FindStructFields(Type type)
    {
        var list = new List<FieldInfo>();
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (MayHoldReference(f.FieldType)) list.Add(f);
        return list.ToArray();
    }

    private static bool MayHoldReference(Type declared) =>
        declared.IsValueType ? ContainsReferences(declared) : declared != typeof(string);

    private static InvalidOperationException Refusal(in Site site, Type held) => new(
        $"cannot copy '{site.Original.GameObject.Path}': {site.Original.GetType().Name}.{site.Field.Name} holds a {Describe(held)}, " +
        "which the copy would share with the original; give the copy its own in ResetAfterClone, " +
        $"or mark the type [{nameof(SharedByCopiesAttribute).Replace("Attribute", "")}] if objects never change it");

    private static string Describe(Type t) =>
        !t.IsGenericType ? t.Name : $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", Array.ConvertAll(t.GetGenericArguments(), Describe))}>";
}
