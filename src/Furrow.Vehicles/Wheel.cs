using Furrow.Engine;

namespace Furrow.Vehicles;

/// <summary>
/// A wheel of a <see cref="Vehicle"/>, on a child object placed at the wheel's centre with the vehicle
/// at rest. The vehicle casts a ray down from above it for the suspension and turns the object to
/// show steering and rolling.
/// </summary>
public sealed class Wheel : Component
{
    public float Radius = 0.5f;
    /// <summary>Suspension travel in metres.</summary>
    public float Travel = 0.3f;
    public bool Steers;
    public bool Drives;
    /// <summary>Locked by the hand brake.</summary>
    public bool HandBrake;
    /// <summary>Show steering and rolling on this object.</summary>
    public bool Animate = true;

    /// <summary>On the ground in the last step.</summary>
    public bool Grounded { get; internal set; }
    /// <summary>Suspension compression in the last step, metres (0 = fully extended).</summary>
    public float Compression { get; internal set; }
    /// <summary>Load carried in the last step, newtons.</summary>
    public float Load { get; internal set; }

    internal System.Numerics.Vector3 RestPosition;
    internal System.Numerics.Quaternion RestRotation;
    internal bool Captured;
    internal float SpinAngle;
    internal float SpinSpeed;
    /// <summary>Steering angle in the last step, degrees, signed as <see cref="Vehicle.MaxSteerAngle"/>.</summary>
    internal float SteerAngle;

    protected override void ResetAfterClone()
    {
        Captured = false;
        SteerAngle = 0;
    }
}
