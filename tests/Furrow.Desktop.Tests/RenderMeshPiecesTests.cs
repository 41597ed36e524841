using System.Numerics;
using Furrow.Content.Art;
using Furrow.Desktop.Rendering;
using Furrow.Engine;
using Xunit;

namespace Furrow.Desktop.Tests;

/// <summary>
/// What is uploaded for a mesh (welded vertices, the ground cut into pieces) draws exactly the mesh's
/// triangles: each once, with the same corners in the same order, and within 16-bit indices.
/// </summary>
public sealed class RenderMeshPiecesTests
{
    public static TheoryData<string> Meshes => new() { "terrain", "wheat-standing", "harvester", "fence", "silo" };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Uploaded_pieces_draw_the_same_triangles(string name)
    {
        var mesh = ArtLibrary.Shared.Mesh(name)!;
        var expected = Triangles(mesh, Enumerable.Range(0, mesh.Positions.Length).ToArray(), mesh.Indices);
        var drawn = new List<string>();
        var pieces = GpuMesh.Split(mesh);
        foreach (var piece in pieces)
            foreach (var (order, indices) in GpuMesh.Weld(mesh, piece))
            {
                Assert.True(order.Length <= 65535, $"{name}: a part of {order.Length} vertices");
                Assert.True(indices.All(i => i >= 0 && i < order.Length));
                drawn.AddRange(Triangles(mesh, order, indices));
            }
        Assert.Equal(expected.Order(StringComparer.Ordinal), drawn.Order(StringComparer.Ordinal));
        if (mesh.Indices.Length / 3 > GpuMesh.SplitAboveTriangles) Assert.True(pieces.Count > 1, $"{name} was not cut into pieces");
    }

    [Fact]
    public void A_flat_quad_shares_its_diagonal_and_a_different_colour_does_not()
    {
        var b = new MeshBuilder();
        b.Quad(new(0, 0, 0), new(0, 0, 1), new(1, 0, 1), new(1, 0, 0), Rgba.White);
        b.Quad(new(1, 0, 0), new(1, 0, 1), new(2, 0, 1), new(2, 0, 0), Rgba.Black);
        var mesh = b.Build("two quads");
        var (order, _) = Assert.Single(GpuMesh.Weld(mesh, Enumerable.Range(0, 4).ToList()));
        Assert.Equal(8, order.Length); // 4 a quad: the shared edge differs in colour
    }

    private static IEnumerable<string> Triangles(MeshData m, int[] order, int[] indices)
    {
        for (int t = 0; t < indices.Length; t += 3)
            yield return string.Join(" ", Enumerable.Range(0, 3).Select(k => Corner(m, order[indices[t + k]])));
    }

    // Welding takes -0 and 0 as one value, as the GPU does.
    private static string Corner(MeshData m, int v) =>
        FormattableString.Invariant($"{m.Positions[v] + Vector3.Zero}|{m.Normals[v] + Vector3.Zero}|{m.Uvs[v] + Vector2.Zero}|{m.Colors[v]}");
}
