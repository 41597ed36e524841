namespace Furrow.Vehicles;

/// <summary>
/// The on-screen control scheme, held for the life of the process: 0 touch buttons, 1 tilt, 2 steering
/// wheel. Selectable at any time; the driving controls read it every frame.
/// </summary>
public static class ControlScheme
{
    public const int TouchButtons = 0;
    public const int Tilt = 1;
    public const int SteeringWheel = 2;

    private static volatile int _current;

    public static int Current => _current;

    public static void Select(int scheme)
    {
        if (scheme < TouchButtons || scheme > SteeringWheel)
            throw new ArgumentOutOfRangeException(nameof(scheme), scheme, "control schemes are 0 (touch buttons), 1 (tilt) and 2 (steering wheel)");
        _current = scheme;
    }
}
