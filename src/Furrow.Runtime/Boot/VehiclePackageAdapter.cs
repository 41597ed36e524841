using Furrow.Game;
using Furrow.Vehicles;

namespace Furrow.Runtime.Boot;

/// <summary>The game's view of the vehicle package: scheme selection, held for the life of the process.</summary>
internal sealed class VehiclePackageAdapter : IVehiclePackage
{
    private readonly VehicleSystem _system = new();

    public void SelectScheme(int scheme) => _system.SelectScheme(scheme);

    public int Scheme => _system.Scheme;
}
