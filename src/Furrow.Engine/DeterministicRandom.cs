namespace Furrow.Engine;

/// <summary>
/// A small seeded generator: the same stream for the same seed on every run and machine, for generated art and
/// sound and for game behaviours that must repeat exactly. A value type; no allocation, a few instructions a
/// number. A copy carries on by itself, so methods that share one stream take it by <c>ref</c>.
/// <para>
/// Two streams. <c>new DeterministicRandom(seed)</c> is xorshift32 (a 32-bit state: the art's and the game's).
/// <see cref="Wide"/> is xorshift64* seeded through splitmix64, whose doubles carry all 53 bits (the sound's).
/// Every method works on either; changing either stream changes every model, clip and behaviour drawn from it.
/// </para>
/// </summary>
public struct DeterministicRandom
{
    private ulong _state;
    private readonly bool _wide;

    /// <summary>The xorshift32 stream; seed 0 (which would stay 0 for ever) stands for a fixed other seed.</summary>
    public DeterministicRandom(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    private DeterministicRandom(ulong state, bool wide)
    {
        _state = state;
        _wide = wide;
    }

    /// <summary>The xorshift64* stream, its state mixed from <paramref name="seed"/> by splitmix64 (every seed is fine).</summary>
    public static DeterministicRandom Wide(ulong seed)
    {
        ulong z = seed + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return new DeterministicRandom((z ^ (z >> 31)) | 1UL, wide: true);
    }

    /// <summary>32 random bits: one xorshift32 step, or the high half of one wide step.</summary>
    public uint NextUInt() => _wide ? (uint)(NextWide() >> 32) : NextNarrow();

    /// <summary>64 random bits: one wide step, or two xorshift32 steps (the first the high half).</summary>
    public ulong NextULong()
    {
        if (_wide) return NextWide();
        ulong high = NextNarrow();
        return (high << 32) | NextNarrow();
    }

    /// <summary>Uniform in [0, 1), 24 bits.</summary>
    public float Next() => (NextUInt() >> 8) / 16777216f;

    public float Range(float min, float max) => min + (max - min) * Next();

    /// <summary>Uniform in [0, 1), 53 bits.</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1) (noise).</summary>
    public double NextSignedDouble() => NextDouble() * 2.0 - 1.0;

    /// <summary>Uniform in [min, max), drawn from <see cref="NextDouble"/>.</summary>
    public double RangeDouble(double min, double max) => min + (max - min) * NextDouble();

    /// <summary>Uniform integer in [0, count), drawn from <see cref="NextDouble"/>.</summary>
    public int NextInt(int count) => (int)(NextDouble() * count);

    private uint NextNarrow()
    {
        uint s = (uint)_state;
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        _state = s;
        return s;
    }

    private ulong NextWide()
    {
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return _state * 0x2545F4914F6CDD1DUL;
    }
}
