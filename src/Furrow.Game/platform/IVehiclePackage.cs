namespace Furrow.Game;

/// <summary>What the game asks of the vehicle package beyond the engine's bodies and cameras: the driving-control scheme.</summary>
public interface IVehiclePackage
{
    /// <summary>0 touch buttons, 1 tilt, 2 steering wheel. Held for the life of the process.</summary>
    void SelectScheme(int scheme);

    int Scheme { get; }
}
