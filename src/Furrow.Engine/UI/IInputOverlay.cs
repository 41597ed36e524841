namespace Furrow.Engine;

/// <summary>
/// Something drawn over the whole UI that takes every input while it shows (a full-screen card). Registered as an
/// engine service; <see cref="UiQueries.CanPress"/> refuses every control while <see cref="HoldsInput"/> is true.
/// </summary>
public interface IInputOverlay
{
    bool HoldsInput { get; }
}
