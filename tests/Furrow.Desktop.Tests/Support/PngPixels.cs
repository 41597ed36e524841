using StbImageSharp;

namespace Furrow.Desktop.Tests.Support;

/// <summary>A PNG (the screenshots the game writes) read into RGBA pixels, with the few looks the tests take at it.</summary>
internal sealed class PngPixels
{
    private PngPixels(int w, int h, byte[] rgba) { Width = w; Height = h; Rgba = rgba; }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public static PngPixels Read(string path)
    {
        using var file = File.OpenRead(path);
        var image = ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
        return new PngPixels(image.Width, image.Height, image.Data);
    }

    /// <summary>Variance of the luminance and the number of distinct colours (6 bits per channel).</summary>
    public (double Variance, int Colours) Stats()
    {
        double sum = 0, sq = 0;
        var colours = new HashSet<int>();
        int n = Width * Height;
        for (int i = 0; i < n; i++)
        {
            int r = Rgba[i * 4], g = Rgba[i * 4 + 1], b = Rgba[i * 4 + 2];
            double l = 0.299 * r + 0.587 * g + 0.114 * b;
            sum += l; sq += l * l;
            colours.Add((r >> 2) << 12 | (g >> 2) << 6 | (b >> 2));
        }
        double mean = sum / n;
        return (sq / n - mean * mean, colours.Count);
    }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        int o = (y * Width + x) * 4;
        return (Rgba[o], Rgba[o + 1], Rgba[o + 2]);
    }
}
