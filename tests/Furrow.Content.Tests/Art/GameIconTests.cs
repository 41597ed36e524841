/*
 * Draws the icon with GameIcon.Draw and probes the returned bytes, read as rows of four-byte RGBA
 * pixels. Probe points are fractions of the side, so the same ones serve sizes from 16 to 256.
 */
using Furrow.Content.Art;

namespace Furrow.Content.Tests.Art;

public class GameIconTests
{
    /// <summary>At every size a desktop asks for: see-through corners, an opaque face, the red tractor and its dark tyres.</summary>
    [Theory]
    [InlineData(16)]
    [InlineData(32)]
    [InlineData(64)]
    [InlineData(256)]
    public void The_icon_is_a_tractor_on_an_opaque_rounded_square(int size)
    {
        var px = GameIcon.Draw(size);
        Assert.Equal(size * size * 4, px.Length);
        (byte R, byte G, byte B, byte A) At(float u, float v)
        {
            // Truncation picks the pixel that holds the point: at size 16, 0.99 gives column 15,
            // the last, while 1.0 would give 16 and leave the row.
            int i = ((int)(v * size) * size + (int)(u * size)) * 4;
            return (px[i], px[i + 1], px[i + 2], px[i + 3]);
        }

        foreach (var (u, v) in new[] { (0f, 0f), (0.99f, 0f), (0f, 0.99f), (0.99f, 0.99f) })
            Assert.True(At(u, v).A == 0, $"corner ({u}, {v}) at {size} px is not transparent");
        for (int i = 3; i < px.Length; i += 4)
        {
            int x = i / 4 % size, y = i / 4 / size;
            // Bounds are exclusive after integer division: at 16 px, x and y run from 4 to 11.
            if (x > size / 5 && x < size * 4 / 5 && y > size / 5 && y < size * 4 / 5) Assert.True(px[i] == 255, $"({x}, {y}) at {size} px is not opaque");
        }
        var body = At(0.27f, 0.46f);
        Assert.True(body.R > 130 && body.G < 100 && body.B < 100, $"the tractor's body at {size} px is {body}");
        var tyre = At(0.20f, 0.70f);
        Assert.True(tyre.R < 70 && tyre.G < 70 && tyre.B < 70, $"the rear tyre at {size} px is {tyre}");
    }

    [Fact]
    public void The_same_size_draws_the_same_pixels()
    {
        Assert.Equal(GameIcon.Draw(48), GameIcon.Draw(48));
    }
}
