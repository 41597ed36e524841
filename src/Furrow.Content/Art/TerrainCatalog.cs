/*
 * Instantiates the assembly's concrete terrain shapes by reflection, once, before the first
 * lookup, and serves those shared instances by exact, case-sensitive name.
 */
namespace Furrow.Content.Art;

/// <summary>Every ground shape of the game by name: each <see cref="TerrainShape"/> in this assembly, found once.</summary>
public static class TerrainCatalog
{
    private static readonly Dictionary<string, TerrainShape> Shapes = Find();

    public static IEnumerable<string> Names => Shapes.Keys;

    public static TerrainShape? Get(string name) => Shapes.GetValueOrDefault(name);

    private static Dictionary<string, TerrainShape> Find()
    {
        var found = new Dictionary<string, TerrainShape>(StringComparer.Ordinal);
        foreach (var type in typeof(TerrainShape).Assembly.GetTypes())
        {
            // A shape without a public parameterless constructor is skipped silently, so Get
            // returns null for its name.
            if (type.IsAbstract || !type.IsSubclassOf(typeof(TerrainShape)) || type.GetConstructor(Type.EmptyTypes) == null) continue;
            var shape = (TerrainShape)Activator.CreateInstance(type)!;
            // Thrown during static initialisation, this reaches callers as a
            // TypeInitializationException, and every later lookup fails too.
            if (!found.TryAdd(shape.Name, shape))
                throw new InvalidOperationException($"two terrain shapes are called '{shape.Name}'");
        }
        return found;
    }
}
