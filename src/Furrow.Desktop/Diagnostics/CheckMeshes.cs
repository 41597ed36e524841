/*
 * Computes the check scene's geometry and sound from formulas, with no files read and no state
 * kept between calls. Terrain samples HeightAt for both positions and normals, so anything placed
 * by HeightAt agrees with the ground at its vertices. Box and Tone stand alone and fill their
 * arrays from their arguments.
 */
using System.Numerics;
using Furrow.Engine;

namespace Furrow.Desktop.Diagnostics;

/// <summary>Meshes of the render check scene.</summary>
public static class CheckMeshes
{
    /// <summary>
    /// Stays within 2.1 of zero, the sum of the two amplitudes, and is 0 at the origin.
    /// </summary>
    public static float HeightAt(float x, float z) => 1.5f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f) + 0.6f * MathF.Sin((x + z) * 0.11f);

    /// <summary>
    /// Needs at least one cell, as the coordinates divide by the count. Two cells a side give 9
    /// vertices and 24 indices, centred on the origin.
    /// </summary>
    public static MeshData Terrain(float size, int cells)
    {
        int n = cells + 1;
        var pos = new Vector3[n * n];
        var nor = new Vector3[n * n];
        var col = new Rgba[n * n];
        var uv = new Vector2[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float px = (x / (float)cells - 0.5f) * size, pz = (z / (float)cells - 0.5f) * size;
                int i = z * n + x;
                pos[i] = new Vector3(px, HeightAt(px, pz), pz);
                const float e = 0.5f;
                // Slope from heights half a unit to either side, taken from the formula rather
                // than from neighbouring vertices, so border vertices need no special case.
                nor[i] = Vector3.Normalize(new Vector3(HeightAt(px - e, pz) - HeightAt(px + e, pz), 2 * e, HeightAt(px, pz - e) - HeightAt(px, pz + e)));
                // Runs from 0 to 1, which keeps the channels below in byte range: green goes from
                // 120 to 170.
                float shade = 0.5f + 0.5f * MathF.Sin(px * 0.3f) * MathF.Cos(pz * 0.27f);
                col[i] = new Rgba((byte)(70 + 40 * shade), (byte)(120 + 50 * shade), (byte)(50 + 20 * shade));
                uv[i] = new Vector2(x / (float)cells, z / (float)cells);
            }
        var idx = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Both triangles wind counter-clockwise seen from above, so they face up. With two
                // cells a side, the first cell gives 0, 3, 1 and 1, 3, 4.
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                idx[k++] = a; idx[k++] = c; idx[k++] = b;
                idx[k++] = b; idx[k++] = c; idx[k++] = d;
            }
        return new MeshData("check-terrain", pos, nor, col, uv, idx);
    }

    /// <summary>A unit box centred on the origin, each face shaded a little differently.</summary>
    public static MeshData Box(Rgba color)
    {
        var pos = new List<Vector3>(); var nor = new List<Vector3>(); var col = new List<Rgba>(); var uv = new List<Vector2>(); var idx = new List<int>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var nrm in normals)
        {
            // The helper axis must not be parallel to the normal, or the cross product would be
            // zero.
            var u = MathF.Abs(nrm.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(nrm, u);
            // Taken before the corners are added, so the indices point at this face's own four.
            // Faces share no vertices because their normals differ.
            int b = pos.Count;
            // Gives 1 for the top, 0.85 for the four sides and 0.7 for the underside.
            float s = 0.85f + 0.15f * nrm.Y;
            var c = new Rgba((byte)(color.R * s), (byte)(color.G * s), (byte)(color.B * s), color.A);
            for (int i = 0; i < 4; i++)
            {
                // Corners go round the face in order, (-,-), (+,-), (+,+), (-,+), which makes both
                // triangles wind outward.
                float su = i is 1 or 2 ? 0.5f : -0.5f, sv = i >= 2 ? 0.5f : -0.5f;
                pos.Add(nrm * 0.5f + u * su + v * sv);
                nor.Add(nrm); col.Add(c); uv.Add(new Vector2(su + 0.5f, sv + 0.5f));
            }
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        return new MeshData("check-box", pos.ToArray(), nor.ToArray(), col.ToArray(), uv.ToArray(), idx.ToArray());
    }
}

/// <summary>Sounds of the render check scene.</summary>
public static class CheckSounds
{
    public static AudioClip Tone(float hz, double seconds, int rate)
    {
        int frames = (int)(seconds * rate);
        // Two floats a frame, left then right with the same value: half a second at 44100 is 22050
        // frames and 44100 floats.
        var s = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            float v = 0.4f * MathF.Sin(MathF.Tau * hz * i / rate);
            s[2 * i] = v; s[2 * i + 1] = v;
        }
        return new AudioClip("check-tone", s, rate, 2);
    }
}
