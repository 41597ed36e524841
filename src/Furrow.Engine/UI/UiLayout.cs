namespace Furrow.Engine;

/// <summary>
/// A window's UI geometry: its size in pixels, pixels per canvas unit, and the canvas size in canvas units
/// (y up, origin bottom-left). <see cref="CanvasWidth"/> × <see cref="Scale"/> is the window's width exactly.
/// </summary>
public readonly record struct UiViewport(int PixelWidth, int PixelHeight, float Scale)
{
    public float CanvasWidth => PixelWidth / Scale;
    public float CanvasHeight => PixelHeight / Scale;
}

/// <summary>
/// How canvas units map to a window of any shape. The 1280×720 reference rectangle is fitted inside the
/// window (matching its height on wide windows, its width on narrow and portrait ones), so the canvas is
/// never smaller than the reference on either axis and corner-anchored controls keep their margins. The
/// player's <see cref="UiScale"/> multiplies that scale; a floor keeps the smallest text the game draws
/// at <see cref="MinTextPixels"/> or more where the window has room for the layout. Pure arithmetic, no
/// allocation.
/// </summary>
public sealed class UiLayout
{
    public const float MinUiScale = 0.75f, MaxUiScale = 1.5f;

    /// <summary>A one-line text too wide for its rectangle is drawn smaller, down to this fraction of its size.</summary>
    public const float MinShrink = 0.6f;

    /// <summary>No text is drawn smaller than this, in pixels.</summary>
    public const float MinTextPixels = 10f;

    /// <summary>The smallest font size, in canvas units, the game's UI uses for reading text (the tip banners).</summary>
    public const float SmallestFontSize = 13f;

    /// <summary>
    /// The smallest canvas the layouts are made to hold (the reference at 150 %): the text floor never shrinks
    /// the canvas below it, so a tiny window keeps its controls apart rather than its text large.
    /// </summary>
    public const float MinCanvasWidth = Canvas.ReferenceWidth / MaxUiScale, MinCanvasHeight = Canvas.ReferenceHeight / MaxUiScale;

    private float _uiScale = 1f;

    /// <summary>The player's UI scale, 0.75..1.5 (1 is 100 %); out-of-range values are clamped, NaN reads as 1.</summary>
    public float UiScale
    {
        get => _uiScale;
        set => _uiScale = float.IsNaN(value) ? 1f : Math.Clamp(value, MinUiScale, MaxUiScale);
    }

    /// <summary>The geometry for a window of <paramref name="pixelWidth"/> × <paramref name="pixelHeight"/> (at least 1×1).</summary>
    public UiViewport For(int pixelWidth, int pixelHeight) => Compute(pixelWidth, pixelHeight, _uiScale);

    /// <summary>The geometry at a given UI scale (clamped as <see cref="UiScale"/> is).</summary>
    public static UiViewport Compute(int pixelWidth, int pixelHeight, float uiScale)
    {
        int w = Math.Max(1, pixelWidth), h = Math.Max(1, pixelHeight);
        uiScale = float.IsNaN(uiScale) ? 1f : Math.Clamp(uiScale, MinUiScale, MaxUiScale);
        float fit = Math.Min(w / Canvas.ReferenceWidth, h / Canvas.ReferenceHeight);
        float scale = fit * uiScale;
        float textFloor = MinTextPixels / SmallestFontSize;
        float roomCap = Math.Min(w / MinCanvasWidth, h / MinCanvasHeight);
        scale = Math.Max(scale, Math.Min(textFloor, roomCap));
        return new UiViewport(w, h, scale);
    }

    /// <summary>The drawn size in pixels of text of <paramref name="canvasSize"/> units at <paramref name="scale"/> pixels per unit.</summary>
    public static float TextPixels(float canvasSize, float scale) => Math.Max(MinTextPixels, canvasSize * scale);

    /// <summary>
    /// The size a one-line text is drawn at when its widest line, measured at <paramref name="pixels"/>, is
    /// <paramref name="widest"/> wide in a rectangle <paramref name="width"/> wide: smaller to fit, but not below
    /// <paramref name="minShrink"/> of its size nor below <see cref="MinTextPixels"/>.
    /// </summary>
    public static float ShrinkToFit(float pixels, float widest, float width, float minShrink)
    {
        if (width > 0 && widest > width) pixels *= Math.Max(minShrink, width / widest);
        return Math.Max(MinTextPixels, pixels);
    }
}
