using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Content.Tests;

/// <summary>Meshes are made when a build needs them: loading makes none, and a level makes only what it and the shared scenery draw.</summary>
public class MeshOnDemandTests
{
    [Fact]
    public void Loading_makes_no_mesh_and_a_level_asks_only_for_its_own_and_the_shared_ones()
    {
        var asked = new HashSet<string>();
        var options = ShippedContent.Options();
        options.Meshes = name =>
        {
            lock (asked) asked.Add(name);
            return Furrow.Content.Art.ArtLibrary.Shared.Mesh(name);
        };
        var library = SceneLibrary.Load(ShippedContent.Dir, options).Library!;
        Assert.Empty(asked);

        var scene = library.Build(GameState.LevelScene, 7);
        Assert.Contains("terrain-level7", asked);
        Assert.Contains("tractor-body", asked);
        Assert.DoesNotContain("terrain-level9", asked);
        Assert.DoesNotContain("sawmill", asked);
        Assert.DoesNotContain("train-locomotive", asked);
        var ground = scene.Find("level7/ground")!.Require<MeshRenderer>();
        Assert.Same(Furrow.Content.Art.ArtLibrary.Shared.Mesh("terrain-level7"), ground.Mesh);

        // A mesh is made once and shared by every later build.
        Assert.Same(ground.Mesh, library.Build(GameState.LevelScene, 7).Find("level7/ground")!.Require<MeshRenderer>().Mesh);
    }
}
