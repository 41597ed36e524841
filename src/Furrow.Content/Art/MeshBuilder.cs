using System.Numerics;
using Furrow.Engine;

namespace Furrow.Content.Art;

/// <summary>
/// Builds flat-shaded, vertex-coloured meshes from simple solids. Every face gets its own vertices
/// so its normal is the face normal: the low-poly look. A transform stack places the parts.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Rgba> _col = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _idx = new();
    private readonly Stack<Matrix4x4> _stack = new();
    private Matrix4x4 _m = Matrix4x4.Identity;

    /// <summary>World units per texture repeat for planar texture coordinates (0: none).</summary>
    public float UvScale;

    /// <summary>The world x, z where planar texture coordinates are 0.</summary>
    public Vector2 UvOrigin;

    public int VertexCount => _pos.Count;

    /// <summary>Runs <paramref name="body"/> with an extra transform: scale, rotate (degrees, Y then X then Z), then move.</summary>
    public void With(Vector3 offset, Vector3 eulerDegrees, Action body) => With(offset, eulerDegrees, Vector3.One, body);

    public void With(Vector3 offset, Vector3 eulerDegrees, Vector3 scale, Action body)
    {
        _stack.Push(_m);
        _m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEulerDegrees(eulerDegrees)) * Matrix4x4.CreateTranslation(offset) * _m;
        body();
        _m = _stack.Pop();
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Rgba color)
    {
        a = Vector3.Transform(a, _m); b = Vector3.Transform(b, _m); c = Vector3.Transform(c, _m);
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-9f) return;
        n /= len;
        int i = _pos.Count;
        // A touch of light from above, baked per face, keeps flat colours from looking pasted on.
        var shaded = Shade(color, n);
        foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c])
        {
            _pos.Add(p); _nrm.Add(n); _col.Add(shaded);
            _uv.Add(UvScale > 0 ? (new Vector2(p.X, p.Z) - UvOrigin) / UvScale : Vector2.Zero);
        }
        _idx.Add(i); _idx.Add(i + 1); _idx.Add(i + 2);
    }

    /// <summary>
    /// Quad a-b-c-d, counter-clockwise seen from the front, its texture spread over it once: a at the
    /// texture's bottom left, b bottom right, c top right, d top left.
    /// </summary>
    public void TexturedQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rgba color)
    {
        int first = _pos.Count;
        Quad(a, b, c, d, color);
        if (_pos.Count - first != 6) return;
        // The top row of a texture is its first: v grows downwards.
        ReadOnlySpan<Vector2> uv = [new(0, 1), new(1, 1), new(1, 0), new(0, 1), new(1, 0), new(0, 0)];
        for (int i = 0; i < 6; i++) _uv[first + i] = uv[i];
    }

    /// <summary>Quad a-b-c-d, counter-clockwise seen from the front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rgba color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    /// <summary>
    /// An axis-aligned box centred at <paramref name="center"/>; <paramref name="bottom"/> false leaves out the face
    /// nobody sees on the ground, <paramref name="xEnds"/> false the two ends along x (a rail whose ends are in posts).
    /// </summary>
    public void Box(Vector3 center, Vector3 size, Rgba color, Rgba? top = null, bool bottom = true, bool xEnds = true)
    {
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), top ?? color);
        if (bottom) Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), color);
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), color);
        if (!xEnds) return;
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), color);
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), color);
    }

    /// <summary>A prism along x whose cross-section is the given convex outline of (y, z) points, in either order.</summary>
    public void Prism(float x0, float x1, ReadOnlySpan<Vector2> points, Rgba color, Rgba? capColor = null)
    {
        int n = points.Length;
        Span<Vector2> outline = stackalloc Vector2[n];
        float area = 0;
        for (int i = 0; i < n; i++) area += points[i].X * points[(i + 1) % n].Y - points[(i + 1) % n].X * points[i].Y;
        for (int i = 0; i < n; i++) outline[i] = area < 0 ? points[n - 1 - i] : points[i];
        for (int i = 0; i < n; i++)
        {
            var a = outline[i]; var b = outline[(i + 1) % n];
            Quad(new(x0, a.X, a.Y), new(x0, b.X, b.Y), new(x1, b.X, b.Y), new(x1, a.X, a.Y), color);
        }
        var cap = capColor ?? color;
        for (int i = 1; i < n - 1; i++)
        {
            Triangle(new(x1, outline[0].X, outline[0].Y), new(x1, outline[i].X, outline[i].Y), new(x1, outline[i + 1].X, outline[i + 1].Y), cap);
            Triangle(new(x0, outline[0].X, outline[0].Y), new(x0, outline[i + 1].X, outline[i + 1].Y), new(x0, outline[i].X, outline[i].Y), cap);
        }
    }

    /// <summary>
    /// A cylinder along the y axis from <paramref name="baseCenter"/> up <paramref name="height"/>, radii at each end
    /// (a cone when one is 0); <paramref name="baseCap"/> false leaves out the base where it sits on something,
    /// <paramref name="topCap"/> false the top where it is inside something (a trunk in its crown).
    /// </summary>
    public void Cylinder(Vector3 baseCenter, float r0, float r1, float height, int sides, Rgba color, Rgba? capColor = null, bool baseCap = true, bool topCap = true)
    {
        var cap = capColor ?? color;
        var top = baseCenter + new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)); var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var b0 = baseCenter + d0 * r0; var b1 = baseCenter + d1 * r0;
            var t0 = top + d0 * r1; var t1 = top + d1 * r1;
            if (r1 > 0) { Quad(b0, t0, t1, b1, color); if (topCap) Triangle(top, t1, t0, cap); }
            else Triangle(b0, top, b1, color);
            if (r0 > 0 && baseCap) Triangle(baseCenter, b0, b1, cap);
        }
    }

    /// <summary>A wheel: a cylinder along x with a tyre colour, a hub and a few tread blocks.</summary>
    public void Wheel(Vector3 center, float radius, float width, Rgba tyre, Rgba hub, int sides = 12)
    {
        With(center, new Vector3(0, 0, 90), () =>
        {
            Cylinder(new Vector3(0, -width / 2, 0), radius, radius, width, sides, tyre, tyre);
            Cylinder(new Vector3(0, -width / 2 - 0.02f, 0), radius * 0.55f, radius * 0.5f, width + 0.04f, sides, hub, hub);
            Cylinder(new Vector3(0, -width / 2 - 0.05f, 0), radius * 0.18f, radius * 0.18f, width + 0.1f, 6, Palette.Steel);
        });
    }

    /// <summary>
    /// A low sphere (latitude-longitude), squashed by <paramref name="scale"/>; <paramref name="dome"/> leaves out the
    /// bands below the equator (a crown sitting on a hedge).
    /// </summary>
    public void Sphere(Vector3 center, Vector3 scale, int bands, int sides, Rgba color, bool dome = false)
    {
        Vector3 P(int lat, int lon)
        {
            float th = MathF.PI * lat / bands, ph = MathF.Tau * lon / sides;
            return center + new Vector3(MathF.Sin(th) * MathF.Cos(ph) * scale.X, MathF.Cos(th) * scale.Y, MathF.Sin(th) * MathF.Sin(ph) * scale.Z);
        }
        for (int i = 0; i < bands; i++)
            for (int j = 0; j < sides; j++)
            {
                if (dome && 2 * i >= bands) break;
                var a = P(i, j); var b = P(i + 1, j); var c = P(i + 1, j + 1); var d = P(i, j + 1);
                if (i == 0) Triangle(a, c, b, color);
                else if (i == bands - 1) Triangle(a, d, b, color);
                else Quad(a, d, c, b, color);
            }
    }

    public MeshData Build(string name) =>
        new(name, _pos.ToArray(), _nrm.ToArray(), _col.ToArray(), _uv.ToArray(), _idx.ToArray());

    private static Rgba Shade(Rgba c, Vector3 n)
    {
        float k = 0.86f + 0.14f * n.Y;
        return new Rgba((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);
    }
}
