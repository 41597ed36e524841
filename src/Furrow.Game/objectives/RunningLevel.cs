using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// The running level controller and the current level root, as the objective and harvest flows reach them.
/// Read at each step, so a missing controller or level root stops the step that needs it.
/// </summary>
internal static class RunningLevel
{
    public static gamemanager Controller => gamemanager.instac ?? throw new InvalidOperationException("no level controller is running");

    /// <summary>Child <paramref name="index"/> of the level root <c>levels[levelno]</c>.</summary>
    public static GameObject Child(int index) => Controller.levels[Mainmanue.levelno].GetChild(index);

    public static void Drag(GameObject vehicle, float drag) => vehicle.Require<Rigidbody>().Drag = drag;

    public static void SetChaseCamera(float distance, float height)
    {
        var camera = Controller.chasecam.Require<ChaseCameraBase>();
        camera.Distance = distance;
        camera.Height = height;
    }
}
