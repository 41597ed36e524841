/*
 * Loads a set of guidance objects from scene text and checks that they come up hidden when the
 * scene has no level. The test copies the content's yaml files into a temporary folder, swaps in
 * its own splash scene, loads the folder as a library and runs the resulting scene headless for
 * three frames. Copy does the file work, and the folder is deleted however the test ends.
 */
using Furrow.Content;
using Furrow.Runtime.Boot;
using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Autoplay.Tests;

/// <summary>The guidance objects as a level scene file gives them (the wiring the level scene is meant to carry).</summary>
public class GuidanceContentTests
{
    /// <summary>
    /// The scene name and the splash.yaml file it is written to both stand in for the splash scene,
    /// so the library hands it out under GameState.SplashScene.
    /// </summary>
    private const string Scene = """
        scene: Splash
        objects:
          - name: guidance-beacon
            components:
              MeshRenderer: {mesh: beacon, unlit: true, transparent: true}
              ObjectiveBeacon: {Height: 0, Bob: 0.4, BobRate: 0.5}
          - name: ui
            components:
              Canvas: {}
            children:
              - name: guidance
                components:
                  RectTransform: {anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0]}
                children:
                  - name: objective-arrow
                    components:
                      RectTransform: {sizeDelta: [64, 64], rotation: 45}
                      Image: {Color: "#f2c94c"}
                      ObjectiveArrow: {Margin: 70}
                  - name: speedometer
                    components:
                      RectTransform: {anchorMin: [0, 1], anchorMax: [0, 1], anchoredPosition: [110, -130], sizeDelta: [180, 44]}
                      Text: {Value: "0 km/h", FontSize: 28}
                      Speedometer: {}
        """;

    [Fact]
    public void The_guidance_objects_load_from_a_scene_file_and_start_hidden_without_a_level()
    {
        // The process id in the name keeps two test processes running at once out of each other's
        // folder.
        var dir = Path.Combine(Path.GetTempPath(), $"furrow-guidance-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        try
        {
            // The shipped content with the guidance in place of the splash scene.
            Copy(SceneLibrary.DefaultContentDir(), dir);
            // Written after the copy, because Copy overwrites and would put the shipped splash
            // scene back.
            File.WriteAllText(Path.Combine(dir, "splash.yaml"), Scene);
            var result = SceneLibrary.Load(dir, GameBootstrap.CreateContentOptions());
            Assert.Empty(result.Errors);

            GameState.ResetProcessState();
            var host = new HeadlessHost();
            host.Engine.Scenes.Register("Test", result.Library!.Source(GameState.SplashScene));
            host.Engine.Scenes.LoadNow("Test");
            host.Step(3);

            var scene = host.Engine.Scenes.Active!;
            Assert.Equal(0, host.Engine.Log.FailureCount);
            Assert.False(scene.Find("guidance-beacon")!.Require<MeshRenderer>().Enabled);
            Assert.False(scene.Find("ui/guidance/objective-arrow")!.Require<Image>().Enabled);
            // 45 is the rotation given in the scene text: it was read, and three hidden frames
            // have not turned the arrow.
            Assert.Equal(45f, scene.Find("ui/guidance/objective-arrow")!.Require<RectTransform>().Rotation);
            Assert.False(scene.Find("ui/guidance/speedometer")!.Require<Text>().Enabled);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private static void Copy(string from, string to)
    {
        // Subfolders are searched too, and each file keeps its relative path in the target, so
        // references by folder still resolve.
        foreach (var file in Directory.GetFiles(from, "*.yaml", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
