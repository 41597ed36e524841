namespace Furrow.Vehicles;

/// <summary>
/// An angle (radians) that follows a target angle like a critically damped spring with a time
/// constant: it settles without overshoot and, for a target held through a frame, takes the same path
/// at any frame rate (each step is the spring's exact solution). It goes the short way round across ±π.
/// A value type; a step costs one exponential and allocates nothing.
/// </summary>
public struct AngleFollower
{
    /// <summary>The followed angle, radians, in (−π, π].</summary>
    public float Value;
    /// <summary>Its rate of change, rad/s.</summary>
    public float Rate;

    /// <summary>Jumps to <paramref name="angle"/> at rest.</summary>
    public void Snap(float angle)
    {
        Value = Wrap(angle);
        Rate = 0;
    }

    /// <summary>
    /// Moves on by <paramref name="dt"/> seconds towards <paramref name="target"/>; a
    /// <paramref name="timeConstant"/> of 0 or less snaps. Returns the new value.
    /// </summary>
    public float Follow(float target, float timeConstant, float dt)
    {
        if (timeConstant <= 0)
        {
            Snap(target);
            return Value;
        }
        if (dt <= 0) return Value;
        float w = 1f / timeConstant;
        float error = Wrap(Value - target);
        float k = (Rate + w * error) * dt;
        float decay = MathF.Exp(-w * dt);
        Rate = (Rate - w * k) * decay;
        Value = Wrap(target + (error + k) * decay);
        return Value;
    }

    private static float Wrap(float a) => MathF.IEEERemainder(a, MathF.PI * 2f);
}
