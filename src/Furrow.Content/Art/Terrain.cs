using System.Numerics;
using Furrow.Engine;

namespace Furrow.Content.Art;

/// <summary>A ground built from its shape: the height grid (row-major, row along z) that feeds both the mesh and the collider.</summary>
public sealed class Terrain
{
    /// <summary>The most cells a side of one block spans (it keeps per-vertex fog close to per-pixel).</summary>
    internal const int MaxBlock = 8;

    /// <summary>How far, in metres, a drawn block may leave the grid heights (and the collider) between its vertices.</summary>
    internal const float Tolerance = 0.05f;

    /// <summary>Ground metres per texel of the colour map, at the finest.</summary>
    private const float ColorMapMetresPerTexel = 0.5f;

    private const int MaxColorMapSize = 512;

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

    /// <summary>The side of the square the colour map covers, from <see cref="Origin"/>.</summary>
    public float MapSize => MathF.Max(Columns - 1, Rows - 1) * CellSize;

    public static Terrain Generate(TerrainShape shape)
    {
        var h = new float[shape.Columns * shape.Rows];
        var origin = shape.Origin;
        for (int r = 0; r < shape.Rows; r++)
            for (int c = 0; c < shape.Columns; c++)
                h[r * shape.Columns + c] = shape.HeightAt(origin.X + c * shape.CellSize, origin.Z + r * shape.CellSize);
        return new Terrain(shape, h);
    }

    private float H(int c, int r) => Heights[r * Columns + c];

    private Vector3 V(int c, int r) => Origin + new Vector3(c * CellSize, H(c, r), r * CellSize);

    /// <summary>
    /// The ground's mesh, coloured by its colour map (<see cref="BuildColorMap"/>; texture coordinates span the map,
    /// vertex colours carry only the baked shade). The grid is drawn as a quadtree of square blocks: a block of up
    /// to <see cref="MaxBlock"/> cells a side whose grid heights all lie within <see cref="Tolerance"/> of its four
    /// triangles round the centre is drawn as those triangles, else split in four. A block's rim also runs through
    /// every corner of a smaller neighbour on its edges, so neighbours meet vertex for vertex and no crack opens.
    /// Every vertex is a grid vertex, at the height the collider has there.
    /// </summary>
    public MeshData BuildMesh(string name)
    {
        var b = new MeshBuilder { UvScale = MapSize, UvOrigin = new Vector2(Origin.X, Origin.Z) };
        var leaves = new List<(int C, int R, int S)>();
        for (int r = 0; r < Rows - 1; r += MaxBlock)
            for (int c = 0; c < Columns - 1; c += MaxBlock) Split(c, r, MaxBlock, leaves);
        var corner = new bool[Columns * Rows];
        foreach (var (c, r, s) in leaves)
        {
            corner[r * Columns + c] = corner[r * Columns + c + s] = true;
            corner[(r + s) * Columns + c] = corner[(r + s) * Columns + c + s] = true;
        }
        foreach (var (c, r, s) in leaves)
            if (s == 1) Cell(b, c, r);
            else Fan(b, c, r, s, corner);
        return b.Build(name);
    }

    private void Split(int c, int r, int s, List<(int, int, int)> leaves)
    {
        if (c >= Columns - 1 || r >= Rows - 1) return;
        if (s == 1)
        {
            if (Shape.IsDrawn(V(c, r), V(c + 1, r + 1))) leaves.Add((c, r, 1));
            return;
        }
        if (c + s <= Columns - 1 && r + s <= Rows - 1 && AllDrawn(c, r, s) && FanError(c, r, s) <= Tolerance)
        {
            leaves.Add((c, r, s));
            return;
        }
        int h = s / 2;
        Split(c, r, h, leaves); Split(c + h, r, h, leaves); Split(c, r + h, h, leaves); Split(c + h, r + h, h, leaves);
    }

    private bool AllDrawn(int c, int r, int s)
    {
        for (int j = r; j < r + s; j++)
            for (int i = c; i < c + s; i++)
                if (!Shape.IsDrawn(V(i, j), V(i + 1, j + 1))) return false;
        return true;
    }

    /// <summary>How far the block's grid heights, rim included, lie from its four triangles round the centre.</summary>
    private float FanError(int c, int r, int s)
    {
        int h = s / 2, cx = c + h, cz = r + h;
        float centre = H(cx, cz), worst = 0;
        for (int j = r; j <= r + s; j++)
            for (int i = c; i <= c + s; i++)
            {
                int dx = i - cx, dz = j - cz;
                // The triangle of the fan the point lies in: the one towards the side it is furthest out on.
                float surface;
                if (Math.Abs(dx) >= Math.Abs(dz))
                {
                    int x = dx >= 0 ? c + s : c;
                    float edge = H(x, r) + (H(x, r + s) - H(x, r)) * (0.5f + 0.5f * dz / (float)Math.Max(Math.Abs(dx), 1));
                    surface = dx == 0 ? centre : centre + (edge - centre) * Math.Abs(dx) / h;
                }
                else
                {
                    int z = dz >= 0 ? r + s : r;
                    float edge = H(c, z) + (H(c + s, z) - H(c, z)) * (0.5f + 0.5f * dx / (float)Math.Abs(dz));
                    surface = centre + (edge - centre) * Math.Abs(dz) / h;
                }
                worst = MathF.Max(worst, MathF.Abs(H(i, j) - surface));
            }
        return worst;
    }

    private void Cell(MeshBuilder b, int c, int r)
    {
        var a = V(c, r); var bb = V(c + 1, r); var cc = V(c + 1, r + 1); var d = V(c, r + 1);
        b.Triangle(a, d, cc, Rgba.White);
        b.Triangle(a, cc, bb, Rgba.White);
    }

    /// <summary>A block as a fan round its centre vertex through its corners and every neighbour's corner on its rim.</summary>
    private void Fan(MeshBuilder b, int c, int r, int s, bool[] corner)
    {
        var centre = V(c + s / 2, r + s / 2);
        // The rim, counter-clockwise seen from above with +x to the right and +z up the page.
        var rim = new List<Vector3>(4 * s);
        for (int i = 0; i < s; i++) AddIfCorner(rim, c + i, r, corner);
        for (int j = 0; j < s; j++) AddIfCorner(rim, c + s, r + j, corner);
        for (int i = s; i > 0; i--) AddIfCorner(rim, c + i, r + s, corner);
        for (int j = s; j > 0; j--) AddIfCorner(rim, c, r + j, corner);
        int n = rim.Count;
        for (int k = 0; k < n; k++) b.Triangle(centre, rim[(k + 1) % n], rim[k], Rgba.White);
    }

    private void AddIfCorner(List<Vector3> rim, int i, int j, bool[] corner)
    {
        if (corner[j * Columns + i]) rim.Add(V(i, j));
    }

    /// <summary>
    /// The ground's colours as a square RGBA map over <see cref="MapSize"/> from <see cref="Origin"/> (row 0 at the
    /// origin's z), about half a metre a texel: road edges come out smooth instead of following the grid's cells.
    /// Each texel averages four samples on a rotated grid, so an edge that crosses it gives it the share of each
    /// side it covers: filtered, a road's edge then runs straight instead of in texel-sized steps.
    /// </summary>
    public (int Width, int Height, byte[] Rgba) BuildColorMap()
    {
        int size = 64;
        while (size < MaxColorMapSize && MapSize / size > ColorMapMetresPerTexel) size *= 2;
        var px = new byte[size * size * 4];
        float step = MapSize / size;
        Parallel.For(0, size, j =>
        {
            float z = Origin.Z + (j + 0.5f) * step;
            for (int i = 0; i < size; i++)
            {
                float x = Origin.X + (i + 0.5f) * step;
                int r = 0, g = 0, b = 0;
                for (int k = 0; k < SubSamples.Length; k++)
                {
                    float sx = x + SubSamples[k].X * step, sz = z + SubSamples[k].Y * step;
                    var c = Shape.ColorAt(sx, sz, HeightAt(sx, sz));
                    r += c.R; g += c.G; b += c.B;
                }
                int o = (j * size + i) * 4;
                px[o] = (byte)((r + 2) >> 2); px[o + 1] = (byte)((g + 2) >> 2); px[o + 2] = (byte)((b + 2) >> 2); px[o + 3] = 255;
            }
        });
        return (size, size, px);
    }

    /// <summary>Four sample points in a texel, as fractions of its side from its centre: a grid turned so no two share a row or column.</summary>
    private static readonly Vector2[] SubSamples = [new(-0.125f, -0.375f), new(0.375f, -0.125f), new(0.125f, 0.375f), new(-0.375f, 0.125f)];

    /// <summary>The drawn ground's height at a world point (the grid's triangles, as the mesh and collider have them); edges clamp.</summary>
    public float HeightAt(float x, float z)
    {
        float fx = Math.Clamp((x - Origin.X) / CellSize, 0, Columns - 1.001f);
        float fz = Math.Clamp((z - Origin.Z) / CellSize, 0, Rows - 1.001f);
        int c = (int)fx, r = (int)fz;
        float u = fx - c, v = fz - r;
        float h00 = H(c, r), h10 = H(c + 1, r), h01 = H(c, r + 1), h11 = H(c + 1, r + 1);
        // Each cell is split along its (c, r)–(c+1, r+1) diagonal.
        return v > u ? h00 + (h11 - h01) * u + (h01 - h00) * v : h00 + (h10 - h00) * u + (h11 - h10) * v;
    }
}
