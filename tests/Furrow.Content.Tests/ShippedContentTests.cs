/*
 * Checks the scene files as shipped: that they load without errors, that their objects can be
 * copied, and that the loading card agrees with the menu on job names. The tests share one lazily
 * loaded library, and each builds its own scenes from it.
 */
using Furrow.Engine;

namespace Furrow.Content.Tests;

public class ShippedContentTests
{
    [Fact]
    public void Every_shipped_scene_loads_and_passes_the_check()
    {
        var result = ShippedContent.Result;
        Assert.True(result.Errors.Count == 0, string.Join("\n", result.Errors));
        Assert.Equal(["Splash", "Mainmanue", "Gameplay", "LoadingCard"], result.Library!.SceneNames);
    }

    /// <summary>The copier refuses state it cannot copy; nothing the shipped scenes hold may be such state.</summary>
    [Theory]
    [InlineData("Splash")]
    [InlineData("Mainmanue")]
    [InlineData("Gameplay")]
    [InlineData("LoadingCard")]
    public void Every_object_of_a_shipped_scene_can_be_copied(string sceneName)
    {
        var host = new HeadlessHost();
        ShippedContent.Result.Library!.RegisterAll(host.Engine.Scenes);
        host.Engine.Scenes.LoadNow(sceneName);
        var scene = host.Engine.Scenes.Active!;
        // Copies join the scene's roots, so the loop runs over a list taken beforehand and not
        // over one that grows under it.
        var roots = new List<GameObject>(scene.Roots);

        foreach (var root in roots) host.Engine.Instantiate(root, root.Transform.Position, root.Transform.Rotation);

        // Each root gains exactly one copy beside it, so three roots become six.
        Assert.Equal(2 * roots.Count, scene.Roots.Count);
    }

    /// <summary>The card shown while a level opens names the job as the menu's level list does, and shows no line by itself.</summary>
    [Fact]
    public void The_loading_card_names_each_job_as_the_menu_does()
    {
        var library = ShippedContent.Result.Library!;
        // Both scenes are built straight from the library, with no host running them, so the texts
        // are those stored in the files.
        var card = library.Source(Furrow.Game.GameState.LoadingCardScene)();
        var menu = library.Source(Furrow.Game.GameState.MenuScene)();
        for (int level = 0; level < Furrow.Game.GameState.LevelCount; level++)
        {
            var line = card.Find($"ui/jobs/job-{level}");
            Assert.True(line != null, $"no line for level {level}");
            Assert.False(line.ActiveSelf);
            var job = menu.Find($"ui/levelpnl/card/level-{level}/name")!.Require<Text>().Value;
            Assert.Equal($"Loading {job}\u2026", line.Require<Text>().Value);
        }
        // Levels count from 0, so a line with the number `LevelCount` would be one job too many.
        Assert.Null(card.Find($"ui/jobs/job-{Furrow.Game.GameState.LevelCount}"));
    }
}
