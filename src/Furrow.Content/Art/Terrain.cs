using System.Numerics;
using Furrow.Engine;

namespace Furrow.Content.Art;

/// <summary>A ground built from its shape: the height grid (row-major, row along z) that feeds both the mesh and the collider.</summary>
public sealed class Terrain
{
    private Terrain(TerrainShape shape, float[] heights)
    {
        Shape = shape;
        Heights = heights;
    }

    public TerrainShape Shape { get; }

    /// <summary>Heights, row-major (index = row · <see cref="Columns"/> + column), row along z.</summary>
    public float[] Heights { get; }

    public int Columns => Shape.Columns;
    public int Rows => Shape.Rows;
    public float CellSize => Shape.CellSize;
    public Vector3 Origin => Shape.Origin;

    public static Terrain Generate(TerrainShape shape)
    {
        var h = new float[shape.Columns * shape.Rows];
        var origin = shape.Origin;
        for (int r = 0; r < shape.Rows; r++)
            for (int c = 0; c < shape.Columns; c++)
                h[r * shape.Columns + c] = shape.HeightAt(origin.X + c * shape.CellSize, origin.Z + r * shape.CellSize);
        return new Terrain(shape, h);
    }

    public MeshData BuildMesh(string name)
    {
        var b = new MeshBuilder { UvScale = 10f };
        var origin = Origin;
        Vector3 V(int c, int r) => origin + new Vector3(c * CellSize, Heights[r * Columns + c], r * CellSize);
        for (int r = 0; r < Rows - 1; r++)
            for (int c = 0; c < Columns - 1; c++)
            {
                var a = V(c, r); var bb = V(c + 1, r); var cc = V(c + 1, r + 1); var d = V(c, r + 1);
                var mid = (a + cc) / 2;
                var color = Shape.ColorAt(mid.X, mid.Z, mid.Y);
                b.Triangle(a, d, cc, color);
                b.Triangle(a, cc, bb, color);
            }
        return b.Build(name);
    }
}
