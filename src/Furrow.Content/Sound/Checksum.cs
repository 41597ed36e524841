using System.Buffers.Binary;
using System.Numerics;

namespace Furrow.Content.Sound;

/// <summary>
/// A 128-bit checksum, fed in pieces of any size: two independent lanes over 8-byte words, each step a
/// bijection of its lane, so any one changed word always changes the result. It finds a damaged, truncated
/// or mixed-up cache file and tells cache entries apart; it is no defence against a file made to match on
/// purpose (nothing here needs one: whoever can write the cache can write anything else of the user's).
/// Cheap enough to check a whole song as it is opened, and it needs no native library.
/// </summary>
public struct Checksum
{
    public const int Length = 16;

    private const ulong PrimeA = 0x9E3779B97F4A7C15, PrimeB = 0xC2B2AE3D27D4EB4F;

    private ulong _a, _b, _pending;
    private long _count;

    public static Checksum Start() => new() { _a = 0x243F6A8885A308D3, _b = 0x13198A2E03707344 };

    public void Append(ReadOnlySpan<byte> data)
    {
        // Bytes left over from the last piece complete a word first.
        while (_count % 8 != 0 && !data.IsEmpty)
        {
            _pending |= (ulong)data[0] << (int)(8 * (_count % 8));
            _count++;
            data = data[1..];
            if (_count % 8 == 0) { Mix(_pending); _pending = 0; }
        }
        while (data.Length >= 8)
        {
            Mix(BinaryPrimitives.ReadUInt64LittleEndian(data));
            _count += 8;
            data = data[8..];
        }
        foreach (byte b in data) _pending |= (ulong)b << (int)(8 * (_count++ % 8));
    }

    /// <summary>The checksum of everything appended, into <paramref name="destination"/> (16 bytes).</summary>
    public readonly void Finish(Span<byte> destination)
    {
        ulong a = _a, b = _b;
        if (_count % 8 != 0) Step(ref a, ref b, _pending);
        Step(ref a, ref b, (ulong)_count);
        a = Avalanche(a ^ (b >> 1));
        b = Avalanche(b ^ a);
        BinaryPrimitives.WriteUInt64LittleEndian(destination, a);
        BinaryPrimitives.WriteUInt64LittleEndian(destination[8..], b);
    }

    public static byte[] Of(ReadOnlySpan<byte> data)
    {
        var sum = Start();
        sum.Append(data);
        var result = new byte[Length];
        sum.Finish(result);
        return result;
    }

    private void Mix(ulong word) => Step(ref _a, ref _b, word);

    private static void Step(ref ulong a, ref ulong b, ulong word)
    {
        a = BitOperations.RotateLeft((a ^ word) * PrimeA, 31);
        b = (b + word) * PrimeB;
        b ^= b >> 29;
    }

    private static ulong Avalanche(ulong h)
    {
        h ^= h >> 33;
        h *= 0xFF51AFD7ED558CCD;
        h ^= h >> 33;
        h *= 0xC4CEB9FE1A85EC53;
        return h ^ (h >> 33);
    }
}
