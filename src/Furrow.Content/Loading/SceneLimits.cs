namespace Furrow.Content;

/// <summary>
/// How large and deep a scene may get. Compiling counts against these as it goes, with aliases and
/// prefab copies counted once per use, so a file that would expand past them stops where it does.
/// Shipped content uses a small part of each: 4,500 objects, 89,000 nodes, 6,561 values in a field
/// (a terrain's heights), objects 7 and YAML 21 levels deep.
/// </summary>
internal static class SceneLimits
{
    /// <summary>Objects in one built scene.</summary>
    public const int MaxObjects = 200_000;

    /// <summary>Things a build makes for one scene: objects, components and field values.</summary>
    public const int MaxNodes = 2_000_000;

    /// <summary>Values in one field, a list's items and theirs included.</summary>
    public const int MaxFieldValues = 100_000;

    /// <summary>Levels of objects inside objects, across prefabs and included files.</summary>
    public const int MaxObjectDepth = 100;

    /// <summary>Levels of lists and mappings inside each other in one file.</summary>
    public const int MaxYamlDepth = 100;
}

/// <summary>A limit of <see cref="SceneLimits"/> was passed: compiling the scene stops here.</summary>
internal sealed class SceneLimitException(SourceSpot at, string message) : Exception(message)
{
    public SourceSpot At { get; } = at;
}
