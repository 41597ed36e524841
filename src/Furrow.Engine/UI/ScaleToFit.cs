namespace Furrow.Engine;

/// <summary>
/// Shrinks its object's rectangle (and everything in it) about its pivot so that it lies inside the canvas
/// less <see cref="Margin"/> canvas units on each side (x: left and right, y: bottom and top). Never enlarges.
/// The direct children of a <see cref="Panel"/> are fitted so without it, with <see cref="PanelFit.DefaultMargin"/>.
/// </summary>
public sealed class ScaleToFit : Component
{
    public System.Numerics.Vector2 Margin = new(PanelFit.DefaultMargin, PanelFit.DefaultMargin);
}
