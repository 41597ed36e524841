using System.Numerics;

namespace Furrow.Engine;

/// <summary>
/// Triangle mesh data made by code: positions, normals, vertex colours, texture coordinates and
/// indices. Hosts upload it once and keep it by reference.
/// </summary>
[SharedByCopies]
public sealed class MeshData
{
    public MeshData(string name, Vector3[] positions, Vector3[] normals, Rgba[] colors, Vector2[] uvs, int[] indices)
    {
        if (normals.Length != positions.Length || colors.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException("vertex arrays differ in length");
        if (indices.Length % 3 != 0) throw new ArgumentException("index count is not a multiple of 3");
        Name = name; Positions = positions; Normals = normals; Colors = colors; Uvs = uvs; Indices = indices;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        BoundsMin = positions.Length > 0 ? min : Vector3.Zero;
        BoundsMax = positions.Length > 0 ? max : Vector3.Zero;
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Rgba[] Colors { get; }
    public Vector2[] Uvs { get; }
    public int[] Indices { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    /// <summary>
    /// A coarser version drawn in this mesh's place beyond <see cref="FarDistance"/> metres from the camera
    /// (measured to the middle of each copy's bounds), or null: always this one.
    /// </summary>
    public MeshData? Far { get; set; }

    public float FarDistance { get; set; }

    /// <summary>
    /// A soft round shadow on the ground under each copy, as wide as the mesh's footprint (its bounds across x and z)
    /// times this; 0, the default, casts none. Hosts draw these as one batch of flat quads.
    /// </summary>
    public float ShadowScale { get; set; }

    /// <summary>Host's cached GPU handle.</summary>
    public object? BackendHandle { get; set; }
}
