using System.Numerics;
using Furrow.Content.Art;
using Furrow.Engine;

namespace Furrow.Content.Tests.Art;

public class TerrainMeshTests
{
    public static TheoryData<string> GroundShapes => new(TerrainCatalog.Names);

    /// <summary>
    /// Level stretches are drawn as merged blocks: a block edge that skips a vertex of its neighbour's edge leaves a
    /// crack the sky shows through. Every edge inside the ground must be shared by exactly two triangles, wound
    /// opposite ways; only the ground's outer edge (and the rim of a hole) belongs to one.
    /// </summary>
    [Theory]
    [MemberData(nameof(GroundShapes))]
    public void Ground_meshes_are_closed_over_every_inner_edge(string shape)
    {
        var ground = ArtLibrary.Shared.GroundOf(shape)!;
        var mesh = ArtLibrary.Shared.Mesh("terrain-" + shape)!;
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int t = 0; t < mesh.Indices.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                var a = mesh.Positions[mesh.Indices[t + k]];
                var b = mesh.Positions[mesh.Indices[t + (k + 1) % 3]];
                edges[(a, b)] = edges.GetValueOrDefault((a, b)) + 1;
            }
        var min = ground.Origin;
        var max = ground.Origin + new Vector3((ground.Columns - 1) * ground.CellSize, 0, (ground.Rows - 1) * ground.CellSize);
        bool OnOuterEdge(Vector3 p) =>
            MathF.Abs(p.X - min.X) < 1e-3f || MathF.Abs(p.X - max.X) < 1e-3f || MathF.Abs(p.Z - min.Z) < 1e-3f || MathF.Abs(p.Z - max.Z) < 1e-3f;
        var open = new List<string>();
        foreach (var ((a, b), n) in edges)
        {
            Assert.True(n == 1, $"{shape}: edge {a} → {b} is used {n} times the same way");
            if (edges.ContainsKey((b, a))) continue;
            bool border = OnOuterEdge(a) && OnOuterEdge(b) && (MathF.Abs(a.X - b.X) < 1e-3f || MathF.Abs(a.Z - b.Z) < 1e-3f);
            bool hole = !ground.Shape.IsDrawn(Vector3.Min(a, b) - new Vector3(ground.CellSize / 2), Vector3.Max(a, b) + new Vector3(ground.CellSize / 2));
            if (!border && !hole && !NextToHole(ground, a, b)) open.Add($"{a} → {b}");
        }
        Assert.True(open.Count == 0, $"{shape}: {open.Count} open inner edges, e.g. {string.Join("; ", open.Take(3))}");
    }

    /// <summary>An edge on the rim of a hole borders a cell that is not drawn.</summary>
    private static bool NextToHole(Terrain ground, Vector3 a, Vector3 b)
    {
        var mid = (a + b) / 2;
        float s = ground.CellSize;
        foreach (var d in (ReadOnlySpan<Vector3>)[new(s / 2, 0, 0), new(-s / 2, 0, 0), new(0, 0, s / 2), new(0, 0, -s / 2)])
        {
            var c = mid + d;
            int col = (int)MathF.Floor((c.X - ground.Origin.X) / s), row = (int)MathF.Floor((c.Z - ground.Origin.Z) / s);
            if (col < 0 || row < 0 || col >= ground.Columns - 1 || row >= ground.Rows - 1) continue;
            var lo = ground.Origin + new Vector3(col * s, 0, row * s);
            if (!ground.Shape.IsDrawn(lo, lo + new Vector3(s, 0, s))) return true;
        }
        return false;
    }

    /// <summary>The level farm core merges into big blocks, so the ground draws far fewer triangles than its grid has cells.</summary>
    [Fact]
    public void Level_ground_is_merged_into_blocks()
    {
        var ground = ArtLibrary.Shared.GroundOf("farmstead")!;
        var mesh = ArtLibrary.Shared.Mesh("terrain-farmstead")!;
        int cells = (ground.Columns - 1) * (ground.Rows - 1);
        Assert.True(mesh.Indices.Length / 3 < cells * 2 * 0.75, $"{mesh.Indices.Length / 3} triangles for {cells} cells");
    }

    /// <summary>Squares of two colours, 10 m a side, on a grid whose middle is off the origin: any swapped or shifted axis shows.</summary>
    private sealed class Checkerboard : TerrainShape
    {
        public static readonly Rgba Dark = new(40, 60, 30), Light = new(220, 200, 160);
        public override string Name => "checkerboard";
        public override int Columns => 31;
        public override int Rows => 31;
        public override float CellSize => 3f;
        public override Vector3 Centre => new(17f, 0, -9f);
        public override float HeightAt(float x, float z) => x > 20f ? 0.05f * (x - 20f) : 0f;
        public override Rgba ColorAt(float x, float z, float height) =>
            ((int)MathF.Floor(x / 10f) + (int)MathF.Floor(z / 10f)) % 2 == 0 ? Dark : Light;
    }

    /// <summary>
    /// The mesh's texture coordinates must land on the colour map's texel for the same ground point: a flipped or
    /// shifted axis would put the farm track in the meadow.
    /// </summary>
    [Fact]
    public void Colour_map_texels_sit_under_the_mesh_points_of_the_same_place()
    {
        var shape = new Checkerboard();
        var ground = Terrain.Generate(shape);
        var mesh = ground.BuildMesh("checkerboard");
        var (w, h, rgba) = ground.BuildColorMap();
        int checkedPoints = 0;
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            var p = mesh.Positions[i];
            float ex = MathF.Abs(p.X / 10f - MathF.Round(p.X / 10f)) * 10f, ez = MathF.Abs(p.Z / 10f - MathF.Round(p.Z / 10f)) * 10f;
            if (ex < 1f || ez < 1f) continue; // a texel's width from a square's edge
            var uv = mesh.Uvs[i];
            int tx = Math.Clamp((int)(uv.X * w), 0, w - 1), ty = Math.Clamp((int)(uv.Y * h), 0, h - 1);
            int o = (ty * w + tx) * 4;
            var found = new Rgba(rgba[o], rgba[o + 1], rgba[o + 2]);
            Assert.True(found == shape.ColorAt(p.X, p.Z, p.Y), $"at ({p.X}, {p.Z}) the map has {found}");
            checkedPoints++;
        }
        Assert.True(checkedPoints > 100, "too few points away from the squares' edges");
    }

    /// <summary>A ground split by a slanted edge: dark on one side of x = 0.4 z + 5, light on the other.</summary>
    private sealed class SlantedEdge : TerrainShape
    {
        public override string Name => "slanted-edge";
        public override int Columns => 31;
        public override int Rows => 31;
        public override float CellSize => 3f;
        public override float HeightAt(float x, float z) => 0f;
        public override Rgba ColorAt(float x, float z, float height) => x < 0.4f * z + 5f ? Checkerboard.Dark : Checkerboard.Light;
    }

    /// <summary>
    /// A texel the edge crosses takes a share of each side, as much as it covers: a map sampled once at each texel's
    /// centre is all one side or the other, and the filtered edge then runs in texel-sized steps.
    /// </summary>
    [Fact]
    public void Colour_map_texels_on_an_edge_blend_the_two_sides_by_cover()
    {
        var ground = Terrain.Generate(new SlantedEdge());
        var (w, h, rgba) = ground.BuildColorMap();
        float step = ground.MapSize / w;
        int rowsChecked = 0;
        for (int j = 0; j < h; j++)
        {
            // Along a row, the light share summed over its texels is how far past the edge the row runs.
            float z = ground.Origin.Z + (j + 0.5f) * step;
            float edge = (0.4f * z + 5f - ground.Origin.X) / step;
            if (edge < 2 || edge > w - 2) continue;
            float light = 0;
            for (int i = 0; i < w; i++)
                light += (rgba[(j * w + i) * 4] - Checkerboard.Dark.R) / (float)(Checkerboard.Light.R - Checkerboard.Dark.R);
            Assert.InRange(light, w - edge - 0.3f, w - edge + 0.3f);
            rowsChecked++;
        }
        Assert.True(rowsChecked > h / 2, $"only {rowsChecked} rows cross the edge");
    }

    public static TheoryData<string> MeshesWithFarVersions =>
        new(ArtLibrary.Names.Where(n => ArtLibrary.Shared.Mesh(n)?.Far != null));

    /// <summary>A far version exists to be cheaper, and must stand where the near one does (no pop in place or size).</summary>
    [Theory]
    [MemberData(nameof(MeshesWithFarVersions))]
    public void Far_versions_are_cheaper_and_fill_the_same_space(string name)
    {
        var near = ArtLibrary.Shared.Mesh(name)!;
        var far = near.Far!;
        Assert.True(far.Indices.Length < near.Indices.Length / 2, $"{far.Name}: {far.Indices.Length / 3} triangles against {near.Indices.Length / 3}");
        Assert.True(near.FarDistance > 20f, $"{name} turns coarse at {near.FarDistance} m, too near");
        var size = near.BoundsMax - near.BoundsMin;
        Assert.True(Vector3.Distance(near.BoundsMin, far.BoundsMin) < 0.25f * size.Length() &&
                    Vector3.Distance(near.BoundsMax, far.BoundsMax) < 0.25f * size.Length(),
            $"{far.Name} bounds {far.BoundsMin}..{far.BoundsMax} against {near.BoundsMin}..{near.BoundsMax}");
    }

    /// <summary>A ground drawn without its colour map is plain white: every shipped ground takes the map of its own mesh's name.</summary>
    [Fact]
    public void Every_shipped_ground_is_coloured_by_its_own_colour_map()
    {
        var library = ShippedContent.Result.Library!;
        var grounds = new List<string>();
        foreach (var sceneName in library.SceneNames)
            for (int level = 0; level < Furrow.Game.GameState.LevelCount; level++)
                foreach (var o in library.Build(sceneName, level).AllObjects())
                    if (o.GetComponent<MeshRenderer>() is { Mesh: { } mesh } r && mesh.Name.StartsWith("terrain", StringComparison.Ordinal))
                    {
                        Assert.True(r.SharedMaterial.Texture == mesh.Name, $"{o.Path} draws {mesh.Name} with texture '{r.SharedMaterial.Texture}'");
                        grounds.Add(o.Path);
                    }
        Assert.Contains(grounds, p => p.EndsWith("/ground", StringComparison.Ordinal));
    }
}
