/*
 * Tests axis-aligned boxes against a camera's view: From turns a matrix into six inward-facing
 * planes, and Intersects rejects a box that lies wholly behind one of them. WorldBounds turns a
 * local box into the world-space box that test takes.
 */
using System.Numerics;

namespace Furrow.Desktop.Rendering;

/// <summary>The six planes of a view-projection (row-vector convention, depth 0..1), for box tests.</summary>
internal struct Frustum
{
    private Vector4 _p0, _p1, _p2, _p3, _p4, _p5;

    public static Frustum From(in Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        // With row vectors, clip x, y, z and w are the point's dot products with the matrix's
        // columns, so -w <= x becomes c4 + c1 >= 0. The planes stay unnormalised, since only the
        // sign is read.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum { _p0 = c4 + c1, _p1 = c4 - c1, _p2 = c4 + c2, _p3 = c4 - c2, _p4 = c3, _p5 = c4 - c3 };
    }

    /// <summary>
    /// Conservative: a box outside near a frustum corner can still pass.
    /// </summary>
    public readonly bool Intersects(Vector3 min, Vector3 max) =>
        Inside(_p0, min, max) && Inside(_p1, min, max) && Inside(_p2, min, max) &&
        Inside(_p3, min, max) && Inside(_p4, min, max) && Inside(_p5, min, max);

    private static bool Inside(Vector4 p, Vector3 min, Vector3 max)
    {
        // Takes the corner farthest along the plane's normal; if even that is behind, the whole
        // box is. Plane (1, 0, 0, 5) with x from -9 to -6 gives -6 + 5 = -1: outside.
        float x = p.X >= 0 ? max.X : min.X, y = p.Y >= 0 ? max.Y : min.Y, z = p.Z >= 0 ? max.Z : min.Z;
        return p.X * x + p.Y * y + p.Z * z + p.W >= 0;
    }

    /// <summary>The world box around a local box moved by <paramref name="world"/>.</summary>
    public static void WorldBounds(Vector3 min, Vector3 max, in Matrix4x4 world, out Vector3 wMin, out Vector3 wMax)
    {
        var c = Vector3.Transform((min + max) * 0.5f, world);
        var e = (max - min) * 0.5f;
        // Absolute values keep extents positive under rotation: half-size (2, 1, 1) turned 90°
        // about y becomes (1, 1, 2).
        var ext = new Vector3(
            MathF.Abs(world.M11) * e.X + MathF.Abs(world.M21) * e.Y + MathF.Abs(world.M31) * e.Z,
            MathF.Abs(world.M12) * e.X + MathF.Abs(world.M22) * e.Y + MathF.Abs(world.M32) * e.Z,
            MathF.Abs(world.M13) * e.X + MathF.Abs(world.M23) * e.Y + MathF.Abs(world.M33) * e.Z);
        wMin = c - ext;
        wMax = c + ext;
    }
}
