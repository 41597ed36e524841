namespace Furrow.Engine;

/// <summary>
/// The root of a screen-space UI tree. Its size in canvas units keeps the reference height (720) and
/// widens with the screen's aspect, so layouts hold from 1280×720 to 3840×2160. Higher sort orders draw on top.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    public int SortOrder;

    /// <summary>Canvas width in canvas units for the current screen aspect (set by the host).</summary>
    public float Width = ReferenceWidth;
    public float Height = ReferenceHeight;
}
