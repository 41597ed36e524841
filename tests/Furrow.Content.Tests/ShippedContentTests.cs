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
}
