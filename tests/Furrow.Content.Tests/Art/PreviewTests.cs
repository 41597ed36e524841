using Furrow.Content.Art;
using Furrow.Engine;

namespace Furrow.Content.Tests.Art;

public class PreviewTests
{
    /// <summary>
    /// Every mesh shows a solid silhouette from the three-quarter view (a mesh wound inside out or
    /// collapsed covers almost nothing). Set FURROW_ART_PREVIEW to a file path to get the contact sheet.
    /// </summary>
    [Fact]
    public void Every_mesh_shows_a_solid_silhouette()
    {
        var names = ArtLibrary.Names.ToList();
        const int tile = 96, perRow = 8;
        var r = new PreviewRenderer(tile * perRow, tile * ((names.Count + perRow - 1) / perRow));
        r.Clear(new Rgba(176, 206, 226));
        for (int i = 0; i < names.Count; i++)
        {
            int covered = r.Draw(ArtLibrary.Shared.Mesh(names[i])!, i % perRow * tile, i / perRow * tile, tile);
            Assert.True(covered > tile * tile / 50, $"{names[i]} covers {covered} pixels");
        }
        if (Environment.GetEnvironmentVariable("FURROW_ART_PREVIEW") is not { Length: > 0 } path) return;
        r.SavePng(path);
        var close = new PreviewRenderer(768, 384);
        close.Clear(new Rgba(176, 206, 226));
        string[] machines = ["tractor", "harvester", "trolley", "seed-drill", "wheat-standing", "cow", "farmhouse", "barn"];
        for (int i = 0; i < machines.Length; i++) close.Draw(ArtLibrary.Shared.Mesh(machines[i])!, i % 4 * 192, i / 4 * 192, 192, yawDegrees: 145);
        close.SavePng(Path.ChangeExtension(path, ".close.png"));
    }

    /// <summary>
    /// The level scene's opening views show the farm: ground, buildings and vehicles fill most of the
    /// frame (a camera looking at the sky or into the ground covers little or all). FURROW_ART_PREVIEW
    /// also writes these views.
    /// </summary>
    [Theory]
    [InlineData(0, "00-intro-flyover")]
    [InlineData(1, "00-intro-flyover")]
    [InlineData(3, "00-intro-flyover")]
    [InlineData(8, "00-intro-flyover")]
    public void Intro_cameras_frame_the_farm(int level, string camera)
    {
        var scene = ShippedContent.Result.Library!.Build(Furrow.Game.GameState.LevelScene, level);
        var root = scene.Find($"level{level}")!;
        root.SetActive(true);
        scene.Find("prefabs")!.SetActive(true);
        scene.Find("prefabs/tarrain0")!.Transform.LocalPosition += new System.Numerics.Vector3(0, -0.01f, 0);
        var cam = root.Find(camera)!.Require<CinematicCamera>();
        var r = new PreviewRenderer(480, 270);
        r.Clear(new Rgba(176, 206, 226));
        int covered = r.DrawScene(scene, cam.Pose);
        Assert.InRange(covered, 480 * 270 / 3, 480 * 270 * 99 / 100);
        if (Environment.GetEnvironmentVariable("FURROW_ART_PREVIEW") is { Length: > 0 } path)
            r.SavePng(Path.ChangeExtension(path, $".level{level}.png"));
    }
}
