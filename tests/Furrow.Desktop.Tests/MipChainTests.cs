using Furrow.Desktop.Rendering;

namespace Furrow.Desktop.Tests;

/// <summary>
/// Mipmap levels made on the CPU: the upload reads them at raylib's offsets (each level half the last, rounded
/// down, at least 1), and a chain short of 1×1 or laid out otherwise leaves the texture incomplete (drawn black).
/// </summary>
public sealed class MipChainTests
{
    public static TheoryData<int, int, (int W, int H)[]> Chains => new()
    {
        { 1, 1, [(1, 1)] },
        { 64, 32, [(64, 32), (32, 16), (16, 8), (8, 4), (4, 2), (2, 1), (1, 1)] },
        { 5, 3, [(5, 3), (2, 1), (1, 1)] },
        { 1, 8, [(1, 8), (1, 4), (1, 2), (1, 1)] },
        { 1024, 1024, [(1024, 1024), (512, 512), (256, 256), (128, 128), (64, 64), (32, 32), (16, 16), (8, 8), (4, 4), (2, 2), (1, 1)] },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Levels_go_down_to_one_pixel_laid_out_one_after_the_other(int width, int height, (int W, int H)[] levels)
    {
        foreach (int bpp in new[] { 2, 4 })
        {
            var chain = MipChain.Make(width, height, bpp, new byte[width * height * bpp]);
            Assert.Equal(levels.Length, chain.Levels);
            Assert.Equal(levels.Sum(l => l.W * l.H * bpp), chain.Data.Length);
            Assert.Equal(chain.Data.Length, MipChain.TotalBytes(width, height, bpp));
        }
    }

    [Fact]
    public void Each_texel_is_the_rounded_mean_of_what_it_covers_and_an_odd_edge_is_folded_in()
    {
        // 3×2 grey and alpha: level 1 is 1×1 over all six texels; the top level is the source as given.
        byte[] pixels = [0, 255, 10, 255, 20, 255, 30, 0, 40, 0, 51, 0];
        var chain = MipChain.Make(3, 2, 2, pixels);
        Assert.Equal(pixels, chain.Data[..12]);
        Assert.Equal(new byte[] { 25, 128 }, chain.Data[12..]);

        // 2×2 RGBA to 1×1, channel by channel.
        byte[] rgba = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 0];
        Assert.Equal(new byte[] { 128, 128, 128, 191 }, MipChain.Make(2, 2, 4, rgba).Data[16..]);
    }

    /// <summary>An opaque texture draws with blending off: one see-through texel anywhere must keep it on.</summary>
    [Theory]
    [InlineData(4, new byte[] { 1, 2, 3, 255, 4, 5, 6, 255, 7, 8, 9, 255, 0, 0, 0, 255 }, true)]
    [InlineData(4, new byte[] { 1, 2, 3, 255, 4, 5, 6, 255, 7, 8, 9, 255, 0, 0, 0, 254 }, false)]
    [InlineData(4, new byte[] { 1, 2, 3, 0, 4, 5, 6, 255, 7, 8, 9, 255, 0, 0, 0, 255 }, false)]
    // Colour channels of 255 are not alpha.
    [InlineData(4, new byte[] { 255, 255, 255, 200, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255 }, false)]
    [InlineData(2, new byte[] { 0, 255, 9, 255, 200, 255, 255, 255 }, true)]
    [InlineData(2, new byte[] { 255, 255, 255, 255, 255, 128, 255, 255 }, false)]
    public void Opaque_only_when_every_texel_of_the_top_level_has_full_alpha(int bytesPerPixel, byte[] pixels, bool opaque) =>
        Assert.Equal(opaque, MipChain.Make(2, 2, bytesPerPixel, pixels).IsOpaque());

    /// <summary>A ground's map is uploaded as one level: a chain claiming more than its data holds would read past it.</summary>
    [Fact]
    public void The_top_level_alone_is_one_level_holding_just_the_pixels()
    {
        byte[] pixels = [1, 2, 3, 255, 4, 5, 6, 255, 7, 8, 9, 255, 10, 11, 12, 255, 99];
        var chain = MipChain.TopOnly(2, 2, 4, pixels);
        Assert.Equal(1, chain.Levels);
        Assert.Equal(pixels[..16], chain.Data);
        Assert.Throws<ArgumentException>(() => MipChain.TopOnly(3, 2, 4, pixels));
    }

    [Fact]
    public void Too_few_pixels_for_the_size_are_refused()
    {
        Assert.Throws<ArgumentException>(() => MipChain.Make(4, 4, 4, new byte[4 * 4 * 4 - 1]));
        Assert.Throws<ArgumentOutOfRangeException>(() => MipChain.Make(0, 4, 4, []));
    }
}
