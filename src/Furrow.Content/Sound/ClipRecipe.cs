namespace Furrow.Content.Sound;

/// <summary>
/// How one clip of the set is made. <see cref="Version"/> is raised by hand when a recipe's sound changes
/// in a way the cache key would not see (the key also follows the content assembly, so any rebuilt synth invalidates it).
/// </summary>
public sealed record ClipRecipe(string Name, int Channels, int Version, bool Loops, Func<int, float[]> Render);
