/*
 * Checks that an object listing levels 0, 1, 3 and 4 stays active in those and is switched off in
 * others, after one frame.
 */
using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Game.Tests.Scenery;

public class ShownInLevelsTests
{
    [Theory]
    [InlineData(0, true)]
    [InlineData(3, true)]
    [InlineData(7, false)]
    [InlineData(12, false)]
    public void Shared_scenery_stays_only_in_its_levels(int level, bool shown)
    {
        // The level number is static and outlives a test, so the reset comes first and the row's
        // level is written after it.
        GameState.ResetProcessState();
        Mainmanue.levelno = level;
        var host = new HeadlessHost();
        var farm = new GameObject("farm");
        farm.AddComponent<ShownInLevels>().levels = [0, 1, 3, 4];
        host.Engine.Scenes.Register("Gameplay", () =>
        {
            var scene = new Scene("Gameplay");
            scene.AddRoot(farm);
            return scene;
        });
        host.Engine.Scenes.LoadNow("Gameplay");
        host.Step();
        Assert.Equal(shown, farm.ActiveSelf);
    }
}
