namespace Furrow.Engine;

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// A coloured or textured rectangle. <see cref="FillAmount"/> keeps what it was given (a bar may be set
/// past full); it is drawn clamped to 0..1.
/// </summary>
public sealed class Image : Component
{
    private float _fill = 1f;

    public Rgba Color = Rgba.White;
    public string? Texture;
    public FillMethod Fill = FillMethod.None;

    /// <summary>Corner rounding in canvas units, for panels and buttons.</summary>
    public float CornerRadius;

    public float FillAmount
    {
        get => _fill;
        set
        {
            if (_fill == value) return;
            _fill = value;
            var e = GameObject?.Engine;
            if (e != null && e.Trace.Enabled) e.Trace.Event("fill", GameObject, TraceWriter.Num(value));
        }
    }

    public float DrawnFill => Math.Clamp(_fill, 0f, 1f);
}
