using System.Collections.Concurrent;
using System.Numerics;
using Furrow.Engine;
using Raylib_cs;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// A mesh uploaded to the GPU, kept in <see cref="MeshData.BackendHandle"/>. Identical vertices (the two
/// triangles of a flat quad share two) are uploaded once, so the software vertex stage shades fewer. A
/// large mesh (the ground) is cut into square pieces by position, each with its own bounds, so the pieces
/// outside the view are not drawn; raylib indexes with 16 bits, so no piece exceeds 65,535 vertices.
/// </summary>
internal sealed unsafe class GpuMesh
{
    private const int MaxVertices = 65535;

    /// <summary>
    /// Meshes above this many triangles, or wider than <see cref="SplitWiderThan"/> metres (the horizon's ring of
    /// hills, of which the view takes in a quarter), are cut into pieces of about <see cref="PieceTriangles"/>.
    /// Smaller pieces cull closer to the view's edge but cost a draw call each, about as much as the triangles
    /// they save (measured on level 0's opening: 256 instead of 1,024 sent 13,000 triangles instead of 15,000
    /// in 53 draw calls instead of 44, for the same main-thread time and a little more rasteriser time).
    /// </summary>
    internal const int SplitAboveTriangles = 4096, PieceTriangles = 1024;

    internal const float SplitWiderThan = 150f;

    private GpuMesh(Mesh[] parts, Vector3[] partMin, Vector3[] partMax, bool opaque)
    {
        Parts = parts; PartMin = partMin; PartMax = partMax; Opaque = opaque;
    }

    /// <summary>Whether every vertex colour is fully opaque (drawing it needs no blending of its own).</summary>
    public bool Opaque { get; }

    public Mesh[] Parts { get; }

    /// <summary>Each part's local bounds.</summary>
    public Vector3[] PartMin { get; }
    public Vector3[] PartMax { get; }

    private static readonly List<MeshData> Uploaded = new();

    /// <summary>Meshes on the GPU now (a new engine of the same content adds none: the watching window's seeks check it).</summary>
    internal static int UploadedCount => Uploaded.Count;

    // Meshes cut and welded ahead by another thread (Prepare), waiting for their upload on the window's thread.
    private static readonly ConcurrentDictionary<MeshData, List<(int[] Order, int[] Indices)>> Welded = new();

    /// <summary>
    /// Cuts and welds the mesh now, on the calling thread (no window needed), so that its first <see cref="For"/>
    /// only uploads: the CPU half of an upload. Safe beside the window's thread; an uploaded mesh is skipped.
    /// </summary>
    public static void Prepare(MeshData data)
    {
        if (data.BackendHandle == null && !Welded.ContainsKey(data)) Welded.TryAdd(data, WeldPieces(data));
    }

    /// <summary>Frees every uploaded mesh (the window is closing) and forgets the handles.</summary>
    public static void UnloadAll()
    {
        foreach (var data in Uploaded)
        {
            if (data.BackendHandle is not GpuMesh m) continue;
            foreach (var part in m.Parts) Raylib.UnloadMesh(part);
            data.BackendHandle = null;
        }
        Uploaded.Clear();
        Welded.Clear();
    }

    public static GpuMesh For(MeshData data)
    {
        if (data.BackendHandle is GpuMesh m) return m;
        m = Upload(data);
        data.BackendHandle = m;
        Uploaded.Add(data);
        return m;
    }

    private static List<(int[] Order, int[] Indices)> WeldPieces(MeshData data)
    {
        var welded = new List<(int[] Order, int[] Indices)>();
        foreach (var triangles in Split(data)) welded.AddRange(Weld(data, triangles));
        return welded;
    }

    private static GpuMesh Upload(MeshData data)
    {
        var parts = new List<Mesh>();
        var mins = new List<Vector3>();
        var maxs = new List<Vector3>();
        foreach (var (order, indices) in Welded.TryRemove(data, out var welded) ? welded : WeldPieces(data))
        {
            parts.Add(UploadPart(data, order, indices));
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            foreach (int v in order) { min = Vector3.Min(min, data.Positions[v]); max = Vector3.Max(max, data.Positions[v]); }
            mins.Add(min); maxs.Add(max);
        }
        bool opaque = true;
        foreach (var c in data.Colors) opaque &= c.A == 255;
        return new GpuMesh(parts.ToArray(), mins.ToArray(), maxs.ToArray(), opaque);
    }

    /// <summary>The triangle numbers of each piece: all in one, or by a square grid over x and z.</summary>
    internal static List<List<int>> Split(MeshData data)
    {
        int triangles = data.Indices.Length / 3;
        var size = data.BoundsMax - data.BoundsMin;
        if (triangles <= SplitAboveTriangles && MathF.Max(size.X, size.Z) <= SplitWiderThan)
            return [Enumerable.Range(0, triangles).ToList()];
        int side = (int)MathF.Ceiling(MathF.Sqrt(triangles / (float)PieceTriangles));
        var cells = new List<int>[side * side];
        for (int i = 0; i < cells.Length; i++) cells[i] = new List<int>();
        for (int t = 0; t < triangles; t++)
        {
            var c = (data.Positions[data.Indices[3 * t]] + data.Positions[data.Indices[3 * t + 1]] + data.Positions[data.Indices[3 * t + 2]]) / 3;
            int cx = Math.Clamp((int)((c.X - data.BoundsMin.X) / MathF.Max(size.X, 1e-6f) * side), 0, side - 1);
            int cz = Math.Clamp((int)((c.Z - data.BoundsMin.Z) / MathF.Max(size.Z, 1e-6f) * side), 0, side - 1);
            cells[cz * side + cx].Add(t);
        }
        return cells.Where(c => c.Count > 0).ToList();
    }

    /// <summary>
    /// The given triangles with identical vertices merged: the source vertex of each new vertex and the new
    /// indices, in as many parts as 16-bit indices need.
    /// </summary>
    internal static List<(int[] Order, int[] Indices)> Weld(MeshData data, List<int> triangles)
    {
        var result = new List<(int[], int[])>();
        var map = new Dictionary<(Vector3, Vector3, Vector2, Rgba), int>();
        var order = new List<int>();
        var indices = new List<int>();
        foreach (int t in triangles)
        {
            if (order.Count + 3 > MaxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int src = data.Indices[3 * t + k];
                var key = (data.Positions[src], data.Normals[src], data.Uvs[src], data.Colors[src]);
                if (!map.TryGetValue(key, out int local)) { local = order.Count; map[key] = local; order.Add(src); }
                indices.Add(local);
            }
        }
        Flush();
        return result;

        void Flush()
        {
            if (indices.Count == 0) return;
            result.Add((order.ToArray(), indices.ToArray()));
            map.Clear(); order.Clear(); indices.Clear();
        }
    }

    private static Mesh UploadPart(MeshData data, int[] vertexMap, int[] indices)
    {
        int n = vertexMap.Length;
        var mesh = new Mesh(n, indices.Length / 3);
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocColors(); mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var nor = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var col = mesh.ColorsAs<Color>();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < n; i++)
        {
            int s = vertexMap[i];
            pos[i] = data.Positions[s];
            nor[i] = data.Normals[s];
            uv[i] = data.Uvs[s];
            var c = data.Colors[s];
            col[i] = new Color(c.R, c.G, c.B, c.A);
        }
        for (int i = 0; i < indices.Length; i++) idx[i] = (ushort)indices[i];
        Raylib.UploadMesh(ref mesh, false);
        ReleaseVertexCopies(ref mesh);
        return mesh;
    }

    /// <summary>
    /// Frees the CPU copies of the vertex data once the GPU holds them: drawing reads only the buffers, and from the
    /// CPU side only whether indices exist (so they stay). About 4 MB in the heaviest level.
    /// </summary>
    private static void ReleaseVertexCopies(ref Mesh mesh)
    {
        Raylib.MemFree(mesh.Vertices); mesh.Vertices = null;
        Raylib.MemFree(mesh.Normals); mesh.Normals = null;
        Raylib.MemFree(mesh.TexCoords); mesh.TexCoords = null;
        Raylib.MemFree(mesh.Colors); mesh.Colors = null;
    }
}
