/*
 * Checks that rendering a clip by name gives the same samples each time, comparing fresh static
 * renders with the shared set, which was rendered without a cache.
 */
using System.Security.Cryptography;
using Furrow.Content.Sound;

namespace Furrow.Content.Tests.Sound;

[Collection(RenderedSetCollection.Name)]
public sealed class DeterminismTests(RenderedSet set)
{
    [Theory]
    [InlineData("click")]
    [InlineData("type-click")]
    [InlineData("failure")]
    [InlineData("engine-hum")]
    public void A_clip_rendered_again_is_equal_bit_for_bit(string name)
    {
        Assert.Equal(set[name].Samples, SoundBank.Render(name).Samples);
    }

    [Fact]
    public async Task Music_rendered_twice_at_once_on_other_threads_hashes_the_same()
    {
        // Concurrent renders would diverge if any state of the synth were shared.
        const string name = "music-2";
        // With the copy in the set, three renders are compared, two of them started together.
        var renders = Enumerable.Range(0, 2).Select(_ => Task.Run(() => SoundBank.Render(name))).ToArray();
        var clips = await Task.WhenAll(renders);
        string expected = Hash(set[name].Samples);
        Assert.All(clips, c => Assert.Equal(expected, Hash(c.Samples)));
    }

    private static string Hash(float[] samples)
    {
        // BlockCopy counts bytes, four to a float; hashing them compares exact bit patterns, so
        // even 0 and -0 would differ.
        var bytes = new byte[samples.Length * 4];
        Buffer.BlockCopy(samples, 0, bytes, 0, bytes.Length);
        return Convert.ToHexString(SHA256.HashData(bytes));
    }
}
