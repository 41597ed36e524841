/*
 * Paints the ad banners and the interstitial card through raylib each time Draw is called, so the
 * call belongs between raylib's begin and end of a frame. AdLayout decides which banners may show
 * and gives rectangles in canvas units, UiScreen turns those into screen rectangles, and insets
 * and font sizes are multiplied by the screen's scale to keep their proportions. Texts come from
 * the ad service as strings and go through two caches that hold bytes ready for the text renderer.
 * The caches have no locking, so calls must not overlap.
 */
using System.Numerics;
using Furrow.Desktop.Ui;
using Furrow.Engine;
using Furrow.Game;
using Raylib_cs;

namespace Furrow.Desktop.Ads;

/// <summary>
/// Draws the house ads over everything: the top-left and top-right banners (320×50 canvas units), the
/// bottom-left rectangle (300×250) and the interstitial card with its countdown and close button.
/// Input is <see cref="AdInputGate"/>'s. Game time is not touched.
/// </summary>
internal sealed class AdOverlay
{
    private readonly HouseAdService _ads;
    private readonly TextRenderer _text;
    private readonly FontSet _fonts;
    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds one wrapping per text, the latest, with the width and size it was made for. The font
    /// is not part of the entry, which works because Wrapped only uses the regular one.
    /// </summary>
    private readonly Dictionary<string, (float Width, float Size, byte[] Bytes)> _wrapped = new(StringComparer.Ordinal);
    private readonly byte[] _close = Utf8("Close"), _tip = Utf8("TIP"), _ad = Utf8("Ad");

    public AdOverlay(HouseAdService ads, FontSet fonts, TextRenderer text)
    {
        _ads = ads;
        _fonts = fonts;
        _text = text;
    }

    public HouseAdService Service => _ads;

    /// <summary>The input side: set by the host's input pass, read for the close button's pressed look.</summary>
    public AdInputGate? Gate { get; set; }

    /// <summary>Draws the banners that cover none of <paramref name="widgets"/> (the frame's buttons), then the card.</summary>
    public void Draw(UiScreen screen, ReadOnlySpan<UiWidget> widgets)
    {
        float cw = screen.CanvasWidth;
        var shown = AdLayout.Shown(_ads, cw, widgets);
        if (shown.TopLeft) Banner(screen, AdLayout.TopLeft(), _ads.TopLeftText);
        if (shown.TopRight) Banner(screen, AdLayout.TopRight(cw), _ads.TopRightText);
        if (shown.Rectangle) RectangleBanner(screen);
        // Comes last because the card's dimming layer has to cover the banners as well as the
        // game.
        if (_ads.InterstitialShowing) Card(screen);
    }

    private void Banner(UiScreen screen, UiRect rect, string text)
    {
        var r = screen.ToScreen(rect);
        float s = screen.Scale;
        Raylib.DrawRectangleRec(r, new Color(250, 246, 228, 240));
        // The border scales with the screen but stays at least one pixel wide, which matters below
        // a scale of 0.5.
        Raylib.DrawRectangleLinesEx(r, Math.Max(1f, 2 * s), new Color(120, 150, 60, 255));
        var tag = new Raylib_cs.Rectangle(r.X + 6 * s, r.Y + 6 * s, 38 * s, r.Height - 12 * s);
        Raylib.DrawRectangleRounded(tag, 0.3f, 4, new Color(120, 150, 60, 255));
        _text.DrawBlock(_fonts.Bold, _tip, tag, 13 * s, Color.White, TextAlign.Center);
        // At scale 1 the tag spans 6 to 44 and the text starts at 50; with a 320 wide banner it is
        // 264 wide and ends at 314, leaving 6 at the right.
        var body = new Raylib_cs.Rectangle(tag.X + tag.Width + 6 * s, r.Y + 2 * s, r.Width - tag.Width - 18 * s, r.Height - 4 * s);
        _text.DrawBlock(_fonts.Regular, Wrapped(text, body.Width, 13 * s), body, 13 * s, new Color(40, 50, 30, 255), TextAlign.Left);
    }

    private void RectangleBanner(UiScreen screen)
    {
        var r = screen.ToScreen(AdLayout.Rectangle());
        float s = screen.Scale;
        Raylib.DrawRectangleRec(r, new Color(236, 244, 222, 245));
        Raylib.DrawRectangleLinesEx(r, Math.Max(1f, 2 * s), new Color(120, 150, 60, 255));
        var title = new Raylib_cs.Rectangle(r.X + 12 * s, r.Y + 10 * s, r.Width - 24 * s, 36 * s);
        _text.DrawBlock(_fonts.Bold, Utf8Cached(_ads.RectangleTitle), title, 22 * s, new Color(60, 90, 30, 255), TextAlign.Left);
        // With a height of 170 at scale 1, the title ends at 46, the body runs from 50 to 140 and
        // the small tag starts at 148, so the three don't meet.
        var body = new Raylib_cs.Rectangle(r.X + 12 * s, r.Y + 50 * s, r.Width - 24 * s, r.Height - 80 * s);
        _text.DrawBlock(_fonts.Regular, Wrapped(_ads.RectangleText, body.Width, 17 * s), body, 17 * s, new Color(40, 50, 30, 255), TextAlign.Left);
        var tag = new Raylib_cs.Rectangle(r.X + r.Width - 34 * s, r.Y + r.Height - 22 * s, 28 * s, 16 * s);
        _text.DrawBlock(_fonts.Regular, _ad, tag, 12 * s, new Color(90, 100, 80, 255), TextAlign.Right);
    }

    private void Card(UiScreen screen)
    {
        float s = screen.Scale, cw = screen.CanvasWidth;
        Raylib.DrawRectangle(0, 0, screen.Width, screen.Height, new Color(10, 14, 8, 205));
        var card = screen.ToScreen(AdLayout.CardRect(cw));
        Raylib.DrawRectangleRounded(card, 0.06f, 8, new Color(250, 246, 228, 255));
        var title = new Raylib_cs.Rectangle(card.X + 40 * s, card.Y + 30 * s, card.Width - 80 * s, 60 * s);
        _text.DrawBlock(_fonts.Bold, Utf8Cached(_ads.InterstitialTitle), title, 40 * s, new Color(60, 90, 30, 255), TextAlign.Center);
        // In the 420 high card the body ends 270 below the top at scale 1, and the close button
        // starts at 332.
        var body = new Raylib_cs.Rectangle(card.X + 50 * s, card.Y + 100 * s, card.Width - 100 * s, 170 * s);
        _text.DrawBlock(_fonts.Regular, Wrapped(_ads.InterstitialText, body.Width, 26 * s), body, 26 * s, new Color(40, 50, 30, 255), TextAlign.Center);

        var close = screen.ToScreen(AdLayout.CloseRect(cw));
        // With no gate set the button keeps its normal colour. The pressed colour lasts while a
        // press that began on the button is held, even if the pointer slides off it.
        Raylib.DrawRectangleRounded(close, 0.3f, 8, Gate is { ClosePressed: true } ? new Color(70, 110, 40, 255) : new Color(100, 150, 60, 255));
        _text.DrawBlock(_fonts.Bold, _close, close, 28 * s, Color.White, TextAlign.Center);
    }

    /// <summary>
    /// Entries are never removed, so the cache grows by one for each distinct text.
    /// </summary>
    private byte[] Utf8Cached(string s)
    {
        if (_utf8.TryGetValue(s, out var b)) return b;
        b = Utf8(s);
        _utf8[s] = b;
        return b;
    }

    private byte[] Wrapped(string s, float width, float size)
    {
        // Exact float comparison is enough, as an unchanged screen yields the same width and size
        // each frame; a resize misses and replaces the entry. One text drawn at two sizes in a
        // frame would be wrapped again each time.
        if (_wrapped.TryGetValue(s, out var e) && e.Width == width && e.Size == size) return e.Bytes;
        var bytes = _text.Wrap(_fonts.Regular, Utf8Cached(s), width, size);
        _wrapped[s] = (width, size, bytes);
        return bytes;
    }

    private static byte[] Utf8(string s)
    {
        // The extra byte stays zero and ends the text: "Ad" becomes three bytes, the last 0.
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
        System.Text.Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        return bytes;
    }
}
