using System.Numerics;
using Furrow.Engine;

namespace Furrow.Desktop.Ads;

/// <summary>Where the house ads sit, in canvas units (y up; <c>ch</c> is the canvas height).</summary>
internal static class AdLayout
{
    public static readonly Vector2 BannerSize = new(320, 50);
    public static readonly Vector2 RectangleSize = new(300, 250);
    public static readonly Vector2 CardSize = new(760, 420);
    public static readonly Vector2 CloseSize = new(220, 60);

    public static UiRect TopLeft(float ch = Canvas.ReferenceHeight) => new(0, ch - BannerSize.Y, BannerSize.X, ch);
    public static UiRect TopRight(float cw, float ch = Canvas.ReferenceHeight) => new(cw - BannerSize.X, ch - BannerSize.Y, cw, ch);
    public static UiRect Rectangle() => new(0, 0, RectangleSize.X, RectangleSize.Y);

    public static UiRect CardRect(float cw, float ch = Canvas.ReferenceHeight)
    {
        float x = (cw - CardSize.X) * 0.5f, y = (ch - CardSize.Y) * 0.5f;
        return new UiRect(x, y, x + CardSize.X, y + CardSize.Y);
    }

    public static UiRect CloseRect(float cw, float ch = Canvas.ReferenceHeight)
    {
        var card = CardRect(cw, ch);
        float x = card.XMin + (CardSize.X - CloseSize.X) * 0.5f, y = card.YMin + 28;
        return new UiRect(x, y, x + CloseSize.X, y + CloseSize.Y);
    }

    /// <summary>Whether a visible banner lies under the point.</summary>
    public static bool BannerCovers(Game.HouseAdService ads, Vector2 p, float canvasWidth, float canvasHeight = Canvas.ReferenceHeight) =>
        (ads.TopLeftVisible && TopLeft(canvasHeight).Contains(p)) || (ads.TopRightVisible && TopRight(canvasWidth, canvasHeight).Contains(p)) ||
        (ads.RectangleVisible && Rectangle().Contains(p));
}
