namespace Furrow.Engine;

/// <summary>
/// A small seeded generator (xorshift32): the same stream for the same seed on every run and machine, for
/// generated art and for game behaviours that must repeat exactly. A value type; no allocation, a few
/// instructions a number.
/// </summary>
public struct DeterministicRandom(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextUInt() >> 8) / 16777216f;

    public float Range(float min, float max) => min + (max - min) * Next();
}
