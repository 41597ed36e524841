namespace Furrow.Engine;

/// <summary>
/// How steering input is shaped before it reaches a vehicle: the player's sensitivity, the stick and trigger
/// dead zone and the inversion. One per engine (<see cref="Of"/>); setters clamp.
/// </summary>
public sealed class SteeringFeel
{
    public const float MinSensitivity = 0.5f, MaxSensitivity = 2f;
    public const float MinDeadZone = 0f, MaxDeadZone = 0.5f;

    private float _sensitivity = 1f, _deadZone = 0.15f;

    public static SteeringFeel Of(Engine engine) => engine.Services.GetOrAdd(static _ => new SteeringFeel());

    /// <summary>Multiplies the steering of every source (then clamped to −1..1). 0.5..2, 1 by default.</summary>
    public float Sensitivity
    {
        get => _sensitivity;
        set => _sensitivity = float.IsFinite(value) ? Math.Clamp(value, MinSensitivity, MaxSensitivity) : 1f;
    }

    /// <summary>Stick and trigger deflections inside this band count as none. 0..0.5, 0.15 by default.</summary>
    public float DeadZone
    {
        get => _deadZone;
        set => _deadZone = float.IsFinite(value) ? Math.Clamp(value, MinDeadZone, MaxDeadZone) : 0.15f;
    }

    /// <summary>Left is right and right is left.</summary>
    public bool Invert { get; set; }

    /// <summary>A stick or trigger value with the dead zone cut out and the rest rescaled to 0..1 of its sign.</summary>
    public float Shape(float value)
    {
        float dz = _deadZone;
        return MathF.Abs(value) < dz ? 0 : (value - MathF.Sign(value) * dz) / (1 - dz);
    }
}
