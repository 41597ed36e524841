/*
 * Checks that a height grid gives the same surface to rays, to height queries and to a tractor's
 * wheels. Most cases use a tilted plane, whose height can be worked out by hand; a small bumpy
 * grid covers ground where the split into triangles matters.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Vehicles;

namespace Furrow.Vehicles.Tests;

public class TerrainTests
{
    // A tilted plane: the height grows 0.1 per column (x) and 0.25 per row (z), 2 m cells from (-20, 1, -20).
    private static TestWorld Sloped(out HeightfieldCollider terrain)
    {
        var world = new TestWorld();
        var hill = world.Add(new GameObject("hill"));
        hill.Transform.LocalPosition = new Vector3(0, 50, 0);
        terrain = hill.AddComponent<HeightfieldCollider>();
        const int n = 21;
        var heights = new float[n * n];
        // Heights are stored row by row, with z choosing the row and x the column. 21 points make
        // 20 cells of 2 m, so the plane spans -20 to 20 both ways.
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
                heights[r * n + c] = 0.1f * c + 0.25f * r;
        terrain.SetHeights(heights, n, n, 2f);
        terrain.Origin = new Vector3(-20, 1, -20);
        return world;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-13.3f, 7.9f)]
    [InlineData(4f, 4f)]      // on a grid vertex
    [InlineData(5f, 3f)]      // on the shared edge of a cell's two triangles
    [InlineData(19.5f, -19.5f)]
    public void Rays_meet_the_heights_where_the_grid_puts_them(float x, float z)
    {
        var world = Sloped(out var terrain).Start(0);
        // The object's 50 and the origin's 1 add to the grid height. At (4, 4) the column and row
        // are both 12, giving 51 + 1.2 + 3 = 55.2.
        float expected = 50 + 1 + 0.1f * (x + 20) / 2f + 0.25f * (z + 20) / 2f;

        Assert.True(world.Engine.Physics.Raycast(new Vector3(x, 80, z), -Vector3.UnitY, 100, null, out var hit));

        Assert.Equal(expected, hit.Point.Y, 2);
        Assert.Equal(expected, terrain.HeightAt(x, z), 2);
        Assert.Null(hit.Body);
    }

    [Theory]
    [InlineData(1.2f, 1.3f)]
    [InlineData(3.7f, 2.9f)]
    [InlineData(2.5f, 0.5f)]
    public void Height_under_a_point_is_the_collision_surface_on_bumpy_ground(float x, float z)
    {
        var world = new TestWorld();
        var bumps = world.Add(new GameObject("bumps"));
        var terrain = bumps.AddComponent<HeightfieldCollider>();
        // The four corners of a cell do not lie in one plane here. The middle of the first cell is
        // at 0 along one diagonal and 1.5 along the other, so the query must use the same
        // triangles as the collision.
        terrain.SetHeights(new float[] { 0, 2, 0, 1, 0, 1, 0, 1, 0 }, 3, 3, 2f);
        world.Start(0);

        Assert.True(world.Engine.Physics.Raycast(new Vector3(x, 20, z), -Vector3.UnitY, 40, null, out var hit));
        Assert.Equal(hit.Point.Y, terrain.HeightAt(x, z), 3);
    }

    [Fact]
    public void Mismatched_height_grid_is_refused()
    {
        var terrain = new GameObject("t").AddComponent<HeightfieldCollider>();
        // A 4 by 4 grid needs 16 heights and gets 10.
        Assert.Throws<ArgumentException>(() => terrain.SetHeights(new float[10], 4, 4, 1f));
    }

    [Fact]
    public void Tractor_parks_on_a_slope_and_climbs_it()
    {
        var world = Sloped(out var terrain);
        var tractor = world.Add(VehiclePresets.Tractor());
        // The surface at (0, -10) is 51 + 1 + 1.25 = 53.25, so the tractor starts 5 cm above it.
        tractor.Transform.LocalPosition = new Vector3(0, terrain.HeightAt(0, -10) + 0.05f, -10);
        world.Start(2);
        float parkedAt = tractor.Transform.Position.Z;

        DrivingControls.Scripted(world.Engine, 1, 0);
        world.Run(2);

        Assert.InRange(parkedAt, -10.5f, -9.5f);
        // The ground rises with z, the way the tractor faces, so gaining 5 m in z means driving
        // uphill.
        Assert.True(tractor.Transform.Position.Z > parkedAt + 5, "tractor did not climb");
        Assert.InRange(tractor.Transform.Position.Y - terrain.HeightAt(tractor.Transform.Position.X, tractor.Transform.Position.Z), -0.3f, 0.3f);
    }
}
