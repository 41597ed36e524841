/*
 * Checks the generated art against what drawing and collision need from it. Solids made directly
 * with the mesh builder are tested for winding, while named meshes, textures and ground shapes
 * come from their libraries and are tested for repeatability, size, pixel layout and height. The
 * last test ties two outputs together, since the ground mesh that is seen and the height grid the
 * collider gets must describe the same surface.
 */
using System.Numerics;
using Furrow.Content.Art;
using Furrow.Engine;

namespace Furrow.Content.Tests.Art;

public class ArtTests
{
    /// <summary>
    /// The two prisms pass the same triangle in opposite point orders, so the builder must face the
    /// sides outwards whichever way the outline runs. The turned box does the same for a rotated
    /// and unevenly scaled transform.
    /// </summary>
    public static TheoryData<string, Action<MeshBuilder>> Solids => new()
    {
        { "box", b => b.Box(new(1, 2, 3), new(2, 1, 4), Rgba.White) },
        { "cylinder", b => b.Cylinder(new(0, -1, 0), 1, 0.6f, 2, 9, Rgba.White) },
        { "cone", b => b.Cylinder(Vector3.Zero, 1, 0, 2, 7, Rgba.White) },
        { "sphere", b => b.Sphere(new(0, 1, 0), new(1, 0.5f, 2), 4, 7, Rgba.White) },
        { "prism", b => b.Prism(-1, 1, [new(0, -1), new(0, 1), new(1.5f, 0)], Rgba.White) },
        { "prism, other order", b => b.Prism(-1, 1, [new(1.5f, 0), new(0, 1), new(0, -1)], Rgba.White) },
        { "turned box", b => b.With(new(3, 0, 0), new(30, 45, 60), new(2, 1, 1), () => b.Box(Vector3.Zero, Vector3.One, Rgba.White)) },
    };

    /// <summary>Faces wound the wrong way vanish under back-face culling; every face of a closed solid must face out.</summary>
    [Theory]
    [MemberData(nameof(Solids))]
    public void Closed_solids_face_outwards(string what, Action<MeshBuilder> build)
    {
        var b = new MeshBuilder();
        build(b);
        var m = b.Build(what);
        // The mean of the vertices lies inside a convex solid, so a face points outwards when its
        // normal leans away from this point. A hollow or concave shape added to the data could
        // break that reasoning.
        var center = m.Positions.Aggregate(Vector3.Zero, (s, p) => s + p) / m.Positions.Length;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var (p0, p1, p2) = (m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]]);
            // A triangle with no area normalises to NaN, which fails both comparisons below, so a
            // cone's tip must not leave collapsed faces behind.
            var wound = Vector3.Normalize(Vector3.Cross(p1 - p0, p2 - p0));
            var faceCenter = (p0 + p1 + p2) / 3;
            Assert.True(Vector3.Dot(wound, faceCenter - center) > 0, $"{what}: face {t / 3} faces inwards");
            // 0.999 allows about 2.5 degrees between the stored normal and the winding, so these
            // solids need flat shading: normals smoothed across the sphere's few facets would
            // fail.
            Assert.True(Vector3.Dot(wound, m.Normals[m.Indices[t]]) > 0.999f, $"{what}: face {t / 3} normal disagrees with its winding");
        }
    }

    [Fact]
    public void Every_named_mesh_builds_the_same_each_time_within_a_vertex_budget()
    {
        // A second library, so two separately obtained results are compared and not one mesh with
        // itself.
        var again = new ArtLibrary();
        foreach (var name in ArtLibrary.Names)
        {
            var m = ArtLibrary.Shared.Mesh(name)!;
            var n = again.Mesh(name)!;
            Assert.True(m.Indices.Length > 0, name);
            Assert.Equal(m.Positions, n.Positions);
            Assert.Equal(m.Colors, n.Colors);
            Assert.True(m.Positions.Length <= (name.StartsWith("terrain", StringComparison.Ordinal) ? 40_000 : 6_000), $"{name} has {m.Positions.Length} vertices");
        }
        Assert.Null(ArtLibrary.Shared.Mesh("spaceship"));
    }

    /// <summary>Sizes in metres that the driving and the scenes rely on: things stand on the ground and are life-sized.</summary>
    [Theory]
    [InlineData("tractor", 2.6, 3.2, 4.8)]
    [InlineData("harvester", 3.6, 4.2, 9.5)]
    [InlineData("trolley", 1.3, 1.7, 5.5)]
    [InlineData("farmer", 1.7, 2.1, 0.6)]
    [InlineData("cow", 1.4, 1.8, 2.5)]
    [InlineData("barn", 8.5, 9.5, 15)]
    public void Meshes_stand_on_the_ground_at_life_size(string name, double minHeight, double maxHeight, double maxLength)
    {
        var m = ArtLibrary.Shared.Mesh(name)!;
        // With the base held within 5 cm of zero, the top's Y below can stand for the height.
        Assert.InRange(m.BoundsMin.Y, -0.05f, 0.05f);
        Assert.InRange(m.BoundsMax.Y, minHeight, maxHeight);
        Assert.InRange(m.BoundsMax.Z - m.BoundsMin.Z, 0.1, maxLength);
    }

    [Fact]
    public void Textures_are_whole_rgba_images_and_water_tiles_seamlessly_as_it_scrolls()
    {
        foreach (var name in TextureLibrary.Names)
        {
            var (w, h, px) = TextureLibrary.Shared.Get(name)!.Value;
            // The bit test passes only for a width that is a power of two: 64 & 63 is 0, but 96 &
            // 95 is 64.
            Assert.True(w > 0 && h > 0 && (w & (w - 1)) == 0, name);
            Assert.Equal(w * h * 4, px.Length);
        }
        Assert.Null(TextureLibrary.Shared.Get("marble"));

        var (ww, wh, water) = TextureLibrary.Shared.Get("water")!.Value;
        int seam = 0, inside = 0;
        for (int y = 0; y < wh; y++)
        {
            // Compares the blue byte of each row's last pixel with that of its first, the two that
            // meet when the texture repeats sideways. The step between the first two columns shows
            // how much neighbours normally differ, and the seam may exceed the largest of those by
            // 2 at most.
            seam = Math.Max(seam, Math.Abs(water[(y * ww + ww - 1) * 4 + 2] - water[y * ww * 4 + 2]));
            inside = Math.Max(inside, Math.Abs(water[(y * ww + 1) * 4 + 2] - water[y * ww * 4 + 2]));
        }
        Assert.True(seam <= inside + 2, $"seam step {seam} > neighbour step {inside}");
    }

    [Fact]
    public void The_farm_is_flat_over_the_play_area_and_the_horizon_lies_below_every_level_ground_there()
    {
        var farm = TerrainCatalog.Get("farm")!;
        Assert.Equal(0, farm.HeightAt(100, -120));
        Assert.True(farm.HeightAt(195, 195) > 3);
        var horizon = TerrainCatalog.Get("horizon")!;
        foreach (var name in TerrainCatalog.Names)
        {
            // The horizon has to be skipped because the comparison is strict and it cannot lie
            // above itself.
            if (name is "farm" or "horizon") continue;
            var shape = TerrainCatalog.Get(name)!;
            for (float x = -125; x <= 125; x += 25)
                for (float z = -125; z <= 125; z += 25)
                    Assert.True(shape.HeightAt(x, z) > horizon.HeightAt(x, z), $"{name} at ({x}, {z}) is not above the horizon ground");
        }
    }

    /// <summary>
    /// Taken from the catalog, so a newly added shape is tested without a change here.
    /// </summary>
    public static TheoryData<string> GroundShapes => new(TerrainCatalog.Names);

    [Theory]
    [MemberData(nameof(GroundShapes))]
    public void Each_ground_mesh_follows_the_heights_its_collider_gets(string shape)
    {
        var ground = ArtLibrary.Shared.GroundOf(shape)!;
        Assert.Equal(ground.Columns * ground.Rows, ground.Heights.Length);
        var mesh = ArtLibrary.Shared.Mesh("terrain-" + shape)!;
        foreach (var p in mesh.Positions.Take(3000))
        {
            // Turns a vertex position back into its grid cell; with an origin at -10 and cells of
            // 2, x = -4 gives column 3. Rounding matters, as a cast alone would turn 2.9999 into
            // column 2. Heights are stored row by row along Z, hence r * Columns + c.
            int c = (int)MathF.Round((p.X - ground.Origin.X) / ground.CellSize), r = (int)MathF.Round((p.Z - ground.Origin.Z) / ground.CellSize);
            Assert.Equal(ground.Heights[r * ground.Columns + c], p.Y, 3);
        }
    }
}
