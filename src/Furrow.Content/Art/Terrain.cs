using System.Numerics;
using Furrow.Engine;

namespace Furrow.Content.Art;

/// <summary>
/// The farm's ground: a height grid, flat over the play area where roads, fields and vehicles are,
/// rising into low hills towards the edge. The same heights feed the mesh and the physics collider.
/// </summary>
public sealed class Terrain
{
    public const int Columns = 81;
    public const int Rows = 81;
    public const float CellSize = 5f;
    public const float FlatHalfSize = 130f;

    private Terrain(float[] heights) => Heights = heights;

    /// <summary>Heights, row-major (index = row · <see cref="Columns"/> + column), row along z.</summary>
    public float[] Heights { get; }

    /// <summary>Where vertex (0, 0) lies: the grid is centred on the origin.</summary>
    public static Vector3 Origin => new(-(Columns - 1) * CellSize / 2, 0, -(Rows - 1) * CellSize / 2);

    public static Terrain Generate()
    {
        var h = new float[Columns * Rows];
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                float x = Origin.X + c * CellSize, z = Origin.Z + r * CellSize;
                h[r * Columns + c] = HeightAt(x, z);
            }
        return new Terrain(h);
    }

    /// <summary>Ground height at a world point: 0 inside the play area, hills beyond it.</summary>
    public static float HeightAt(float x, float z)
    {
        float edge = MathF.Max(MathF.Abs(x), MathF.Abs(z)) - FlatHalfSize;
        if (edge <= 0) return 0;
        float rise = MathF.Min(edge / 60f, 1f);
        float hills = 6f + 5f * MathF.Sin(x * 0.031f + 1.3f) * MathF.Cos(z * 0.027f) + 3f * MathF.Sin((x + z) * 0.053f);
        return rise * rise * MathF.Max(hills, 1f) * 2.2f;
    }

    public MeshData BuildMesh()
    {
        var b = new MeshBuilder { UvScale = 10f };
        var origin = Origin;
        Vector3 V(int c, int r) => origin + new Vector3(c * CellSize, Heights[r * Columns + c], r * CellSize);
        for (int r = 0; r < Rows - 1; r++)
            for (int c = 0; c < Columns - 1; c++)
            {
                var a = V(c, r); var bb = V(c + 1, r); var cc = V(c + 1, r + 1); var d = V(c, r + 1);
                // Broad, soft patches of lighter and darker grass; the hills darken as they rise.
                float y = (a.Y + cc.Y) / 2;
                float patch = 0.5f + 0.25f * MathF.Sin(a.X * 0.045f + 0.7f) * MathF.Cos(a.Z * 0.038f) + 0.25f * MathF.Sin((a.X - a.Z) * 0.021f);
                var color = Mix(Palette.Grass, Palette.GrassDark, Math.Clamp(patch * 0.45f + y / 40f, 0f, 1f));
                b.Triangle(a, d, cc, color);
                b.Triangle(a, cc, bb, color);
            }
        return b.Build("terrain");
    }

    private static Rgba Mix(Rgba a, Rgba b, float t) =>
        new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t));
}
