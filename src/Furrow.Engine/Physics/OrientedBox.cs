/*
 * Turns a local box and its object's matrix into a world-space box, bounds it and tests two such
 * boxes for intersection. FromLocal moves the matrix's scale into the half extents and leaves unit
 * axes, which the bounds and Overlap both rely on. The result is a plain value that does not
 * follow the object, so it must be made again after a move.
 */
using System.Numerics;

namespace Furrow.Engine;

/// <summary>A box in world space: centre, three unit axes and half extents along them.</summary>
public struct OrientedBox
{
    public Vector3 Center;
    /// <summary>
    /// Must stay unit length and mutually perpendicular: Overlap projects onto them without
    /// normalising.
    /// </summary>
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 HalfExtents;

    /// <summary>The box of a local centre and size under an object-to-world matrix (scale and rotation, no shear).</summary>
    public static OrientedBox FromLocal(Vector3 center, Vector3 size, in Matrix4x4 world)
    {
        // Vectors are rows here, so each matrix row is a local axis in world space and its length
        // is the scale: size 2 at scale 3 gives half extent 3.
        var ax = new Vector3(world.M11, world.M12, world.M13);
        var ay = new Vector3(world.M21, world.M22, world.M23);
        var az = new Vector3(world.M31, world.M32, world.M33);
        float sx = ax.Length(), sy = ay.Length(), sz = az.Length();
        var box = new OrientedBox
        {
            Center = Vector3.Transform(center, world),
            AxisX = sx > 1e-9f ? ax / sx : Vector3.UnitX,
            AxisY = sy > 1e-9f ? ay / sy : Vector3.UnitY,
            AxisZ = sz > 1e-9f ? az / sz : Vector3.UnitZ,
            HalfExtents = Vector3.Abs(size) * 0.5f * new Vector3(sx, sy, sz),
        };
        return box;
    }

    /// <summary>Half size of the axis-aligned box that encloses this one.</summary>
    public readonly Vector3 AabbHalfSize =>
        Vector3.Abs(AxisX) * HalfExtents.X + Vector3.Abs(AxisY) * HalfExtents.Y + Vector3.Abs(AxisZ) * HalfExtents.Z;

    /// <summary>
    /// Worked out on each read; a unit cube turned 45° about y reaches about 0.707 along x and z.
    /// </summary>
    public readonly Vector3 AabbMin => Center - AabbHalfSize;
    public readonly Vector3 AabbMax => Center + AabbHalfSize;

    /// <summary>Separating-axis test of two oriented boxes (15 axes). Touching counts as overlap.</summary>
    public static bool Overlap(in OrientedBox a, in OrientedBox b)
    {
        Span<Vector3> au = stackalloc Vector3[3] { a.AxisX, a.AxisY, a.AxisZ };
        Span<Vector3> bu = stackalloc Vector3[3] { b.AxisX, b.AxisY, b.AxisZ };
        Span<float> ae = stackalloc float[3] { a.HalfExtents.X, a.HalfExtents.Y, a.HalfExtents.Z };
        Span<float> be = stackalloc float[3] { b.HalfExtents.X, b.HalfExtents.Y, b.HalfExtents.Z };
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        // Near-parallel edges have a cross product near zero; this margin keeps rounding from
        // reporting a false gap there.
        const float eps = 1e-6f;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(au[i], bu[j]);
                absR[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + eps;
            }
        var d = b.Center - a.Center;
        // The centre offset in a's axes, so a's face tests read it directly.
        Span<float> t = stackalloc float[3] { Vector3.Dot(d, au[0]), Vector3.Dot(d, au[1]), Vector3.Dot(d, au[2]) };

        for (int i = 0; i < 3; i++)
        {
            float rb = be[0] * absR[i * 3] + be[1] * absR[i * 3 + 1] + be[2] * absR[i * 3 + 2];
            if (MathF.Abs(t[i]) > ae[i] + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ae[0] * absR[j] + ae[1] * absR[3 + j] + ae[2] * absR[6 + j];
            float tj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tj) > ra + be[j]) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ae[i1] * absR[i2 * 3 + j] + ae[i2] * absR[i1 * 3 + j];
                float rb = be[j1] * absR[i * 3 + j2] + be[j2] * absR[i * 3 + j1];
                // The offset along a's axis i crossed with b's axis j, unnormalised on both sides
                // of the comparison; those two axes add nothing to the radii.
                float tl = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(tl) > ra + rb) return false;
            }
        }
        return true;
    }
}
