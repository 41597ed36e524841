/*
 * Holds a colour as four bytes and reads one from hex text, with alpha opaque wherever it is left
 * out.
 */
namespace Furrow.Engine;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParse(string s, out Rgba c)
    {
        c = default;
        // The length test runs first, so an empty string never reaches s[0].
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out uint v)) return false;
        // Six digits carry no alpha: #102030 becomes 0x102030ff, so both forms unpack alike below.
        if (s.Length == 7) v = (v << 8) | 0xff;
        c = new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public Rgba WithAlpha(byte a) => new(R, G, B, a);
}
