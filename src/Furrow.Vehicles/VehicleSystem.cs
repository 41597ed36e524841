namespace Furrow.Vehicles;

/// <summary>The vehicle package as the desktop host hands it to the game: scheme selection.</summary>
public sealed class VehicleSystem
{
    /// <summary>0 touch buttons, 1 tilt, 2 steering wheel. The game traces the selection itself.</summary>
    public void SelectScheme(int scheme) => ControlScheme.Select(scheme);

    public int Scheme => ControlScheme.Current;
}
