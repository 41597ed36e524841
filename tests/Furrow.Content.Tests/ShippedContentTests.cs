using Furrow.Engine;

namespace Furrow.Content.Tests;

public class ShippedContentTests
{
    [Fact]
    public void Every_shipped_scene_loads_and_passes_the_check()
    {
        var result = ShippedContent.Result;
        Assert.True(result.Errors.Count == 0, string.Join("\n", result.Errors));
        Assert.Equal(["Splash", "Mainmanue", "Gameplay"], result.Library!.SceneNames);
    }

    /// <summary>The copier refuses state it cannot copy; nothing the shipped scenes hold may be such state.</summary>
    [Theory]
    [InlineData("Splash")]
    [InlineData("Mainmanue")]
    [InlineData("Gameplay")]
    public void Every_object_of_a_shipped_scene_can_be_copied(string sceneName)
    {
        var host = new HeadlessHost();
        ShippedContent.Result.Library!.RegisterAll(host.Engine.Scenes);
        host.Engine.Scenes.LoadNow(sceneName);
        var scene = host.Engine.Scenes.Active!;
        var roots = new List<GameObject>(scene.Roots);

        foreach (var root in roots) host.Engine.Instantiate(root, root.Transform.Position, root.Transform.Rotation);

        Assert.Equal(2 * roots.Count, scene.Roots.Count);
    }
}
