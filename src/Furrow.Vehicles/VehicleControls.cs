namespace Furrow.Vehicles;

/// <summary>One vehicle's driving input: throttle −1 (reverse) .. 1, steer −1 (left) .. 1 (right), brake 0..1, hand brake.</summary>
public readonly record struct VehicleControls(float Throttle, float Steer, float Brake, bool HandBrake)
{
    public static readonly VehicleControls None = default;

    /// <summary>Sum of two sources, each axis clamped to its range, so neither source overrides the other.</summary>
    public VehicleControls Add(in VehicleControls other) => new(
        Math.Clamp(Throttle + other.Throttle, -1f, 1f),
        Math.Clamp(Steer + other.Steer, -1f, 1f),
        Math.Clamp(Brake + other.Brake, 0f, 1f),
        HandBrake || other.HandBrake);

    public bool IsIdle => Throttle == 0 && Steer == 0 && Brake == 0 && !HandBrake;
}
