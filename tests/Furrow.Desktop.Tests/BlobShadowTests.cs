/*
 * Places shadows through BlobShadows and checks the resulting matrices against numbers worked out
 * by hand. Slope builds a ground of known tilt and Box a caster of known size. A test calls Begin,
 * registers any ground, offers casters through Add with a footprint and an eye position, then
 * reads Count and the matrix from Placed. The last test turns to the art library and checks the
 * shadow scales its meshes carry.
 */
using System.Numerics;
using Furrow.Content.Art;
using Furrow.Desktop.Rendering;
using Furrow.Engine;
using Xunit;

namespace Furrow.Desktop.Tests;

/// <summary>
/// Where a caster's shadow lies: on the heightfield under its middle, tilted to the slope, as wide as its footprint
/// times its scale and turned with it; left out beyond the distance limit.
/// </summary>
public sealed class BlobShadowTests
{
    private const float Rise = 0.25f; // metres up per metre along x

    /// <summary>
    /// An 11 × 11 grid of samples 2 m apart starting at -10, so it spans -10 to 10 in x and z. The
    /// height at x is (x + 10) * Rise: 3.25 at x = 3, 1.5 at x = -4.
    /// </summary>
    private static HeightfieldCollider Slope()
    {
        var heights = new float[11 * 11];
        for (int r = 0; r < 11; r++)
            for (int c = 0; c < 11; c++) heights[r * 11 + c] = c * 2f * Rise;
        var h = new GameObject("ground").AddComponent<HeightfieldCollider>();
        h.Heights = heights; h.Columns = 11; h.Rows = 11; h.CellSize = 2f; h.Origin = new Vector3(-10, 0, -10);
        return h;
    }

    /// <summary>
    /// 2 m wide, 1 m high and 4 m deep, centred at y = 0.5 so that its foot is at y = 0. The
    /// unequal sides make a swapped width and depth show up.
    /// </summary>
    private static MeshData Box(float scale)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 4), Rgba.White);
        var m = b.Build("box");
        m.ShadowScale = scale;
        return m;
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(3f, -2f, 0f)]
    [InlineData(-4f, 5f, 90f)]
    public void The_quad_lies_on_the_slope_under_the_caster_turned_and_sized_with_it(float x, float z, float yawDegrees)
    {
        var shadows = new BlobShadows();
        shadows.Begin();
        shadows.AddGround(Slope());
        var mesh = Box(1.5f);
        // The caster hangs at y = 10, well above the slope, so a shadow left at its foot would
        // fail the height checks.
        var world = Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180) * Matrix4x4.CreateTranslation(x, 10, z);
        Frustum.WorldBounds(mesh.BoundsMin, mesh.BoundsMax, world, out var min, out _);
        shadows.Add(BlobShadows.Footprint(mesh, world, min), eye: new Vector3(x, 15, z - 10));
        Assert.Equal(1, shadows.Count);

        var m = shadows.Placed(0, physics: null);
        float ground = (x + 10) * Rise;
        var centre = Vector3.Transform(Vector3.Zero, m);
        Assert.Equal(new Vector3(x, ground + BlobShadows.Lift, z), centre, new Tolerance(1e-3f));
        // Each corner of the quad is on the ground plane too.
        foreach (var corner in new[] { new Vector3(1, 0, 1), new Vector3(-1, 0, 1), new Vector3(1, 0, -1) })
        {
            // Three corners that are not in line fix the whole plane, and the fourth follows from
            // them.
            var p = Vector3.Transform(corner, m);
            Assert.Equal((p.X + 10) * Rise + BlobShadows.Lift, p.Y, 2);
        }
        // Half the footprint (2 × 4) times the scale, along the caster's turned axes.
        var ax = Vector3.TransformNormal(Vector3.UnitX, m);
        var az = Vector3.TransformNormal(Vector3.UnitZ, m);
        // Lengths are taken in plan, without Y, so the tilt does not count towards them: 2 / 2 *
        // 1.5 = 1.5 and 4 / 2 * 1.5 = 3.
        Assert.Equal(1.5f, new Vector2(ax.X, ax.Z).Length(), 3);
        Assert.Equal(3f, new Vector2(az.X, az.Z).Length(), 3);
        var forward = Vector3.TransformNormal(Vector3.UnitZ, world);
        Assert.Equal(1f, Vector2.Dot(Vector2.Normalize(new Vector2(az.X, az.Z)), new Vector2(forward.X, forward.Z)), 3);
    }

    [Fact]
    public void Without_a_ground_the_shadow_lies_at_the_casters_foot_and_far_casters_cast_none()
    {
        var shadows = new BlobShadows();
        shadows.Begin();
        var mesh = Box(1f);
        var world = Matrix4x4.CreateTranslation(0, 3, 0);
        Frustum.WorldBounds(mesh.BoundsMin, mesh.BoundsMax, world, out var min, out _);
        shadows.Add(BlobShadows.Footprint(mesh, world, min), eye: new Vector3(0, 5, -10));
        // The caster stands at z = 0, so this eye is more than MaxDistance away and Count must
        // stay at 1.
        shadows.Add(BlobShadows.Footprint(mesh, world, min), eye: new Vector3(0, 5, BlobShadows.MaxDistance + 1));
        Assert.Equal(1, shadows.Count);
        // M42 is the matrix's vertical translation; the box's foot is at 0 + 3.
        Assert.Equal(3f + BlobShadows.Lift, shadows.Placed(0, physics: null).M42, 3);
    }

    [Fact]
    public void Every_named_caster_is_a_mesh_that_casts()
    {
        foreach (var name in ArtLibrary.ShadowCasters)
        {
            var mesh = ArtLibrary.Shared.Mesh(name);
            Assert.True(mesh != null, $"no mesh '{name}' for its shadow");
            Assert.True(mesh!.ShadowScale > 0, name);
        }
        Assert.Equal(0f, ArtLibrary.Shared.Mesh("fence")!.ShadowScale);
    }

    private readonly struct Tolerance(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors within eps of each other count as equal, so they must share a hash code; a
        /// constant ensures that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
