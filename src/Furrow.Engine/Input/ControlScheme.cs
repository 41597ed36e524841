namespace Furrow.Engine;

/// <summary>
/// The on-screen driving-control scheme the player chose: 0 touch buttons, 1 tilt, 2 steering wheel. One per
/// engine (<see cref="Of"/>), selectable at any time; the driving controls read it every frame. A fresh engine
/// starts on the touch buttons.
/// </summary>
public sealed class ControlScheme
{
    public const int TouchButtons = 0;
    public const int Tilt = 1;
    public const int SteeringWheel = 2;

    /// <summary>The engine's scheme, made on first use. A dictionary read; allocates nothing after the first call.</summary>
    public static ControlScheme Of(Engine engine) => engine.Services.GetOrAdd(static _ => new ControlScheme());

    public int Current { get; private set; }

    public void Select(int scheme)
    {
        if (scheme < TouchButtons || scheme > SteeringWheel)
            throw new ArgumentOutOfRangeException(nameof(scheme), scheme, "control schemes are 0 (touch buttons), 1 (tilt) and 2 (steering wheel)");
        Current = scheme;
    }
}
