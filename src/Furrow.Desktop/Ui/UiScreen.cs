using System.Numerics;
using Furrow.Engine;
using Raylib_cs;

namespace Furrow.Desktop.Ui;

/// <summary>Canvas units (reference height 720, y up) to window pixels (y down), for the current window size.</summary>
internal readonly struct UiScreen(int width, int height)
{
    public readonly int Width = width, Height = height;
    public float Scale => Height / Canvas.ReferenceHeight;
    public float CanvasWidth => Width / Scale;

    public Rectangle ToScreen(in UiRect r) =>
        new(r.XMin * Scale, Height - r.YMax * Scale, r.Width * Scale, r.Height * Scale);

    public Vector2 ToScreen(Vector2 p) => new(p.X * Scale, Height - p.Y * Scale);

    public Vector2 ToCanvas(Vector2 screen) => new(screen.X / Scale, (Height - screen.Y) / Scale);

    public static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);
}
