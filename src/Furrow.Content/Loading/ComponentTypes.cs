using System.Reflection;
using Furrow.Engine;

namespace Furrow.Content;

/// <summary>
/// Component types by the name scene files use: the simple class name, or the full name where two
/// registered assemblies share a simple name. The engine and the game are always registered.
/// </summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ambiguous = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> _assemblies = new();

    public ComponentTypes()
    {
        Register(typeof(Component).Assembly);
        Register(typeof(Furrow.Game.GameState).Assembly);
    }

    public void Register(Assembly assembly)
    {
        if (!_assemblies.Add(assembly)) return;
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        foreach (var t in types)
        {
            if (t.IsAbstract || !t.IsPublic || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null) continue;
            _byName[t.FullName!] = t;
            if (_byName.TryGetValue(t.Name, out var other) && other != t) _ambiguous.Add(t.Name);
            else _byName[t.Name] = t;
        }
    }

    /// <summary>The type named <paramref name="name"/>, or null with the reason.</summary>
    public Type? Find(string name, out string? problem)
    {
        problem = null;
        if (_ambiguous.Contains(name))
        {
            problem = $"component type '{name}' is ambiguous; write its full name";
            return null;
        }
        if (_byName.TryGetValue(name, out var t)) return t;
        problem = $"unknown component type '{name}'";
        return null;
    }
}
