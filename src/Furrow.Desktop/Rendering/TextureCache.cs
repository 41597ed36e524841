using Raylib_cs;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// Textures by name, uploaded on first use from the provider's RGBA pixels. A name the provider does not
/// know draws as plain white (the tint alone), once looked up.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D> _byName = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _owned = new();

    public TextureCache()
    {
        White = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public Texture2D White { get; }

    /// <summary>Where pixels come from: name → (width, height, RGBA bytes) or null when unknown.</summary>
    public Func<string, (int w, int h, byte[] rgba)?>? Provider { get; set; }

    public Texture2D Get(string? name)
    {
        if (name == null) return White;
        if (_byName.TryGetValue(name, out var t)) return t;
        t = Load(name);
        _byName[name] = t;
        return t;
    }

    private Texture2D Load(string name)
    {
        (int w, int h, byte[] rgba)? pixels;
        try { pixels = Provider?.Invoke(name); }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"texture '{name}': {ex.Message}");
            pixels = null;
        }
        if (pixels is not { } p || p.w <= 0 || p.h <= 0 || p.rgba.Length < p.w * p.h * 4) return White;
        Texture2D tex;
        fixed (byte* data = p.rgba)
        {
            var image = new Image { Data = data, Width = p.w, Height = p.h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref tex);
        // A ground's colour map (named as its mesh, "terrain…") changes slowly over its texels, so the nearest
        // mipmap level looks the same as a blend of two and costs the rasteriser less over half the screen.
        Raylib.SetTextureFilter(tex, name.StartsWith("terrain", StringComparison.Ordinal) ? TextureFilter.Bilinear : TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        _owned.Add(tex);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _owned) Raylib.UnloadTexture(t);
        _owned.Clear();
        _byName.Clear();
    }
}
