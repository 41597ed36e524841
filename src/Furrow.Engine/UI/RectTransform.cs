using System.Numerics;

namespace Furrow.Engine;

/// <summary>An axis-aligned rectangle in a canvas. Coordinates are canvas units (1280×720 reference), y up.</summary>
public readonly record struct UiRect(float XMin, float YMin, float XMax, float YMax)
{
    public float Width => XMax - XMin;
    public float Height => YMax - YMin;
    public bool Contains(Vector2 p) => p.X >= XMin && p.X <= XMax && p.Y >= YMin && p.Y <= YMax;
}

/// <summary>
/// Places a UI element relative to its parent's rectangle: anchors (0..1 of the parent), a pivot
/// (0..1 of itself), an anchored position (pivot offset from the anchor point) and a size delta.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Degrees counter-clockwise about the pivot, applied when drawn; the layout rectangle is not rotated.</summary>
    public float Rotation;

    /// <summary>
    /// Set by the layout pass (<see cref="PanelFit"/>), not by scenes: shrinks this rectangle about its pivot, and
    /// everything inside it (offsets, sizes, text) with it, so that a panel fits the window. 1 leaves it as laid out.
    /// </summary>
    public float LayoutScale = 1f;

    /// <summary>The product of <see cref="LayoutScale"/> over this object and its ancestors: how much its contents are shrunk.</summary>
    public float ScaleInHierarchy
    {
        get
        {
            float s = 1f;
            for (var o = GameObject; o != null; o = o.Parent)
                if (o.GetComponent<RectTransform>() is { } r) s *= r.LayoutScale;
            return s;
        }
    }

    /// <summary>Takes <paramref name="other"/>'s anchors and anchored position (not its pivot or size): its pivot then sits where the other's does.</summary>
    public void AnchorLike(RectTransform other)
    {
        AnchorMin = other.AnchorMin;
        AnchorMax = other.AnchorMax;
        AnchoredPosition = other.AnchoredPosition;
    }

    /// <summary>The rectangle in its own coordinates (origin at the pivot), like the bar handle's travel needs.</summary>
    public UiRect Rect
    {
        get
        {
            var size = Size;
            return new UiRect(-Pivot.X * size.X, -Pivot.Y * size.Y, (1 - Pivot.X) * size.X, (1 - Pivot.Y) * size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            var r = CanvasRect;
            return new Vector2(r.Width, r.Height);
        }
    }

    /// <summary>
    /// The rectangle in canvas coordinates (origin bottom-left of the canvas). The object's own local
    /// position (x, y; zero for a laid-out widget) moves it further, so a widget placed with
    /// <see cref="Transform.PlaceAt"/> at another widget's object shows there. Offsets and sizes shrink with the
    /// ancestors' <see cref="LayoutScale"/>, and the rectangle with its own about its pivot. Cost: one walk up the parents.
    /// </summary>
    public UiRect CanvasRect => Compute(out _);

    private UiRect Compute(out float scaleInside)
    {
        var parent = ParentRect(out float k);
        var moved = GameObject.Transform.LocalPosition;
        float aMinX = parent.XMin + AnchorMin.X * parent.Width, aMaxX = parent.XMin + AnchorMax.X * parent.Width;
        float aMinY = parent.YMin + AnchorMin.Y * parent.Height, aMaxY = parent.YMin + AnchorMax.Y * parent.Height;
        float w = (aMaxX - aMinX + SizeDelta.X * k) * LayoutScale, h = (aMaxY - aMinY + SizeDelta.Y * k) * LayoutScale;
        float px = aMinX + (aMaxX - aMinX) * Pivot.X + (AnchoredPosition.X + moved.X) * k;
        float py = aMinY + (aMaxY - aMinY) * Pivot.Y + (AnchoredPosition.Y + moved.Y) * k;
        float xMin = px - Pivot.X * w, yMin = py - Pivot.Y * h;
        scaleInside = k * LayoutScale;
        return new UiRect(xMin, yMin, xMin + w, yMin + h);
    }

    private UiRect ParentRect(out float scale)
    {
        scale = 1f;
        var p = GameObject.Parent;
        if (p == null) return new UiRect(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        var pr = p.GetComponent<RectTransform>();
        if (pr != null) return pr.Compute(out scale);
        var canvas = p.GetComponent<Canvas>();
        if (canvas != null) return new UiRect(0, 0, canvas.Width, canvas.Height);
        return new UiRect(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
    }
}
