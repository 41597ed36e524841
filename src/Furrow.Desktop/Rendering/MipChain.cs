namespace Furrow.Desktop.Rendering;

/// <summary>
/// A texture's mipmap levels made on the CPU, in the layout raylib uploads (level 0 first, each level half the
/// one before, rounded down, never below 1 pixel, down to 1×1). Any thread may make one; uploading it needs the
/// window, but no mipmap generation on the GPU, whose first use costs the software driver about 0.1 s.
/// </summary>
internal sealed class MipChain
{
    private MipChain(int width, int height, int bytesPerPixel, int levels, byte[] data)
    {
        Width = width; Height = height; BytesPerPixel = bytesPerPixel; Levels = levels; Data = data;
    }

    public int Width { get; }
    public int Height { get; }
    public int BytesPerPixel { get; }
    public int Levels { get; }

    /// <summary>Every level's pixels, one after the other.</summary>
    public byte[] Data { get; }

    /// <summary>
    /// The full chain of <paramref name="pixels"/> (<paramref name="width"/> × <paramref name="height"/>, rows top
    /// first, <paramref name="bytesPerPixel"/> channels of a byte each): each texel the mean of the 2×2 it covers
    /// (an odd last row or column is folded into its neighbour's). Cost: about 4/3 of the pixels, read once each.
    /// </summary>
    public static MipChain Make(int width, int height, int bytesPerPixel, ReadOnlySpan<byte> pixels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(bytesPerPixel, 1);
        int levels = LevelCount(width, height);
        var data = new byte[TotalBytes(width, height, bytesPerPixel)];
        int top = width * height * bytesPerPixel;
        if (pixels.Length < top) throw new ArgumentException($"{pixels.Length} bytes for a {width}×{height} image of {bytesPerPixel} bytes a pixel", nameof(pixels));
        pixels[..top].CopyTo(data);
        int w = width, h = height, offset = 0;
        for (int level = 1; level < levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int next = offset + w * h * bytesPerPixel;
            Halve(data.AsSpan(offset, w * h * bytesPerPixel), w, h, data.AsSpan(next, nw * nh * bytesPerPixel), nw, nh, bytesPerPixel);
            offset = next; w = nw; h = nh;
        }
        return new MipChain(width, height, bytesPerPixel, levels, data);
    }

    /// <summary>
    /// Whether no pixel of the top level lets anything through: the last channel (alpha, in RGBA or grey and alpha)
    /// is full everywhere. A single channel has no alpha. Cost: one read of the top level.
    /// </summary>
    public bool IsOpaque()
    {
        if (BytesPerPixel < 2) return true;
        var top = Data.AsSpan(0, Width * Height * BytesPerPixel);
        for (int i = BytesPerPixel - 1; i < top.Length; i += BytesPerPixel)
            if (top[i] != 255) return false;
        return true;
    }

    /// <summary>The top level alone, for a texture drawn without mipmaps. Cost: one copy of the pixels.</summary>
    public static MipChain TopOnly(int width, int height, int bytesPerPixel, ReadOnlySpan<byte> pixels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(bytesPerPixel, 1);
        int top = width * height * bytesPerPixel;
        if (pixels.Length < top) throw new ArgumentException($"{pixels.Length} bytes for a {width}×{height} image of {bytesPerPixel} bytes a pixel", nameof(pixels));
        return new MipChain(width, height, bytesPerPixel, 1, pixels[..top].ToArray());
    }

    /// <summary>Levels from <paramref name="width"/> × <paramref name="height"/> down to 1×1.</summary>
    public static int LevelCount(int width, int height)
    {
        int levels = 1;
        for (int w = width, h = height; w > 1 || h > 1; levels++) { w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); }
        return levels;
    }

    /// <summary>Bytes of the whole chain.</summary>
    public static int TotalBytes(int width, int height, int bytesPerPixel)
    {
        int total = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h * bytesPerPixel;
            if (w == 1 && h == 1) return total;
        }
    }

    private static void Halve(ReadOnlySpan<byte> src, int w, int h, Span<byte> dst, int nw, int nh, int bpp)
    {
        for (int y = 0; y < nh; y++)
        {
            // The source rows and columns this texel covers: two, or three where an odd edge is folded in.
            int y0 = Math.Min(2 * y, h - 1), y1 = y == nh - 1 ? h - 1 : 2 * y + 1;
            for (int x = 0; x < nw; x++)
            {
                int x0 = Math.Min(2 * x, w - 1), x1 = x == nw - 1 ? w - 1 : 2 * x + 1;
                int count = (y1 - y0 + 1) * (x1 - x0 + 1);
                for (int c = 0; c < bpp; c++)
                {
                    int sum = 0;
                    for (int sy = y0; sy <= y1; sy++)
                        for (int sx = x0; sx <= x1; sx++) sum += src[(sy * w + sx) * bpp + c];
                    dst[(y * nw + x) * bpp + c] = (byte)((sum + count / 2) / count);
                }
            }
        }
    }
}
