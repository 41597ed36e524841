using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game;

/// <summary>Turns its object about its own y axis at <see cref="speed"/> degrees per second of game time.</summary>
public sealed class belnarotat1 : Behaviour
{
    public int speed = -200;

    protected override void Update()
    {
        float degrees = speed * Time.DeltaTime;
        if (degrees != 0f) Transform.RotateLocal(Vector3.UnitY, degrees);
    }
}
