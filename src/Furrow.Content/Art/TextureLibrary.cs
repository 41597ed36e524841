using Furrow.Engine;

namespace Furrow.Content.Art;

/// <summary>
/// Generated textures as RGBA bytes (row-major, top row first), by name. Built on first request; hosts upload
/// each once. The small ones are kept; a ground's colour map (up to 1 MB each) is made again if asked for again,
/// so its pixels do not stay in memory for the rest of the game once the window holds them.
/// </summary>
public sealed class TextureLibrary
{
    public static TextureLibrary Shared { get; } = new();

    private static readonly Dictionary<string, Func<(int, int, byte[])>> Makers = new(StringComparer.Ordinal)
    {
        ["grass"] = () => Noise(64, 11, Palette.Grass, Palette.GrassDark, 0.35f),
        ["dirt"] = () => Noise(64, 12, Palette.Soil, Palette.SoilDark, 0.5f),
        ["stubble"] = () => Noise(64, 13, Palette.Stubble, Palette.WheatDark, 0.3f),
        ["road"] = () => Noise(64, 14, Palette.Road, Palette.Stone, 0.3f),
        ["wood"] = () => Stripes(64, Palette.Wood, Palette.WoodDark, 8, vertical: true),
        ["water"] = Water,
        ["white"] = () => Solid(4, new(255, 255, 255)),
        ["panel"] = () => RoundedRect(128, 16, new(250, 244, 228), new(120, 86, 54)),
        ["button"] = () => RoundedRect(128, 28, new(250, 204, 70), new(150, 96, 30)),
        ["lock"] = Lock,
        ["arrow"] = ArrowRight,
        ["spinner"] = Spinner,
    };

    private readonly Dictionary<string, (int, int, byte[])> _made = new(StringComparer.Ordinal);

    /// <summary>Every texture's name: the makers' and each ground's colour map, named as the ground's mesh.</summary>
    public static IEnumerable<string> Names => Makers.Keys.Concat(GroundMaps());

    public bool Has(string name) => Makers.ContainsKey(name) || GroundOf(name) != null || LetteringOf(name) != null;

    public (int Width, int Height, byte[] Rgba)? Get(string name)
    {
        Func<(int, int, byte[])>? make = Makers.GetValueOrDefault(name);
        if (make == null && GroundOf(name) is { } ground) return ArtLibrary.Shared.GroundOf(ground)!.BuildColorMap();
        if (make == null && LetteringOf(name) is { } text) make = () => Lettering.Plate(text, Palette.SignGreen, Palette.Whitewash)!.Value;
        if (make == null) return null;
        lock (_made)
        {
            if (!_made.TryGetValue(name, out var t)) _made[name] = t = make();
            return t;
        }
    }

    private static IEnumerable<string> GroundMaps() => TerrainCatalog.Names.Select(n => "terrain-" + n).Append("terrain");

    /// <summary>The text of a signboard's lettering, <c>lettering:TEXT</c>, if it can be lettered.</summary>
    private static string? LetteringOf(string name) =>
        name.StartsWith(Lettering.Prefix, StringComparison.Ordinal) && Lettering.CanLetter(name[Lettering.Prefix.Length..])
            ? name[Lettering.Prefix.Length..] : null;

    /// <summary>The ground shape whose colour map <paramref name="name"/> is: "terrain-NAME", or "terrain" for the farm.</summary>
    private static string? GroundOf(string name) =>
        name == "terrain" ? "farm" :
        name.StartsWith("terrain-", StringComparison.Ordinal) && TerrainCatalog.Get(name["terrain-".Length..]) != null ? name["terrain-".Length..] : null;

    private static (int, int, byte[]) Solid(int size, Furrow.Engine.Rgba c)
    {
        var px = new byte[size * size * 4];
        for (int i = 0; i < size * size; i++) Put(px, i, c);
        return (size, size, px);
    }

    /// <summary>Two-colour value noise that tiles (its lattice wraps at the edge).</summary>
    private static (int, int, byte[]) Noise(int size, uint seed, Furrow.Engine.Rgba a, Furrow.Engine.Rgba b, float amount)
    {
        const int cells = 8;
        var rng = new DeterministicRandom(seed);
        var lattice = new float[cells * cells];
        for (int i = 0; i < lattice.Length; i++) lattice[i] = rng.Next();
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float fx = (float)x * cells / size, fy = (float)y * cells / size;
                int x0 = (int)fx, y0 = (int)fy;
                float tx = fx - x0, ty = fy - y0;
                float L(int i, int j) => lattice[(j % cells) * cells + (i % cells)];
                float v = Lerp(Lerp(L(x0, y0), L(x0 + 1, y0), tx), Lerp(L(x0, y0 + 1), L(x0 + 1, y0 + 1), tx), ty);
                float grain = rng.Next() * 0.25f;
                Put(px, y * size + x, Mix(a, b, Math.Clamp((v + grain) * amount * 1.6f, 0, 1)));
            }
        return (size, size, px);
    }

    private static (int, int, byte[]) Stripes(int size, Furrow.Engine.Rgba a, Furrow.Engine.Rgba b, int period, bool vertical)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int k = vertical ? x : y;
                float t = 0.5f + 0.5f * MathF.Sin(MathF.Tau * k / period + 0.4f * MathF.Sin((vertical ? y : x) * 0.2f));
                Put(px, y * size + x, Mix(a, b, t * 0.6f));
            }
        return (size, size, px);
    }

    /// <summary>Ripples that tile along u, so scrolling the offset reads as flowing water.</summary>
    private static (int, int, byte[]) Water()
    {
        const int size = 64;
        var deep = new Furrow.Engine.Rgba(52, 120, 176, 220);
        var light = new Furrow.Engine.Rgba(140, 200, 230, 220);
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = MathF.Tau * x / size, v = MathF.Tau * y / size;
                float w = MathF.Sin(u * 2 + MathF.Sin(v) * 1.5f) * 0.5f + MathF.Sin(u * 3 - v * 2) * 0.3f;
                Put(px, y * size + x, Mix(deep, light, Math.Clamp(w * 0.5f + 0.3f, 0, 1)));
            }
        return (size, size, px);
    }

    private static (int, int, byte[]) RoundedRect(int size, int radius, Furrow.Engine.Rgba fill, Furrow.Engine.Rgba border)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = MathF.Max(MathF.Max(radius - x, x - (size - 1 - radius)), 0);
                float dy = MathF.Max(MathF.Max(radius - y, y - (size - 1 - radius)), 0);
                float d = MathF.Sqrt(dx * dx + dy * dy);
                var c = d > radius ? Furrow.Engine.Rgba.Clear : d > radius - 4 ? border : Mix(fill, border, y / (float)size * 0.15f);
                Put(px, y * size + x, c);
            }
        return (size, size, px);
    }

    private static (int, int, byte[]) Lock()
    {
        const int size = 64;
        var px = new byte[size * size * 4];
        var body = new Furrow.Engine.Rgba(90, 70, 60);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float cx = x - 31.5f, cy = y - 22f;
                float ring = MathF.Sqrt(cx * cx + cy * cy);
                bool shackle = y < 28 && ring > 10 && ring < 16;
                bool box = x >= 12 && x < 52 && y >= 26 && y < 58;
                bool hole = MathF.Abs(cx) < 3 && y > 36 && y < 48;
                Put(px, y * size + x, (shackle || box) && !hole ? body : Furrow.Engine.Rgba.Clear);
            }
        return (size, size, px);
    }

    /// <summary>A bold arrow pointing right (+u), for the screen-edge objective pointer.</summary>
    private static (int, int, byte[]) ArrowRight()
    {
        const int size = 64;
        var px = new byte[size * size * 4];
        var fill = new Furrow.Engine.Rgba(250, 204, 70);
        var edge = new Furrow.Engine.Rgba(122, 58, 34);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dy = MathF.Abs(y - 31.5f);
                bool head = x >= 30 && x < 60 && dy < (60 - x) * 0.95f;
                bool shaft = x >= 6 && x < 32 && dy < 9;
                bool headEdge = x >= 27 && x < 63 && dy < (63 - x) * 0.95f + 0.5f;
                bool shaftEdge = x >= 3 && x < 34 && dy < 12;
                Put(px, y * size + x, head || shaft ? fill : headEdge || shaftEdge ? edge : Furrow.Engine.Rgba.Clear);
            }
        return (size, size, px);
    }

    /// <summary>
    /// A white ring three quarters round, fading out towards its tail, for the wait panels' spinner: turned
    /// clockwise, the bright head leads. Tinted by the image's colour.
    /// </summary>
    private static (int, int, byte[]) Spinner()
    {
        const int size = 64;
        const float outer = 30f, inner = 21f;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float cx = x - 31.5f, cy = 31.5f - y;
                float r = MathF.Sqrt(cx * cx + cy * cy);
                // Clockwise from the top, 0..1: the tail starts at the top, the head is three quarters round.
                float turn = (MathF.Atan2(cx, cy) / MathF.Tau + 1f) % 1f;
                float edge = Math.Clamp(MathF.Min(outer - r, r - inner), 0f, 1f);
                float alpha = turn > 0.75f ? 0f : edge * (0.15f + 0.85f * turn / 0.75f);
                Put(px, y * size + x, new Furrow.Engine.Rgba(255, 255, 255, (byte)(alpha * 255)));
            }
        return (size, size, px);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static Furrow.Engine.Rgba Mix(Furrow.Engine.Rgba a, Furrow.Engine.Rgba b, float t) =>
        new((byte)Lerp(a.R, b.R, t), (byte)Lerp(a.G, b.G, t), (byte)Lerp(a.B, b.B, t), (byte)Lerp(a.A, b.A, t));

    private static void Put(byte[] px, int i, Furrow.Engine.Rgba c)
    {
        px[i * 4] = c.R; px[i * 4 + 1] = c.G; px[i * 4 + 2] = c.B; px[i * 4 + 3] = c.A;
    }
}
