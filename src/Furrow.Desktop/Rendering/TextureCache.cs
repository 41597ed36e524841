using System.Collections.Concurrent;
using Raylib_cs;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// Textures by name, uploaded on first use from the provider's RGBA pixels with mipmap levels made on the CPU.
/// A name the provider does not know draws as plain white (the tint alone), once looked up. Pixels and levels
/// can be made ahead on another thread (<see cref="Prepare"/>), so that the window's thread only uploads them.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D> _byName = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, MipChain?> _prepared = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _owned = new();
    private Texture2D _white;

    /// <summary>raylib's 1×1 white texture (needs the window open).</summary>
    public Texture2D White
    {
        get
        {
            if (_white.Id == 0) _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return _white;
        }
    }

    /// <summary>Where pixels come from: name → (width, height, RGBA bytes) or null when unknown.</summary>
    public Func<string, (int w, int h, byte[] rgba)?>? Provider { get; set; }

    /// <summary>Uploaded textures and those prepared but not yet uploaded (tests).</summary>
    internal int UploadedCount => _owned.Count;
    internal int PreparedCount => _prepared.Count;

    /// <summary>
    /// Makes the pixels and mipmap levels of <paramref name="name"/> now, on the calling thread (no window needed),
    /// so its first <see cref="Get"/> only uploads them. Safe beside the window's thread; a name already
    /// prepared or uploaded is skipped.
    /// </summary>
    public void Prepare(string name)
    {
        if (_prepared.ContainsKey(name)) return;
        lock (_byName) if (_byName.ContainsKey(name)) return;
        _prepared.TryAdd(name, Make(name));
    }

    /// <summary>The texture of that name, uploaded now if it was not (window thread).</summary>
    public Texture2D Get(string? name)
    {
        if (name == null) return White;
        if (_byName.TryGetValue(name, out var t)) return t;
        var chain = _prepared.TryRemove(name, out var made) ? made : Make(name);
        t = chain == null ? White : Own(name, chain);
        lock (_byName) _byName[name] = t;
        return t;
    }

    private MipChain? Make(string name)
    {
        (int w, int h, byte[] rgba)? pixels;
        try { pixels = Provider?.Invoke(name); }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"texture '{name}': {ex.Message}");
            pixels = null;
        }
        if (pixels is not { } p || p.w <= 0 || p.h <= 0 || p.rgba.Length < p.w * p.h * 4) return null;
        return IsGroundMap(name) ? MipChain.TopOnly(p.w, p.h, 4, p.rgba) : MipChain.Make(p.w, p.h, 4, p.rgba);
    }

    /// <summary>
    /// Whether the texture of that name has no see-through pixel: none and unknown names (plain white) are opaque.
    /// Known once the texture is uploaded (<see cref="Get"/>); a dictionary look-up.
    /// </summary>
    public bool IsOpaque(string? name) => name == null || !_translucent.Contains(name);

    private readonly HashSet<string> _translucent = new(StringComparer.Ordinal);

    /// <summary>
    /// A ground's colour map (named as its mesh, "terrain…"): broad patches of even colour with a few edges (roads,
    /// a pond's shore), half a metre a texel. It has no mipmaps: sampled without them it looks the same, but for the
    /// far end of a road, which a mipmap level picked for the steep view smeared into the grass, and the rasteriser
    /// skips choosing a level for every pixel of half the screen (about 1.5 ms of its CPU a frame in level 7).
    /// </summary>
    internal static bool IsGroundMap(string name) => name.StartsWith("terrain", StringComparison.Ordinal);

    private Texture2D Own(string name, MipChain chain)
    {
        var tex = Upload(chain);
        if (!chain.IsOpaque()) _translucent.Add(name);
        Raylib.SetTextureFilter(tex, IsGroundMap(name) ? TextureFilter.Bilinear : TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        _owned.Add(tex);
        return tex;
    }

    /// <summary>Uploads every level of <paramref name="chain"/> (RGBA, or grey and alpha at 2 bytes a pixel). Window thread.</summary>
    public static Texture2D Upload(MipChain chain)
    {
        fixed (byte* data = chain.Data)
        {
            var image = new Image
            {
                Data = data,
                Width = chain.Width,
                Height = chain.Height,
                Mipmaps = chain.Levels,
                Format = chain.BytesPerPixel == 2 ? PixelFormat.UncompressedGrayAlpha : PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var t in _owned) Raylib.UnloadTexture(t);
        _owned.Clear();
        lock (_byName) _byName.Clear();
        _translucent.Clear();
        _prepared.Clear();
    }
}
