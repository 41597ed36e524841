/*
 * Checks that the menu's loading tip follows the current key bindings. Each case starts from reset
 * state and empty in-memory preferences, loads the menu, rebinds keys and then shows the panel.
 * The rebinding comes after the menu has loaded but before the panel is activated, so a text fixed
 * at load time would fail.
 */
using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Content.Tests;

/// <summary>The shipped menu's loading tip names the keys the player bound, not the ones the game ships with.</summary>
[Collection(LevelSceneState.Name)]
public class LoadingTipTests
{
    [Theory]
    [InlineData(Key.None, Key.None, "Tip: hold Space for the hand brake, press C to change the camera.")]
    [InlineData(Key.B, Key.None, "Tip: hold B for the hand brake, press C to change the camera.")]
    [InlineData(Key.B, Key.V, "Tip: hold B for the hand brake, press V to change the camera.")]
    public void The_loading_tip_reads_the_bindings_when_it_shows(Key handBrake, Key camera, string expected)
    {
        GameState.ResetProcessState();
        var host = new HeadlessHost(new EngineOptions { Prefs = PreferenceStore.InMemory() });
        ShippedContent.Result.Library!.RegisterAll(host.Engine.Scenes);
        host.Engine.Scenes.LoadNow(GameState.MenuScene);
        host.Step();
        var keys = InputActions.Of(host.Engine);
        // Key.None in a row means the binding is left at its default, not cleared. Rebind returns
        // null when it accepts the key.
        if (handBrake != Key.None) Assert.Null(keys.Rebind(InputAction.HandBrake, handBrake));
        if (camera != Key.None) Assert.Null(keys.Rebind(InputAction.Camera, camera));

        var panel = host.Engine.Scenes.Active!.Find("ui/Loadingpanal")!;
        panel.SetActive(true);

        Assert.Equal(expected, host.Engine.Scenes.Active!.Find("ui/Loadingpanal/card/body")!.Require<Text>().Value);
        Assert.Equal(0, host.Engine.Log.FailureCount);
    }
}
