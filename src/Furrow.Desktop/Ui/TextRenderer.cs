using System.Numerics;
using System.Runtime.CompilerServices;
using Furrow.Engine;
using Raylib_cs;

namespace Furrow.Desktop.Ui;

/// <summary>
/// Draws zero-terminated UTF-8 text in a rectangle: lines split at '\n', each aligned on its own,
/// the block centred vertically. Wrapped texts are broken at spaces once per value and width.
/// </summary>
internal sealed unsafe class TextRenderer
{
    public const float LineSpacing = 1.2f;
    private readonly FontSet _fonts;
    private readonly ConditionalWeakTable<Engine.Text, WrapEntry> _wraps = new();
    private byte[] _scratch = new byte[256];

    public TextRenderer(FontSet fonts) => _fonts = fonts;

    /// <summary>
    /// Makes room, when a scene starts, for the wrapped copy of every wrapping text in it, shown or not, and grows
    /// the scratch line buffer to its longest text: a prompt's first showing mid-game then wraps into what is
    /// there instead of allocating.
    /// </summary>
    public void Prepare(Scene scene)
    {
        foreach (var obj in scene.AllObjects())
            foreach (var c in obj.Components)
            {
                if (c is not Engine.Text t) continue;
                EnsureScratch(t.Utf8.Length + 1);
                if (!t.Wrap || _wraps.TryGetValue(t, out _)) continue;
                _wraps.AddOrUpdate(t, new WrapEntry { Result = new byte[t.Utf8.Length + 1], Width = float.NaN });
            }
    }

    public void Draw(Engine.Text t, Rectangle r, float scale)
    {
        if (t.Utf8.Length <= 1 || t.LeftOutAt(scale)) return;
        var font = t.Bold ? _fonts.Bold : _fonts.Regular;
        float size = UiLayout.TextPixels(t.FontSize, scale);
        var bytes = t.Wrap ? Wrapped(t, font, r.Width, size) : t.Utf8;
        DrawBlock(font, bytes, r, size, UiScreen.ToColor(t.Color), t.Align, shrinkToFit: !t.Wrap);
    }

    /// <param name="shrinkToFit">A line wider than the rectangle draws smaller (down to <see cref="MinShrink"/>) rather than spill over.</param>
    /// <remarks>No text is drawn under <see cref="UiLayout.MinTextPixels"/>.</remarks>
    public void DrawBlock(Font font, byte[] utf8, Rectangle r, float size, Color color, TextAlign align, bool shrinkToFit = false)
    {
        int len = Length(utf8);
        if (len == 0) return;
        EnsureScratch(len + 1);
        Buffer.BlockCopy(utf8, 0, _scratch, 0, len);
        _scratch[len] = 0;
        int lines = 1;
        for (int i = 0; i < len; i++) if (_scratch[i] == (byte)'\n') lines++;
        size = Math.Max(UiLayout.MinTextPixels, size);
        if (shrinkToFit && r.Width > 0) size = UiLayout.ShrinkToFit(size, WidestLine(font, len, size), r.Width, MinShrink);
        float lineH = size * LineSpacing;
        float y = r.Y + (r.Height - (lines * lineH - (lineH - size))) * 0.5f;
        fixed (byte* p = _scratch)
        {
            int start = 0;
            for (int i = 0; i <= len; i++)
            {
                if (i < len && p[i] != (byte)'\n') continue;
                p[i] = 0;
                var s = (sbyte*)(p + start);
                float w = Raylib.MeasureTextEx(font, s, size, 0).X;
                float x = align switch { TextAlign.Left => r.X, TextAlign.Right => r.X + r.Width - w, _ => r.X + (r.Width - w) * 0.5f };
                Raylib.DrawTextEx(font, s, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0, color);
                y += lineH;
                start = i + 1;
            }
        }
    }

    public const float MinShrink = UiLayout.MinShrink;

    /// <summary>The widest '\n'-separated line of the scratch text (restored afterwards).</summary>
    private float WidestLine(Font font, int len, float size)
    {
        float widest = 0;
        fixed (byte* p = _scratch)
        {
            int start = 0;
            for (int i = 0; i <= len; i++)
            {
                if (i < len && p[i] != (byte)'\n') continue;
                byte keep = p[i];
                p[i] = 0;
                widest = Math.Max(widest, Raylib.MeasureTextEx(font, (sbyte*)(p + start), size, 0).X);
                p[i] = keep;
                start = i + 1;
            }
        }
        return widest;
    }

    public float Measure(Font font, byte[] utf8, float size)
    {
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(font, (sbyte*)p, size, 0).X;
    }

    private byte[] Wrapped(Engine.Text t, Font font, float width, float size)
    {
        if (_wraps.TryGetValue(t, out var e) && ReferenceEquals(e.Source, t.Utf8) && e.Width == width && e.Size == size) return e.Result;
        if (e == null) { e = new WrapEntry(); _wraps.AddOrUpdate(t, e); }
        e.Source = t.Utf8; e.Width = width; e.Size = size;
        e.Result = Wrap(font, t.Utf8, width, size, e.Result);
        return e.Result;
    }

    /// <summary>Greedy wrap: a space becomes a line break where the line would pass the width.</summary>
    internal byte[] Wrap(Font font, byte[] utf8, float width, float size, byte[]? reuse = null)
    {
        int len = Length(utf8);
        // A text that changes every frame (a counter) re-wraps into the same buffer.
        var result = reuse != null && reuse.Length >= len + 1 ? reuse : new byte[len + 1];
        Buffer.BlockCopy(utf8, 0, result, 0, len);
        result[len] = 0;
        int lineStart = 0, lastSpace = -1;
        fixed (byte* p = result)
        {
            for (int i = 0; i <= len; i++)
            {
                bool end = i == len;
                byte c = end ? (byte)0 : p[i];
                if (c == (byte)'\n') { lineStart = i + 1; lastSpace = -1; continue; }
                if (c != (byte)' ' && !end) continue;
                p[i] = 0;
                float w = Raylib.MeasureTextEx(font, (sbyte*)(p + lineStart), size, 0).X;
                p[i] = c;
                if (w > width && lastSpace >= 0)
                {
                    p[lastSpace] = (byte)'\n';
                    lineStart = lastSpace + 1;
                }
                if (c == (byte)' ') lastSpace = i;
            }
        }
        return result;
    }

    private static int Length(byte[] utf8)
    {
        int n = Array.IndexOf(utf8, (byte)0);
        return n < 0 ? utf8.Length : n;
    }

    private void EnsureScratch(int n)
    {
        if (_scratch.Length < n) _scratch = new byte[Math.Max(n, _scratch.Length * 2)];
    }

    private sealed class WrapEntry
    {
        public byte[] Source = [];
        public byte[] Result = [];
        public float Width, Size;
    }
}
