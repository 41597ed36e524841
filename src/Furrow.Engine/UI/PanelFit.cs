using System.Numerics;

namespace Furrow.Engine;

/// <summary>
/// The per-frame layout pass: sets every live canvas to the viewport's size, then shrinks what must fit
/// inside it (a panel's cards, objects with <see cref="ScaleToFit"/>) through <see cref="RectTransform.LayoutScale"/>.
/// Parents are fitted before their children. Walks the canvases' subtrees once; allocates nothing.
/// </summary>
public static class PanelFit
{
    /// <summary>Canvas units kept clear round a fitted rectangle unless its <see cref="ScaleToFit"/> says otherwise.</summary>
    public const float DefaultMargin = 16f;

    /// <summary>Lays out every live canvas of <paramref name="scene"/> for a canvas of the given size.</summary>
    public static void Apply(Scene? scene, float canvasWidth, float canvasHeight)
    {
        if (scene == null) return;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) FindCanvases(roots[i], canvasWidth, canvasHeight);
    }

    private static void FindCanvases(GameObject o, float w, float h)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.GetComponent<Canvas>() is { Enabled: true } c)
        {
            c.Width = w;
            c.Height = h;
            Fit(o, new UiRect(0, 0, w, h), false);
            return;
        }
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) FindCanvases(ch[i], w, h);
    }

    private static void Fit(GameObject o, UiRect canvas, bool inPanel)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.GetComponent<RectTransform>() is { } rt)
        {
            var own = o.GetComponent<ScaleToFit>();
            if (own != null) FitInside(rt, canvas, own.Margin);
            else if (inPanel) FitInside(rt, canvas, new Vector2(DefaultMargin, DefaultMargin));
        }
        bool panel = o.GetComponent<Panel>() is { Enabled: true };
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) Fit(ch[i], canvas, panel);
    }

    /// <summary>
    /// The largest scale (at most 1) at which the rectangle, shrunk about its pivot, keeps within the margins.
    /// A pivot outside the safe area cannot be helped by shrinking: such a rectangle keeps scale 1.
    /// </summary>
    internal static void FitInside(RectTransform rt, UiRect canvas, Vector2 margin)
    {
        rt.LayoutScale = 1f;
        var r = rt.CanvasRect;
        float px = r.XMin + rt.Pivot.X * r.Width, py = r.YMin + rt.Pivot.Y * r.Height;
        float s = 1f;
        s = Limit(s, px - (canvas.XMin + margin.X), rt.Pivot.X * r.Width);
        s = Limit(s, canvas.XMax - margin.X - px, (1 - rt.Pivot.X) * r.Width);
        s = Limit(s, py - (canvas.YMin + margin.Y), rt.Pivot.Y * r.Height);
        s = Limit(s, canvas.YMax - margin.Y - py, (1 - rt.Pivot.Y) * r.Height);
        rt.LayoutScale = s > 0f ? s : 1f;
    }

    private static float Limit(float s, float room, float extent) =>
        extent > 0f && room < extent * s ? room / extent : s;
}
