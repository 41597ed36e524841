using System.Runtime.CompilerServices;
using System.Text;

namespace Furrow.Engine;

public enum TextAlign { Left, Center, Right }

/// <summary>A line or block of text. Its UTF-8 bytes (zero-terminated, for native drawing) are made once per value.</summary>
public sealed class Text : Component
{
    private string _value = "";
    private byte[] _utf8 = [0];

    public float FontSize = 24f;
    public Rgba Color = Rgba.White;
    public TextAlign Align = TextAlign.Center;
    public bool Bold;
    public bool Wrap;

    /// <summary>
    /// A detail the layout may leave out: where it would draw under <see cref="UiLayout.MinTextPixels"/> (a small
    /// window), it is not drawn at all rather than drawn larger than its box allows.
    /// </summary>
    public bool Optional;

    /// <summary>Whether an <see cref="Optional"/> text is left out at <paramref name="scale"/> (canvas units to pixels).</summary>
    public bool LeftOutAt(float scale) => Optional && FontSize * scale < UiLayout.MinTextPixels;

    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (ReferenceEquals(_value, value) || _value == value) return;
            _value = value;
            _utf8 = Encode(value);
            var e = GameObject?.Engine;
            if (e != null && e.Trace.Enabled) e.Trace.Event("text", GameObject, TraceWriter.Str(value));
        }
    }

    /// <summary>The current value as zero-terminated UTF-8. Do not modify.</summary>
    public byte[] Utf8 => _utf8;

    /// <summary>
    /// Encodes a value ahead of its first showing (a readout's table of labels), so that setting it later
    /// allocates nothing. Costs one encoding per string instance, once.
    /// </summary>
    public static void Prepare(string value) => Encode(value);

    // Encoded bytes per string instance: labels that come back (percent readouts, counters, panel texts)
    // are encoded once, so a readout that changes every frame allocates nothing after warm-up.
    private static readonly ConditionalWeakTable<string, byte[]> Encoded = new();

    private static byte[] Encode(string s) => Encoded.GetValue(s, static str => EncodeNew(str));

    private static byte[] EncodeNew(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        return bytes;
    }
}
