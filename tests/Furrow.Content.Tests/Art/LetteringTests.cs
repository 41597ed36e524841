/*
 * Checks Lettering.Plate by scanning its RGBA bytes for the two colours passed in, and checks that
 * TextureLibrary.Shared answers for plates by prefixed name. Text that cannot be lettered must
 * give null from the first and an absent name in the second.
 */
using Furrow.Content.Art;
using Furrow.Engine;
using Xunit;

namespace Furrow.Content.Tests.Art;

/// <summary>Signboard plates: the text painted centred in ink, one word a line; text the font cannot letter is no texture.</summary>
public sealed class LetteringTests
{
    private static readonly Rgba Plate = new(10, 20, 30), Ink = new(250, 240, 230);

    [Theory]
    [InlineData("FILLING", 1)]
    [InlineData("CANAL BRIDGE", 2)]
    [InlineData("NO 9 FARM", 3)]
    public void The_text_is_inked_centred_one_word_a_line(string text, int lines)
    {
        var (w, h, px) = Lettering.Plate(text, Plate, Ink)!.Value;
        Assert.Equal(w * h * 4, px.Length);
        // These start outside the plate, so with no ink maxX stays -1 and the check after the loop
        // fails.
        int minX = w, maxX = -1, minY = h, maxY = -1;
        var inkRows = new bool[h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = 4 * (y * w + x);
                if (px[i] == Ink.R && px[i + 1] == Ink.G && px[i + 2] == Ink.B) { minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y); inkRows[y] = true; }
                else Assert.True(px[i] == Plate.R && px[i + 1] == Plate.G && px[i + 2] == Plate.B, $"({x},{y}) is neither plate nor ink");
            }
        Assert.True(maxX > minX && maxY > minY, "no ink");
        // This is twice the distance between the ink's middle and the plate's, so 12 allows 6
        // pixels off centre.
        Assert.InRange(minX + maxX - (w - 1), -12, 12);
        Assert.InRange(minY + maxY - (h - 1), -12, 12);
        // Runs of inked rows separated by blank ones: one per line.
        int runs = 0;
        // A run starts at an inked row with a blank row or the plate's edge above it, so a blank
        // row within a line of letters would count as an extra line.
        for (int y = 0; y < h; y++) if (inkRows[y] && (y == 0 || !inkRows[y - 1])) runs++;
        Assert.Equal(lines, runs);
    }

    [Theory]
    [InlineData("")]
    [InlineData("lower")]
    [InlineData(" LEADING")]
    [InlineData("ONE TWO THREE FOUR")]
    [InlineData("BAD~SIGN")]
    public void Text_the_font_cannot_letter_makes_no_texture(string text)
    {
        Assert.Null(Lettering.Plate(text, Plate, Ink));
        Assert.False(TextureLibrary.Shared.Has(Lettering.Prefix + text));
    }

    [Fact]
    public void The_library_makes_a_plate_by_name()
    {
        Assert.True(TextureLibrary.Shared.Has("lettering:WHEAT FIELD"));
        var t = TextureLibrary.Shared.Get("lettering:WHEAT FIELD");
        Assert.NotNull(t);
        Assert.Equal((Lettering.Width, Lettering.Height), (t!.Value.Width, t.Value.Height));
    }
}
