/*
 * Turns a short text into the RGBA pixels of a sign, using a bitmap font held as strings. Plate
 * first asks CanLetter whether the text fits the font and the line count, then picks one
 * whole-number scale for the whole sign, fills the background and stamps each glyph over it. Font
 * splits the glyph strings into rows once, when the class is initialised, and both methods read
 * that table. Nothing is changed after that, so calls do not depend on one another.
 */
using Furrow.Engine;

namespace Furrow.Content.Art;

/// <summary>
/// Painted lettering for signboards, made by code from a small built-in 5×7 capital font: a texture named
/// <c>lettering:TEXT</c> is a green plate with TEXT in white, one word a line, as large as the plate allows.
/// </summary>
public static class Lettering
{
    /// <summary>
    /// Plate takes the text without this prefix: the lower-case letters and the colon have no
    /// glyph, so a full texture name would be refused.
    /// </summary>
    public const string Prefix = "lettering:";
    public const int Width = 256, Height = 128;
    /// <summary>
    /// Glyph sizes are in font pixels and must match the strings in Glyphs; Margin is in texels, on
    /// each side.
    /// </summary>
    private const int GlyphWidth = 5, GlyphHeight = 7, Margin = 14;

    /// <summary>Whether <paramref name="text"/> can be lettered: 1 to 3 words of A–Z, 0–9, '-' and '.'.</summary>
    public static bool CanLetter(string text)
    {
        // Rejects outer white space; a double space between words passes, because the splits drop
        // empty entries.
        if (text.Length == 0 || text.Trim() != text) return false;
        // Lower-case letters are refused too, since the table has only capitals as keys.
        foreach (char c in text) if (c != ' ' && !Glyphs.ContainsKey(c)) return false;
        return text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length is >= 1 and <= 3;
    }

    /// <summary>The plate's RGBA pixels, top row first; null for text that <see cref="CanLetter"/> refuses.</summary>
    public static (int, int, byte[])? Plate(string text, Rgba plate, Rgba ink)
    {
        if (!CanLetter(text)) return null;
        var lines = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int longest = 0;
        foreach (var l in lines) longest = Math.Max(longest, l.Length);
        // Font pixels per texel: the widest line across the plate, the lines with a gap of two font pixels down it.
        int across = (Width - 2 * Margin) / (longest * (GlyphWidth + 1) - 1);
        // A line takes 9 font pixels with its gap, and the last needs no gap, hence the -2: two
        // lines give 100 / 16 = 6.
        int down = (Height - 2 * Margin) / (lines.Length * (GlyphHeight + 2) - 2);
        // The tighter direction wins. For "FARM SHOP", across is 228 / 23 = 9 and down is 6, so k
        // is 6. The floor of 1 matters from 39 letters in a word, where across becomes 0.
        int k = Math.Max(1, Math.Min(across, down));
        var px = new byte[Width * Height * 4];
        for (int i = 0; i < Width * Height; i++) Put(px, i, plate);
        int blockHeight = k * (lines.Length * (GlyphHeight + 2) - 2);
        // Continuing the example, the block is 96 high and starts at row 16.
        int top = (Height - blockHeight) / 2;
        for (int li = 0; li < lines.Length; li++)
        {
            var line = lines[li];
            int lineWidth = k * (line.Length * (GlyphWidth + 1) - 1);
            // Each line is centred by its own width, so a short word sits in the middle under a
            // longer one.
            int left = (Width - lineWidth) / 2, y0 = top + li * k * (GlyphHeight + 2);
            for (int ci = 0; ci < line.Length; ci++)
            {
                // CanLetter has already checked each character, so this lookup finds its key.
                var rows = Glyphs[line[ci]];
                int x0 = left + ci * k * (GlyphWidth + 1);
                for (int gy = 0; gy < GlyphHeight; gy++)
                    for (int gx = 0; gx < GlyphWidth; gx++)
                    {
                        if (rows[gy][gx] != '#') continue;
                        // One font pixel becomes a k by k block of texels, which keeps the edges
                        // sharp.
                        for (int dy = 0; dy < k; dy++)
                            for (int dx = 0; dx < k; dx++) Put(px, (y0 + gy * k + dy) * Width + x0 + gx * k + dx, ink);
                    }
            }
        }
        return (Width, Height, px);
    }

    /// <summary>
    /// Here i counts pixels, not bytes. Alpha is always written as 255, whatever the colour
    /// carries.
    /// </summary>
    private static void Put(byte[] px, int i, Rgba c)
    {
        px[4 * i] = c.R; px[4 * i + 1] = c.G; px[4 * i + 2] = c.B; px[4 * i + 3] = 255;
    }

    private static Dictionary<char, string[]> Font(params (char C, string Rows)[] glyphs)
    {
        var d = new Dictionary<char, string[]>();
        // A repeated character would silently replace the earlier glyph.
        foreach (var (c, rows) in glyphs) d[c] = rows.Split('/');
        return d;
    }

    /// <summary>
    /// Each glyph needs seven rows of five characters, as Plate indexes them without checking
    /// lengths; only '#' is inked.
    /// </summary>
    private static readonly Dictionary<char, string[]> Glyphs = Font(
        ('A', ".###./#...#/#...#/#####/#...#/#...#/#...#"),
        ('B', "####./#...#/#...#/####./#...#/#...#/####."),
        ('C', ".###./#...#/#..../#..../#..../#...#/.###."),
        ('D', "####./#...#/#...#/#...#/#...#/#...#/####."),
        ('E', "#####/#..../#..../####./#..../#..../#####"),
        ('F', "#####/#..../#..../####./#..../#..../#...."),
        ('G', ".###./#...#/#..../#.###/#...#/#...#/.####"),
        ('H', "#...#/#...#/#...#/#####/#...#/#...#/#...#"),
        ('I', ".###./..#../..#../..#../..#../..#../.###."),
        ('J', "..###/...#./...#./...#./...#./#..#./.##.."),
        ('K', "#...#/#..#./#.#../##.../#.#../#..#./#...#"),
        ('L', "#..../#..../#..../#..../#..../#..../#####"),
        ('M', "#...#/##.##/#.#.#/#.#.#/#...#/#...#/#...#"),
        ('N', "#...#/#...#/##..#/#.#.#/#..##/#...#/#...#"),
        ('O', ".###./#...#/#...#/#...#/#...#/#...#/.###."),
        ('P', "####./#...#/#...#/####./#..../#..../#...."),
        ('Q', ".###./#...#/#...#/#...#/#.#.#/#..#./.##.#"),
        ('R', "####./#...#/#...#/####./#.#../#..#./#...#"),
        ('S', ".####/#..../#..../.###./....#/....#/####."),
        ('T', "#####/..#../..#../..#../..#../..#../..#.."),
        ('U', "#...#/#...#/#...#/#...#/#...#/#...#/.###."),
        ('V', "#...#/#...#/#...#/#...#/#...#/.#.#./..#.."),
        ('W', "#...#/#...#/#...#/#.#.#/#.#.#/#.#.#/.#.#."),
        ('X', "#...#/#...#/.#.#./..#../.#.#./#...#/#...#"),
        ('Y', "#...#/#...#/.#.#./..#../..#../..#../..#.."),
        ('Z', "#####/....#/...#./..#../.#.../#..../#####"),
        ('0', ".###./#...#/#..##/#.#.#/##..#/#...#/.###."),
        ('1', "..#../.##../..#../..#../..#../..#../.###."),
        ('2', ".###./#...#/....#/...#./..#../.#.../#####"),
        ('3', "####./....#/....#/.###./....#/....#/####."),
        ('4', "...#./..##./.#.#./#..#./#####/...#./...#."),
        ('5', "#####/#..../####./....#/....#/#...#/.###."),
        ('6', ".###./#..../#..../####./#...#/#...#/.###."),
        ('7', "#####/....#/...#./..#../.#.../.#.../.#..."),
        ('8', ".###./#...#/#...#/.###./#...#/#...#/.###."),
        ('9', ".###./#...#/#...#/.####/....#/....#/.###."),
        ('-', "...../...../...../#####/...../...../....."),
        ('.', "...../...../...../...../...../.##../.##.."));
}
