using System.Reflection;

namespace Furrow.Content.Art;

/// <summary>
/// Marks a static <c>void Name(MeshBuilder b)</c> method as the maker of the mesh called <see cref="Name"/>,
/// so a new set of meshes (a level's buildings, a bridge) lives in a file of its own and is found by name.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class MeshAttribute(string name) : Attribute
{
    public string Name { get; } = name;

    /// <summary>Every marked maker in this assembly, by mesh name.</summary>
    internal static Dictionary<string, Action<MeshBuilder>> FindMakers()
    {
        var found = new Dictionary<string, Action<MeshBuilder>>(StringComparer.Ordinal);
        foreach (var type in typeof(MeshAttribute).Assembly.GetTypes())
            foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                foreach (var mark in method.GetCustomAttributes<MeshAttribute>())
                {
                    var make = method.CreateDelegate<Action<MeshBuilder>>();
                    if (!found.TryAdd(mark.Name, make)) throw new InvalidOperationException($"two makers for mesh '{mark.Name}'");
                }
        return found;
    }
}
