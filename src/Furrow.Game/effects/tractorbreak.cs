using Furrow.Engine;

namespace Furrow.Game;

/// <summary>The harvester's brake button: drag 2 while held, free-driving drag when let go. The tractor is never touched.</summary>
public sealed class tractorbreak : Behaviour
{
    private const float BrakingDrag = 2f;
    private const float DrivingDrag = 0.01f;

    public void breakstart() => HarvesterBody().Drag = BrakingDrag;

    public void breakend() => HarvesterBody().Drag = DrivingDrag;

    private static Rigidbody HarvesterBody() =>
        (gamemanager.instac ?? throw new InvalidOperationException("no level controller is running")).hervester.Require<Rigidbody>();
}
