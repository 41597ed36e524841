using System.Numerics;
using Furrow.Engine;
using Raylib_cs;

namespace Furrow.Desktop.Ui;

/// <summary>Canvas units (y up, laid out by <see cref="UiLayout"/>) to window pixels (y down), for the current window size.</summary>
internal readonly struct UiScreen(UiViewport viewport)
{
    public readonly int Width = viewport.PixelWidth, Height = viewport.PixelHeight;

    /// <summary>The window at 100 % UI scale.</summary>
    public UiScreen(int width, int height) : this(UiLayout.Compute(width, height, 1f)) { }

    /// <summary>Pixels per canvas unit.</summary>
    public float Scale { get; } = viewport.Scale;
    public float CanvasWidth => Width / Scale;
    public float CanvasHeight => Height / Scale;

    public Rectangle ToScreen(in UiRect r) =>
        new(r.XMin * Scale, Height - r.YMax * Scale, r.Width * Scale, r.Height * Scale);

    public Vector2 ToScreen(Vector2 p) => new(p.X * Scale, Height - p.Y * Scale);

    public Vector2 ToCanvas(Vector2 screen) => new(screen.X / Scale, (Height - screen.Y) / Scale);

    public static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);
}
