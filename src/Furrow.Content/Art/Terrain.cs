using System.Numerics;
using Furrow.Engine;

namespace Furrow.Content.Art;

/// <summary>A ground built from its shape: the height grid (row-major, row along z) that feeds both the mesh and the collider.</summary>
public sealed class Terrain
{
    /// <summary>The most cells a side of one merged flat block spans (it keeps per-vertex fog close to per-pixel).</summary>
    internal const int MaxFlatBlock = 8;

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

    private bool IsFlat(int c, int r)
    {
        float h = H(c, r);
        return H(c + 1, r) == h && H(c, r + 1) == h && H(c + 1, r + 1) == h;
    }

    /// <summary>
    /// The ground's mesh, coloured by its colour map (<see cref="BuildColorMap"/>; texture coordinates span the map,
    /// vertex colours carry only the baked shade). Level stretches of ground are merged into blocks of up to
    /// <see cref="MaxFlatBlock"/> cells a side, each a fan round its centre through every grid vertex of its rim,
    /// so its edges meet the neighbouring cells vertex for vertex and no crack opens between them.
    /// </summary>
    public MeshData BuildMesh(string name)
    {
        var b = new MeshBuilder { UvScale = MapSize, UvOrigin = new Vector2(Origin.X, Origin.Z) };
        int cols = Columns - 1, rows = Rows - 1;
        var done = new bool[cols * rows];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                if (done[r * cols + c]) continue;
                if (!Shape.IsDrawn(V(c, r), V(c + 1, r + 1))) { done[r * cols + c] = true; continue; }
                var (w, d) = IsFlat(c, r) ? FlatBlock(c, r, done) : (1, 1);
                for (int j = r; j < r + d; j++)
                    for (int i = c; i < c + w; i++) done[j * cols + i] = true;
                if (w * d > w + d) Fan(b, c, r, w, d);
                else
                    for (int j = r; j < r + d; j++)
                        for (int i = c; i < c + w; i++) Cell(b, i, j);
            }
        return b.Build(name);
    }

    /// <summary>The widest, then deepest, block of level cells at one height starting at (c, r).</summary>
    private (int W, int D) FlatBlock(int c, int r, bool[] done)
    {
        int cols = Columns - 1, rows = Rows - 1;
        float h = H(c, r);
        bool Fits(int i, int j) => !done[j * cols + i] && IsFlat(i, j) && H(i, j) == h && Shape.IsDrawn(V(i, j), V(i + 1, j + 1));
        int w = 1;
        while (w < MaxFlatBlock && c + w < cols && Fits(c + w, r)) w++;
        int d = 1;
        while (d < MaxFlatBlock && r + d < rows)
        {
            bool row = true;
            for (int i = c; i < c + w && row; i++) row = Fits(i, r + d);
            if (!row) break;
            d++;
        }
        return (w, d);
    }

    private void Cell(MeshBuilder b, int c, int r)
    {
        var a = V(c, r); var bb = V(c + 1, r); var cc = V(c + 1, r + 1); var d = V(c, r + 1);
        b.Triangle(a, d, cc, Rgba.White);
        b.Triangle(a, cc, bb, Rgba.White);
    }

    private void Fan(MeshBuilder b, int c, int r, int w, int d)
    {
        var centre = (V(c, r) + V(c + w, r + d)) / 2;
        // The rim, counter-clockwise seen from above (+z away from the viewer, +x to the right in this grid).
        Span<Vector3> rim = stackalloc Vector3[2 * (w + d)];
        int n = 0;
        for (int i = 0; i < w; i++) rim[n++] = V(c + i, r);
        for (int j = 0; j < d; j++) rim[n++] = V(c + w, r + j);
        for (int i = w; i > 0; i--) rim[n++] = V(c + i, r + d);
        for (int j = d; j > 0; j--) rim[n++] = V(c, r + j);
        for (int k = 0; k < n; k++) b.Triangle(centre, rim[(k + 1) % n], rim[k], Rgba.White);
    }

    /// <summary>
    /// The ground's colours as a square RGBA map over <see cref="MapSize"/> from <see cref="Origin"/> (row 0 at the
    /// origin's z), about half a metre a texel: road edges come out smooth instead of following the grid's cells.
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
                var col = Shape.ColorAt(x, z, HeightAt(x, z));
                int o = (j * size + i) * 4;
                px[o] = col.R; px[o + 1] = col.G; px[o + 2] = col.B; px[o + 3] = 255;
            }
        });
        return (size, size, px);
    }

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
