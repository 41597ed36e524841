namespace Furrow.Engine.Tests;

public class DeterministicRandomTests
{
    /// <summary>
    /// Every generated model, texture, clip and herd bell is drawn from these two streams: a changed step or seeding
    /// changes them all (and leaves stale clips in the sound cache), so the first numbers are pinned here.
    /// </summary>
    [Theory]
    [InlineData(false, 7ul, 0x001CE0E7u, 0x1C099207u, 0xE765C143u)]
    [InlineData(false, 0ul, 0x510C4619u, 0u, 0u)]
    [InlineData(true, 0xA3B1ul, 0x81A322E4812ABB33ul, 0x4DF271390B29A7FFul, 0xE9ECAEAD121024D6ul)]
    [InlineData(true, 0ul, 0x7BBCB40D550682D0ul, 0u, 0u)]
    public void Both_streams_give_the_same_first_numbers_everywhere(bool wide, ulong seed, ulong first, ulong second, ulong third)
    {
        var random = wide ? DeterministicRandom.Wide(seed) : new DeterministicRandom((uint)seed);
        Assert.Equal(first, wide ? random.NextULong() : random.NextUInt());
        if (second == 0) return;
        Assert.Equal(second, wide ? random.NextULong() : random.NextUInt());
        Assert.Equal(third, wide ? random.NextULong() : random.NextUInt());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_form_stays_in_its_range(bool wide)
    {
        var random = wide ? DeterministicRandom.Wide(42) : new DeterministicRandom(42);
        var seen = new bool[5];
        for (int i = 0; i < 2000; i++)
        {
            Assert.InRange(random.Next(), 0f, 0.99999994f);
            Assert.InRange(random.NextDouble(), 0.0, Math.BitDecrement(1.0));
            Assert.InRange(random.NextSignedDouble(), -1.0, Math.BitDecrement(1.0));
            Assert.InRange(random.Range(-3f, 5f), -3f, 5f);
            Assert.InRange(random.RangeDouble(100, 130), 100, 130);
            seen[random.NextInt(5)] = true;
        }
        Assert.All(seen, Assert.True);
    }
}
