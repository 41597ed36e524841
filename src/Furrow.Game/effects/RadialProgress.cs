using Furrow.Engine;

namespace Furrow.Game;

/// <summary>A percent bar that fills itself at <see cref="speed"/> percent per second of game time until it shows "Done".</summary>
public sealed class RadialProgress : Behaviour
{
    public Text ProgressIndicator = null!;
    public Image LoadingBar = null!;
    public float currentValue;
    public float speed;

    protected override void Update() =>
        PercentReadout.Apply(ref currentValue, speed, Time.DeltaTime, ProgressIndicator, LoadingBar);
}
