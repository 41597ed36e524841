using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;

namespace Furrow.Engine;

/// <summary>
/// The trace's JSON escaping: only what JSON itself requires. A quote and a backslash get a backslash; newline,
/// return and tab their short forms; other control characters <c>\u00xx</c> (lower-case hex). Everything else,
/// non-ASCII and HTML-sensitive characters included, is written as it is, so a trace stays readable and its bytes
/// stay put. A lone surrogate, which has no UTF-8 form, becomes U+FFFD. Finding what to escape is one vector scan.
/// </summary>
internal sealed class TraceTextEncoder : JavaScriptEncoder
{
    public static readonly TraceTextEncoder Instance = new();

    private const string Hex = "0123456789abcdef";

    /// <summary>
    /// What must be escaped, and the surrogates: the escaping keeps a pair as it is and replaces a lone one, which
    /// left in place would make the UTF-8 writer throw.
    /// </summary>
    private static readonly SearchValues<char> ToEncode = SearchValues.Create(Characters());

    private TraceTextEncoder() { }

    public override int MaxOutputCharactersPerInputCharacter => 6;

    public override bool WillEncode(int unicodeScalar) => unicodeScalar < 0x20 || unicodeScalar == '"' || unicodeScalar == '\\';

    public override unsafe int FindFirstCharacterToEncode(char* text, int textLength) =>
        new ReadOnlySpan<char>(text, textLength).IndexOfAny(ToEncode);

    public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten) =>
        TryEncode(unicodeScalar, new Span<char>(buffer, bufferLength), out numberOfCharactersWritten);

    private static string Characters()
    {
        var chars = new StringBuilder("\"\\");
        for (char c = '\0'; c < ' '; c++) chars.Append(c);
        for (char c = '\uD800'; c <= '\uDFFF'; c++) chars.Append(c);
        return chars.ToString();
    }

    private bool TryEncode(int scalar, Span<char> into, out int written)
    {
        if (!WillEncode(scalar)) return new Rune(scalar).TryEncodeToUtf16(into, out written);
        ReadOnlySpan<char> escape = scalar switch
        {
            '"' => "\\\"",
            '\\' => "\\\\",
            '\n' => "\\n",
            '\r' => "\\r",
            '\t' => "\\t",
            _ => default,
        };
        if (escape.IsEmpty)
        {
            written = 0;
            if (into.Length < 6) return false;
            "\\u00".CopyTo(into);
            into[4] = Hex[scalar >> 4];
            into[5] = Hex[scalar & 0xF];
            written = 6;
            return true;
        }
        written = escape.TryCopyTo(into) ? escape.Length : 0;
        return written > 0;
    }
}
