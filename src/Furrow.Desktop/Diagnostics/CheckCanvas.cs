/*
 * Builds a fixed widget tree in code and returns its root, which the caller has to put into a
 * scene. Build hangs nearly every widget on the root through Rect, which makes and parents the
 * object, then gives it its look through Img or Txt. Captions are children of the widget they
 * label, so each has a rectangle of its own and moves with its parent. All places, sizes and fill
 * amounts are constants, so two calls give equal but separate trees.
 */
using System.Numerics;
using Furrow.Engine;

namespace Furrow.Desktop.Diagnostics;

/// <summary>The render check scene's canvas: one of each widget, in known places.</summary>
public static class CheckCanvas
{
    public static GameObject Build()
    {
        var root = new GameObject("canvas");
        root.AddComponent<Canvas>();

        // Offsets lead inward from the anchored edge: an anchor y of 1 takes -70 here, while the
        // bar's anchor y of 0 takes +80.
        var title = Rect(root, "title", new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(560, 70));
        Img(title, new Rgba(20, 30, 20, 190)).CornerRadius = 16;
        var titleText = Rect(title, "text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 60));
        Txt(titleText, "Furrow render check", 32, bold: true);

        var barBack = Rect(root, "bar", new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(440, 28));
        Img(barBack, new Rgba(30, 30, 30, 200)).CornerRadius = 6;
        // The fill is 8 units smaller than its backing each way, which leaves a 4-unit rim when
        // centred. At 0.65 it covers about 281 of its 432 units.
        var barFill = Rect(barBack, "fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(432, 20));
        var fill = Img(barFill, new Rgba(120, 210, 80));
        fill.Fill = FillMethod.Horizontal;
        fill.FillAmount = 0.65f;

        var radial = Rect(root, "radial", new Vector2(1, 0.5f), new Vector2(-110, 40), new Vector2(130, 130));
        var ring = Img(radial, new Rgba(250, 200, 60));
        ring.Fill = FillMethod.Radial360;
        ring.FillAmount = 0.7f;
        // The label is plain text, not read from the ring: change it together with the 0.7 above.
        Txt(Rect(radial, "label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 40)), "70%", 30, bold: true, color: new Rgba(30, 30, 30));

        var vbar = Rect(root, "vbar", new Vector2(1, 0.5f), new Vector2(-110, -110), new Vector2(40, 120));
        var vfill = Img(vbar, new Rgba(80, 160, 230));
        vfill.Fill = FillMethod.Vertical;
        vfill.FillAmount = 0.4f;

        var play = Rect(root, "play", new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(240, 70));
        Img(play, Rgba.White).Texture = "button";
        var button = play.AddComponent<Button>();
        button.Shortcut = "Enter";
        Txt(Rect(play, "label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 60)), "Play", 34, bold: true, color: new Rgba(90, 50, 10));

        var slider = Rect(root, "volume", new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(320, 30));
        slider.AddComponent<Slider>().Value = 0.4f;

        var note = Rect(root, "note", new Vector2(0, 0.5f), new Vector2(220, 0), new Vector2(360, 180));
        Img(note, new Rgba(250, 246, 228, 220)).CornerRadius = 12;
        var noteText = Rect(note, "text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(330, 160));
        // The accents and the dash need glyphs beyond ASCII, and the sentence is too long for one
        // line of the 330-unit box, so wrapping has to work.
        var t = Txt(noteText, "Blé d'été — wrapped text that breaks at spaces to fit the card, 100 % UTF-8.", 22, color: new Rgba(40, 50, 30));
        t.Wrap = true;
        t.Align = TextAlign.Left;
        return root;
    }

    /// <summary>
    /// Both anchors sit on one point of the parent, so the size is given outright and does not
    /// stretch with the parent.
    /// </summary>
    private static GameObject Rect(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new GameObject(name);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        parent.AddChild(o);
        return o;
    }

    private static Image Img(GameObject o, Rgba color)
    {
        var i = o.AddComponent<Image>();
        i.Color = color;
        return i;
    }

    /// <summary>
    /// A null colour means white, since Rgba.White is not a constant and cannot be a default value.
    /// Wrapping and alignment are left for the caller to set on the returned component.
    /// </summary>
    private static Text Txt(GameObject o, string value, float size, bool bold = false, Rgba? color = null)
    {
        var t = o.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Bold = bold;
        t.Color = color ?? Rgba.White;
        return t;
    }
}
