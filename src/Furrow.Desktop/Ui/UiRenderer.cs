using System.Numerics;
using Furrow.Desktop.Rendering;
using Furrow.Engine;
using Raylib_cs;

namespace Furrow.Desktop.Ui;

/// <summary>
/// Draws the frame's UI tree (see <see cref="UiTree"/>): per object its image, slider and text, with
/// the hover, pressed and focus looks from the input pass. Allocates nothing per frame.
/// </summary>
internal sealed unsafe class UiRenderer
{
    private readonly TextRenderer _text;
    private readonly TextureCache _textures;
    private UiScreen _screen;
    private Scene? _scene;

    public UiRenderer(FontSet fonts, TextureCache textures)
    {
        _text = new TextRenderer(fonts);
        _textures = textures;
    }

    public UiTree Tree { get; } = new();
    public UiLooks Looks { get; } = new();
    public TextRenderer Text => _text;

    public void Draw(Scene? scene, UiScreen screen)
    {
        _screen = screen;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            if (scene != null)
            {
                LoadTextures(scene);
                _text.Prepare(scene);
            }
        }
        // The window's size is read every frame, so a resize lays the UI out again at once.
        Tree.Collect(scene, screen.CanvasWidth, screen.CanvasHeight);
        var nodes = Tree.Nodes;
        for (int i = 0; i < nodes.Length; i++)
        {
            ref readonly var n = ref nodes[i];
            if (n.Image != null) DrawImage(n.Image, n.Rect, n.Button, n.Rotation, n.Scale);
            if (n.Slider != null) DrawSlider(n.Slider, n.Rect);
            if (n.Text != null) _text.Draw(n.Text, _screen.ToScreen(n.Rect), _screen.Scale * n.Scale);
            if ((n.Button != null || n.Slider != null) && n.Object == Looks.Focused)
                Raylib.DrawRectangleLinesEx(Inflate(_screen.ToScreen(n.Rect), 3), 3, new Color(255, 230, 120, 255));
        }
    }

    /// <summary>
    /// Uploads the texture of every image in the scene, shown or not, when the scene starts: making a texture's
    /// pixels allocates, and a panel or marker shown later would otherwise pay for it in the middle of play.
    /// </summary>
    private void LoadTextures(Scene scene)
    {
        foreach (var obj in scene.AllObjects())
            foreach (var c in obj.Components)
                if (c is Engine.Image { Texture: { } name }) _textures.Get(name);
    }

    private void DrawImage(Engine.Image image, UiRect rect, Button? button, float rotation, float layoutScale)
    {
        var color = UiScreen.ToColor(image.Color);
        if (button != null) color = ButtonLook(color, button);
        if (color.A == 0) return;
        var dest = _screen.ToScreen(rect);
        var tex = _textures.Get(image.Texture);
        bool textured = image.Texture != null && tex.Id != _textures.White.Id;
        float fill = image.Fill == FillMethod.None ? 1f : image.DrawnFill;
        if (fill <= 0f) return;
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        switch (image.Fill)
        {
            case FillMethod.Horizontal when fill < 1f:
                dest.Width *= fill; src.Width *= fill;
                break;
            case FillMethod.Vertical when fill < 1f:
                float h = dest.Height * fill;
                dest.Y += dest.Height - h; dest.Height = h;
                src.Y = src.Height * (1 - fill); src.Height *= fill;
                break;
            case FillMethod.Radial360 when fill < 1f:
                RadialFill(dest, fill, tex, color);
                return;
        }
        // Rounded shapes are drawn upright: the round ones look the same turned, and the raylib call has no angle.
        if (rotation != 0f && image.Fill == FillMethod.None && (textured || image.CornerRadius <= 0f))
        {
            // Turned about the centre; the screen's y runs down, so the angle's sign flips.
            var centre = new Vector2(dest.Width * 0.5f, dest.Height * 0.5f);
            var placed = new Rectangle(dest.X + centre.X, dest.Y + centre.Y, dest.Width, dest.Height);
            if (textured) Raylib.DrawTexturePro(tex, src, placed, centre, -rotation, color);
            else Raylib.DrawRectanglePro(placed, centre, -rotation, color);
            return;
        }
        if (textured) Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, color);
        else if (image.CornerRadius > 0f)
        {
            float r = image.CornerRadius * layoutScale * _screen.Scale;
            float roundness = Math.Min(1f, 2f * r / Math.Max(1f, Math.Min(dest.Width, dest.Height)));
            Raylib.DrawRectangleRounded(dest, roundness, 8, color);
        }
        else Raylib.DrawRectangleRec(dest, color);
    }

    /// <summary>A clockwise fan from the top, clipped to the rectangle.</summary>
    private static void RadialFill(Rectangle dest, float fill, Texture2D tex, Color color)
    {
        const int FullSegments = 72;
        int segments = Math.Max(1, (int)MathF.Ceiling(FullSegments * fill));
        float cx = dest.X + dest.Width * 0.5f, cy = dest.Y + dest.Height * 0.5f;
        float hw = dest.Width * 0.5f, hh = dest.Height * 0.5f;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var prev = EdgePoint(0f, hw, hh);
        for (int s = 1; s <= segments; s++)
        {
            var next = EdgePoint(fill * MathF.Tau * s / segments, hw, hh);
            Vertex(cx, cy, 0, 0, hw, hh);
            Vertex(cx, cy, next.X, next.Y, hw, hh);
            Vertex(cx, cy, prev.X, prev.Y, hw, hh);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Vector2 EdgePoint(float angle, float hw, float hh)
    {
        // Screen y grows down: clockwise from the top is (sin, -cos).
        float dx = MathF.Sin(angle), dy = -MathF.Cos(angle);
        float t = Math.Min(Math.Abs(dx) > 1e-6f ? hw / Math.Abs(dx) : float.MaxValue, Math.Abs(dy) > 1e-6f ? hh / Math.Abs(dy) : float.MaxValue);
        return new Vector2(dx * t, dy * t);
    }

    private static void Vertex(float cx, float cy, float ox, float oy, float hw, float hh)
    {
        Rlgl.TexCoord2f(0.5f + ox / (2 * hw), 0.5f + oy / (2 * hh));
        Rlgl.Vertex2f(cx + ox, cy + oy);
    }

    private Color ButtonLook(Color c, Button b)
    {
        if (!b.Interactable || !b.Enabled) return new Color((byte)(c.R * 0.55f), (byte)(c.G * 0.55f), (byte)(c.B * 0.55f), (byte)(c.A * 0.8f));
        if (b.GameObject == Looks.Pressed) return new Color((byte)(c.R * 0.72f), (byte)(c.G * 0.72f), (byte)(c.B * 0.72f), c.A);
        if (b.GameObject == Looks.Hovered || b.GameObject == Looks.Focused)
            return new Color((byte)Math.Min(255, c.R * 1.15f + 18), (byte)Math.Min(255, c.G * 1.15f + 18), (byte)Math.Min(255, c.B * 1.15f + 18), c.A);
        return c;
    }

    private void DrawSlider(Slider s, UiRect rect)
    {
        var r = _screen.ToScreen(rect);
        float trackH = Math.Max(4f, r.Height * 0.3f);
        var track = new Rectangle(r.X, r.Y + (r.Height - trackH) * 0.5f, r.Width, trackH);
        Raylib.DrawRectangleRounded(track, 1f, 6, new Color(40, 44, 52, 220));
        var fill = track with { Width = track.Width * s.Value };
        if (fill.Width > 0) Raylib.DrawRectangleRounded(fill, 1f, 6, new Color(120, 200, 90, 255));
        float knobR = Math.Max(6f, r.Height * 0.45f);
        var centre = new Vector2(track.X + track.Width * s.Value, track.Y + trackH * 0.5f);
        var knob = s.GameObject == Looks.Pressed || s.GameObject == Looks.Hovered ? new Color(255, 255, 255, 255) : new Color(230, 230, 230, 255);
        Raylib.DrawCircleV(centre, knobR, new Color(30, 30, 30, 160));
        Raylib.DrawCircleV(centre, knobR - 2, knob);
    }

    private static Rectangle Inflate(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);
}
