using Furrow.Engine;

namespace Furrow.Vehicles;

/// <summary>
/// Per running engine: the live driving controls, the live driven vehicles, the chase cameras and the
/// scripted input. The active driven vehicle is the most recently activated live one.
/// </summary>
public sealed class DrivingRegistry
{
    internal readonly List<Vehicle> Driven = new();
    internal readonly List<ChaseCamera> Cameras = new();
    internal DrivingControls? Live;
    internal VehicleControls Combined;
    internal VehicleControls ScriptedInput;

    /// <summary>The engine's registry, a service made on first use. A dictionary read; allocates nothing after the first call.</summary>
    public static DrivingRegistry For(Engine.Engine engine) => engine.Services.GetOrAdd(static _ => new DrivingRegistry());

    /// <summary>The vehicle that takes the driving input and that the chase camera follows; null when none is active.</summary>
    public Vehicle? ActiveVehicle => Driven.Count == 0 ? null : Driven[^1];

    /// <summary>The input the active vehicle gets this step: nothing unless live driving controls exist.</summary>
    public VehicleControls CurrentControls => Live != null && Live.IsLive ? Combined : VehicleControls.None;

    /// <summary>The scripted source (scenario runner, autoplay bot); added to the player's input by the driving controls.</summary>
    public VehicleControls Scripted => ScriptedInput;

    internal void SetScripted(in VehicleControls c) => ScriptedInput = c;
}
