using Furrow.Engine;
using Raylib_cs;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// A mesh uploaded to the GPU, kept in <see cref="MeshData.BackendHandle"/>. raylib indexes with 16 bits,
/// so a larger mesh is split into parts of at most 65,535 vertices.
/// </summary>
internal sealed unsafe class GpuMesh
{
    private const int MaxVertices = 65535;

    private GpuMesh(Mesh[] parts) => Parts = parts;

    public Mesh[] Parts { get; }

    private static readonly List<MeshData> Uploaded = new();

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
    }

    public static GpuMesh For(MeshData data)
    {
        if (data.BackendHandle is GpuMesh m) return m;
        m = Upload(data);
        data.BackendHandle = m;
        Uploaded.Add(data);
        return m;
    }

    private static GpuMesh Upload(MeshData data)
    {
        if (data.Positions.Length <= MaxVertices) return new GpuMesh([UploadPart(data, null, data.Indices)]);
        var parts = new List<Mesh>();
        var map = new Dictionary<int, int>();
        var order = new List<int>();
        var indices = new List<int>();
        for (int t = 0; t < data.Indices.Length; t += 3)
        {
            if (order.Count + 3 > MaxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int src = data.Indices[t + k];
                if (!map.TryGetValue(src, out int local)) { local = order.Count; map[src] = local; order.Add(src); }
                indices.Add(local);
            }
        }
        Flush();
        return new GpuMesh(parts.ToArray());

        void Flush()
        {
            if (indices.Count == 0) return;
            parts.Add(UploadPart(data, order.ToArray(), indices.ToArray()));
            map.Clear(); order.Clear(); indices.Clear();
        }
    }

    private static Mesh UploadPart(MeshData data, int[]? vertexMap, int[] indices)
    {
        int n = vertexMap?.Length ?? data.Positions.Length;
        var mesh = new Mesh(n, indices.Length / 3);
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocColors(); mesh.AllocIndices();
        var pos = mesh.VerticesAs<System.Numerics.Vector3>();
        var nor = mesh.NormalsAs<System.Numerics.Vector3>();
        var uv = mesh.TexCoordsAs<System.Numerics.Vector2>();
        var col = mesh.ColorsAs<Color>();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < n; i++)
        {
            int s = vertexMap?[i] ?? i;
            pos[i] = data.Positions[s];
            nor[i] = data.Normals[s];
            uv[i] = data.Uvs[s];
            var c = data.Colors[s];
            col[i] = new Color(c.R, c.G, c.B, c.A);
        }
        for (int i = 0; i < indices.Length; i++) idx[i] = (ushort)indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
