using System.Numerics;
using Furrow.Desktop.Ui;
using Furrow.Engine;

namespace Furrow.Desktop.Ads;

/// <summary>The banners drawn this frame (<see cref="AdLayout.Shown"/>).</summary>
internal readonly record struct BannersShown(bool TopLeft, bool TopRight, bool Rectangle);

/// <summary>
/// Where the house ads sit, in canvas units (reference height 720, y up). At 1280×720 the game's panels keep
/// their buttons clear of the banners; at any size a banner that would lie over a button on screen is not drawn.
/// </summary>
internal static class AdLayout
{
    public static readonly Vector2 BannerSize = new(320, 50);
    // Low enough to stay under the victory and failure panels' buttons at 1280×720.
    public static readonly Vector2 RectangleSize = new(300, 170);
    public static readonly Vector2 CardSize = new(760, 420);
    public static readonly Vector2 CloseSize = new(220, 60);

    public static UiRect TopLeft() => new(0, Canvas.ReferenceHeight - BannerSize.Y, BannerSize.X, Canvas.ReferenceHeight);
    public static UiRect TopRight(float cw) => new(cw - BannerSize.X, Canvas.ReferenceHeight - BannerSize.Y, cw, Canvas.ReferenceHeight);
    public static UiRect Rectangle() => new(0, 0, RectangleSize.X, RectangleSize.Y);

    public static UiRect CardRect(float cw)
    {
        float x = (cw - CardSize.X) * 0.5f, y = (Canvas.ReferenceHeight - CardSize.Y) * 0.5f;
        return new UiRect(x, y, x + CardSize.X, y + CardSize.Y);
    }

    public static UiRect CloseRect(float cw)
    {
        var card = CardRect(cw);
        float x = card.XMin + (CardSize.X - CloseSize.X) * 0.5f, y = card.YMin + 28;
        return new UiRect(x, y, x + CloseSize.X, y + CloseSize.Y);
    }

    /// <summary>
    /// The banners to draw: those the service shows, less any that would lie over one of <paramref name="widgets"/>
    /// (the buttons and sliders drawn last frame, live or covered by a panel). No allocation.
    /// </summary>
    public static BannersShown Shown(Game.HouseAdService ads, float canvasWidth, ReadOnlySpan<UiWidget> widgets) => new(
        ads.TopLeftVisible && Clear(TopLeft(), widgets),
        ads.TopRightVisible && Clear(TopRight(canvasWidth), widgets),
        ads.RectangleVisible && Clear(Rectangle(), widgets));

    /// <summary>Whether a drawn banner lies under the point.</summary>
    public static bool BannerCovers(BannersShown shown, Vector2 p, float canvasWidth) =>
        (shown.TopLeft && TopLeft().Contains(p)) || (shown.TopRight && TopRight(canvasWidth).Contains(p)) ||
        (shown.Rectangle && Rectangle().Contains(p));

    /// <summary>Whether two rectangles share more than an edge.</summary>
    public static bool Overlap(UiRect a, UiRect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    private static bool Clear(UiRect banner, ReadOnlySpan<UiWidget> widgets)
    {
        for (int i = 0; i < widgets.Length; i++)
            if (Overlap(banner, widgets[i].Rect)) return false;
        return true;
    }
}
