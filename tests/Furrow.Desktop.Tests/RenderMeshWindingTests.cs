using System.Numerics;
using Furrow.Content.Art;
using Furrow.Engine;
using Xunit;

namespace Furrow.Desktop.Tests;

/// <summary>
/// The renderer culls back faces (counter-clockwise is the front), so a triangle wound the wrong way is a
/// hole in the model. Every generated mesh is checked: each triangle's winding agrees with its vertex
/// normals (the lighting), and it faces out of the solid it bounds — a ray from its middle along its
/// normal crosses the rest of that solid an even number of times, and one against its normal an odd
/// number (both odd: a face buried against a neighbouring part, never seen). A solid is a set of triangles joined by
/// shared edges (the parts a mesh is built from overlap one another, and may touch at a corner). Large grounds must face up.
/// </summary>
public sealed class RenderMeshWindingTests
{
    private const int RayCheckUpToTriangles = 6000;

    [Fact]
    public void Every_generated_mesh_faces_outward()
    {
        var offenders = new List<string>();
        foreach (var name in ArtLibrary.Names.Order(StringComparer.Ordinal))
        {
            var mesh = ArtLibrary.Shared.Mesh(name)!;
            var bad = Offenders(mesh);
            if (bad.Count > 0)
                offenders.Add($"{name}: {bad.Count} of {mesh.Indices.Length / 3} triangles ({string.Join(", ", bad.Take(5))}{(bad.Count > 5 ? ", …" : "")})");
        }
        Assert.True(offenders.Count == 0, "meshes with triangles facing inward or against their normals:\n" + string.Join("\n", offenders));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 12)]
    public void A_box_with_faces_turned_inward_is_caught(bool flipped, int expected)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(1, 2, 3), new Vector3(2, 1, 4), Rgba.White);
        var mesh = b.Build("box");
        if (flipped)
            for (int t = 0; t < mesh.Indices.Length; t += 3)
            {
                (mesh.Indices[t + 1], mesh.Indices[t + 2]) = (mesh.Indices[t + 2], mesh.Indices[t + 1]);
                for (int k = 0; k < 3; k++) mesh.Normals[mesh.Indices[t + k]] = -mesh.Normals[mesh.Indices[t + k]];
            }
        Assert.Equal(expected, Offenders(mesh).Count);
    }

    /// <summary>The triangles that are wound against their normals or face into their solid, as "#index why".</summary>
    private static List<string> Offenders(MeshData mesh)
    {
        var bad = new List<string>();
        var p = mesh.Positions;
        var idx = mesh.Indices;
        int triangles = idx.Length / 3;
        var solid = triangles > RayCheckUpToTriangles ? [] : Solids(mesh);
        // Slightly off the normal, so that a ray never runs exactly through a shared edge and counts it twice.
        var skew = new Vector3(0.0137f, 0.0071f, 0.0193f);
        for (int t = 0; t < triangles; t++)
        {
            int i0 = idx[3 * t], i1 = idx[3 * t + 1], i2 = idx[3 * t + 2];
            var n = Vector3.Cross(p[i1] - p[i0], p[i2] - p[i0]);
            if (n.LengthSquared() < 1e-12f) continue;
            n = Vector3.Normalize(n);
            if (Vector3.Dot(n, mesh.Normals[i0] + mesh.Normals[i1] + mesh.Normals[i2]) <= 0) { bad.Add($"#{t} against its normals"); continue; }
            if (triangles > RayCheckUpToTriangles)
            {
                if (n.Y <= 0) bad.Add($"#{t} faces down");
                continue;
            }
            var middle = (p[i0] + p[i1] + p[i2]) / 3;
            int ahead = Crossings(mesh, solid, t, middle + n * 1e-4f, Vector3.Normalize(n + skew));
            int behind = Crossings(mesh, solid, t, middle - n * 1e-4f, Vector3.Normalize(-n + skew));
            if (ahead % 2 == 1 && behind % 2 == 0) bad.Add($"#{t} faces inward");
        }
        return bad;
    }

    private static int Crossings(MeshData mesh, int[] solid, int self, Vector3 from, Vector3 dir)
    {
        var p = mesh.Positions;
        var idx = mesh.Indices;
        int crossings = 0;
        for (int u = 0; u < idx.Length / 3; u++)
            if (u != self && solid[u] == solid[self] && Hits(from, dir, p[idx[3 * u]], p[idx[3 * u + 1]], p[idx[3 * u + 2]])) crossings++;
        return crossings;
    }

    /// <summary>For each triangle, the number of the solid it belongs to: triangles sharing an edge are one solid.</summary>
    private static int[] Solids(MeshData mesh)
    {
        int triangles = mesh.Indices.Length / 3;
        var parent = Enumerable.Range(0, triangles).ToArray();
        int Root(int x) { while (parent[x] != x) x = parent[x] = parent[parent[x]]; return x; }
        var firstWith = new Dictionary<(Vector3, Vector3), int>();
        for (int t = 0; t < triangles; t++)
            for (int k = 0; k < 3; k++)
            {
                var a = mesh.Positions[mesh.Indices[3 * t + k]];
                var b = mesh.Positions[mesh.Indices[3 * t + (k + 1) % 3]];
                var edge = a.X < b.X || (a.X == b.X && (a.Y < b.Y || (a.Y == b.Y && a.Z <= b.Z))) ? (a, b) : (b, a);
                if (firstWith.TryGetValue(edge, out int other)) parent[Root(t)] = Root(other);
                else firstWith[edge] = t;
            }
        var solid = new int[triangles];
        for (int t = 0; t < triangles; t++) solid[t] = Root(t);
        return solid;
    }

    /// <summary>Whether the ray from <paramref name="o"/> along <paramref name="d"/> passes through triangle a-b-c.</summary>
    private static bool Hits(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a; var e2 = c - a;
        var h = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, h);
        if (MathF.Abs(det) < 1e-9f) return false;
        float inv = 1 / det;
        var s = o - a;
        float u = inv * Vector3.Dot(s, h);
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float v = inv * Vector3.Dot(d, q);
        if (v < 0 || u + v > 1) return false;
        return inv * Vector3.Dot(e2, q) > 1e-5f;
    }
}
