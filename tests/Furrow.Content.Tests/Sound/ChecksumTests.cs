/*
 * Checks that a running checksum fed in pieces ends at the value `Checksum.Of` gives for the whole
 * input, and that small damage alters it. Both theories build their bytes with `Data`, so a
 * failure repeats with the same input.
 */
using Furrow.Content.Sound;

namespace Furrow.Content.Tests.Sound;

public sealed class ChecksumTests
{
    /// <summary>
    /// The cast wraps, as at i = 7, where 270 becomes 14; the odd step makes values repeat only
    /// after 256 bytes.
    /// </summary>
    private static byte[] Data(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 37 + 11)).ToArray();

    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(21, new[] { 1, 3, 7 })]
    [InlineData(64, new[] { 8, 8, 5, 11 })]
    [InlineData(1000, new[] { 999 })]
    [InlineData(1000, new[] { 2, 2, 2, 500 })]
    public void Pieces_of_any_size_sum_as_the_whole(int length, int[] cuts)
    {
        var data = Data(length);
        var sum = Checksum.Start();
        int at = 0;
        // Cuts of 1, 3 and 7 from 21 bytes leave 10 for the last append; a cut of 0 appends an
        // empty span.
        foreach (int n in cuts) { sum.Append(data.AsSpan(at, n)); at += n; }
        sum.Append(data.AsSpan(at));
        var pieces = new byte[Checksum.Length];
        sum.Finish(pieces);

        Assert.Equal(Checksum.Of(data), pieces);
    }

    public static TheoryData<string, byte[], byte[]> Damaged()
    {
        byte[] Flip(int length, int at, byte mask) { var d = Data(length); d[at] ^= mask; return d; }
        // The last word is taken from a fresh array because the copy in d has just been
        // overwritten.
        byte[] WordsSwapped() { var d = Data(32); d.AsSpan(0, 8).CopyTo(d.AsSpan(24)); Data(32).AsSpan(24, 8).CopyTo(d); return d; }
        return new()
        {
            { "first bit", Data(4096), Flip(4096, 0, 1) },
            { "top bit of a word", Data(4096), Flip(4096, 7, 0x80) },
            { "last byte", Data(4096), Flip(4096, 4095, 0x10) },
            { "a byte after the last whole word", Data(13), Flip(13, 12, 1) },
            { "cut short by a byte", Data(4096), Data(4095) },
            { "a zero byte more", Data(15), [.. Data(15), 0] },
            { "first and last words swapped", Data(32), WordsSwapped() },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Any_change_changes_the_sum(string what, byte[] original, byte[] changed)
    {
        Assert.False(Checksum.Of(original).AsSpan().SequenceEqual(Checksum.Of(changed)), what);
    }
}
