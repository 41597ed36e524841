using Furrow.Engine;

namespace Furrow.Content.Art;

/// <summary>
/// The game's icon, for the window and the desktop entry: a red tractor in front of a wheat field under a
/// sun, on a rounded square. Drawn at any size from shapes in a unit square, four by four samples a pixel.
/// </summary>
public static class GameIcon
{
    private const int Samples = 4;

    private static readonly Rgba Sky = new(126, 190, 228);
    private static readonly Rgba SkyLow = new(196, 226, 236);
    private static readonly Rgba Sun = new(252, 220, 96);
    private static readonly Rgba Cab = new(170, 214, 232);

    /// <summary>RGBA bytes, row-major, top row first, <paramref name="size"/> pixels square; transparent outside the rounded square.</summary>
    public static byte[] Draw(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Premultiplied sums, so the transparent samples at the rounded corners do not darken the edge.
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var c = At((x + (sx + 0.5f) / Samples) / size, (y + (sy + 0.5f) / Samples) / size);
                        float ca = c.A / 255f;
                        r += c.R * ca; g += c.G * ca; b += c.B * ca; a += ca;
                    }
                int i = (y * size + x) * 4;
                if (a > 0)
                {
                    px[i] = (byte)MathF.Round(r / a);
                    px[i + 1] = (byte)MathF.Round(g / a);
                    px[i + 2] = (byte)MathF.Round(b / a);
                }
                px[i + 3] = (byte)MathF.Round(a * 255f / (Samples * Samples));
            }
        return px;
    }

    /// <summary>The colour at (u, v) in the unit square, v down: the topmost shape's.</summary>
    private static Rgba At(float u, float v)
    {
        if (!InRoundedSquare(u, v, 0.02f, 0.2f)) return Rgba.Clear;

        // The tractor faces right: the rear wheel is the big one, under the cab.
        if (Circle(u, v, 0.34f, 0.70f, 0.075f)) return Palette.RimYellow;
        if (Circle(u, v, 0.34f, 0.70f, 0.17f)) return Palette.Tyre;
        if (Circle(u, v, 0.74f, 0.76f, 0.045f)) return Palette.RimYellow;
        if (Circle(u, v, 0.74f, 0.76f, 0.10f)) return Palette.Tyre;
        if (Box(u, v, 0.30f, 0.28f, 0.46f, 0.42f)) return Cab;
        if (Box(u, v, 0.25f, 0.22f, 0.51f, 0.58f)) return Palette.TractorRed;
        if (Box(u, v, 0.64f, 0.30f, 0.69f, 0.46f)) return Palette.SteelDark; // exhaust
        if (Box(u, v, 0.49f, 0.44f, 0.84f, 0.64f)) return v < 0.47f ? Palette.TractorRedDark : Palette.TractorRed;

        if (Circle(u, v, 0.80f, 0.20f, 0.09f)) return Sun;
        const float horizon = 0.60f;
        if (v < horizon) return Mix(Sky, SkyLow, v / horizon);
        // Rows of wheat running to the horizon: darker furrows between them.
        float row = MathF.Abs(MathF.Sin((u - 0.5f) / (v - horizon + 0.08f) * 0.35f * MathF.PI));
        return row < 0.25f ? Palette.WheatDark : Palette.Wheat;
    }

    private static bool InRoundedSquare(float u, float v, float inset, float radius)
    {
        float dx = MathF.Max(MathF.Max(inset + radius - u, u - (1 - inset - radius)), 0);
        float dy = MathF.Max(MathF.Max(inset + radius - v, v - (1 - inset - radius)), 0);
        return dx * dx + dy * dy <= radius * radius;
    }

    private static bool Circle(float u, float v, float cu, float cv, float r) => (u - cu) * (u - cu) + (v - cv) * (v - cv) <= r * r;

    private static bool Box(float u, float v, float u0, float v0, float u1, float v1) => u >= u0 && u < u1 && v >= v0 && v < v1;

    private static Rgba Mix(Rgba a, Rgba b, float t) =>
        new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t));
}
