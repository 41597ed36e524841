using Furrow.Engine;

namespace Furrow.Desktop.Ui;

/// <summary>An interactive widget as drawn in the last frame, in draw order (later is on top).</summary>
internal struct UiWidget
{
    public GameObject Object;
    public Button? Button;
    public Slider? Slider;
    public UiRect Rect;

    public readonly bool Usable =>
        Object.ActiveInHierarchy && !Object.IsDestroyed &&
        (Button is { Enabled: true, Interactable: true } || Slider is { Enabled: true, Interactable: true });
}
