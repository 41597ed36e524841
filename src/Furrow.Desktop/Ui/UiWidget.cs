using Furrow.Engine;

namespace Furrow.Desktop.Ui;

/// <summary>An interactive widget as drawn in the last frame, in draw order (later is on top).</summary>
internal struct UiWidget
{
    public GameObject Object;
    public Button? Button;
    public Slider? Slider;
    public UiRect Rect;
}
