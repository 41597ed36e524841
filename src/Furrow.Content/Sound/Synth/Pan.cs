namespace Furrow.Content.Sound.Synth;

/// <summary>Constant-power pan gains, so a source keeps its loudness as it moves.</summary>
public readonly record struct Pan(double Left, double Right)
{
    public static Pan At(double position)
    {
        double angle = (Math.Clamp(position, -1, 1) + 1) * Math.PI / 4;
        return new Pan(Math.Cos(angle), Math.Sin(angle));
    }
}
