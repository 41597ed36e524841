namespace Furrow.Engine;

/// <summary>
/// The root of a screen-space UI tree. Its size in canvas units is the window's as <see cref="UiLayout"/> maps it:
/// never smaller than the 1280×720 reference on either axis at 100 %, wider on wide windows, taller on narrow and
/// portrait ones. Higher sort orders draw on top.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    public int SortOrder;

    /// <summary>Canvas size in canvas units for the current window (set by the host's layout pass).</summary>
    public float Width = ReferenceWidth;
    public float Height = ReferenceHeight;
}
