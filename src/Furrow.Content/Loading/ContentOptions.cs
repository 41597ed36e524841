using Furrow.Engine;

namespace Furrow.Content;

/// <summary>What scene files may name besides objects: component types, meshes, textures and sound clips.</summary>
public sealed class ContentOptions
{
    /// <summary>Component types by name. Engine and game are registered; the host adds the vehicle package.</summary>
    public ComponentTypes Types { get; } = new();

    /// <summary>Sound clips by name (the host passes its sound bank). The default gives short silent stand-ins for the game's clip names.</summary>
    public Func<string, AudioClip?> Clips { get; set; } = PlaceholderClips.Get;

    /// <summary>Meshes by name; the default is the generated art.</summary>
    public Func<string, MeshData?> Meshes { get; set; } = name => Art.ArtLibrary.Shared.Mesh(name);

    /// <summary>Whether a mesh name exists, without making the mesh; the default is the generated art.</summary>
    public Func<string, bool> MeshExists { get; set; } = Art.ArtLibrary.Exists;

    /// <summary>Whether a texture name exists; the default is the generated texture set.</summary>
    public Func<string, bool> TextureExists { get; set; } = name => Art.TextureLibrary.Shared.Has(name);
}

/// <summary>Silent clips under the names the game's sound bank provides, so content can be checked without the synthesizer.</summary>
public static class PlaceholderClips
{
    /// <summary>The sound bank's names; making a bank renders nothing until a clip is asked for.</summary>
    public static readonly IReadOnlyList<string> Names = new Sound.SoundBank().Names;

    private static readonly Dictionary<string, AudioClip> Made = new(StringComparer.Ordinal);

    public static AudioClip? Get(string name)
    {
        if (!Names.Contains(name)) return null;
        lock (Made)
        {
            if (!Made.TryGetValue(name, out var clip)) Made[name] = clip = new AudioClip(name, new float[4410], 44100, 1);
            return clip;
        }
    }
}
