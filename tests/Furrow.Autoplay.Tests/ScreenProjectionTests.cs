using System.Numerics;
using Furrow.Runtime.Autoplay;
using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Autoplay.Tests;

/// <summary>The guided bot's reading of the screen: what is in view, and which way on the ground the edge arrow points.</summary>
public class ScreenProjectionTests
{
    private const float Aspect = 1280f / 720f;
    // Behind and above a vehicle at the origin facing +z (its right is −x); and straight down over it, its heading up the screen.
    private static readonly CameraPose Chase = new(new Vector3(0, 3, -7), new Vector3(0, 1, 5), Vector3.UnitY, 55f);
    private static readonly CameraPose TopDown = new(new Vector3(0, 40, 0), Vector3.Zero, Vector3.UnitZ, 55f);

    public static TheoryData<string, Vector3> OffScreen => new()
    {
        { "chase", new Vector3(-40, 0, 5) },    // right
        { "chase", new Vector3(40, 0, 5) },     // left
        { "chase", new Vector3(-20, 0, -20) },  // behind, right
        { "chase", new Vector3(25, 0, -15) },   // behind, left
        { "chase", new Vector3(0, 0, -30) },    // dead behind
        { "top-down", new Vector3(-60, 0, 10) },
        { "top-down", new Vector3(30, 0, -70) },
        { "top-down", new Vector3(5, 0, 80) },
    };

    [Theory]
    [MemberData(nameof(OffScreen))]
    public void The_edge_arrow_read_back_points_the_way_to_the_target_on_the_ground(string camera, Vector3 target)
    {
        var pose = camera == "chase" ? Chase : TopDown;
        Assert.True(ObjectiveArrow.EdgePlacement(pose, target, 1280, 720, 70, out _, out float degrees));
        float a = degrees * MathUtil.Deg2Rad;
        var way = new ScreenProjection(pose, Aspect).GroundDirection(new Vector2(MathF.Cos(a), MathF.Sin(a)));

        var truth = Vector3.Normalize(new Vector3(target.X, 0, target.Z));
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(way, truth), -1f, 1f)) * MathUtil.Rad2Deg;
        Assert.True(off < 45f, $"arrow at {degrees:0}° reads as {way}, the target lies {truth} ({off:0}° off)");
        Assert.Equal(0, way.Y);
    }

    [Theory]
    [InlineData(0, 0, 20, true)]      // ahead
    [InlineData(-9, 0, 20, true)]     // ahead, to the right, inside the view
    [InlineData(-30, 0, 20, false)]   // beyond the right edge
    [InlineData(0, 0, -10, false)]    // behind the camera
    [InlineData(0, 30, 20, false)]    // above the view
    public void A_point_is_in_view_only_inside_the_frustum(float x, float y, float z, bool inView) =>
        Assert.Equal(inView, new ScreenProjection(Chase, Aspect).InView(new Vector3(x, y, z)));

    [Fact]
    public void In_view_agrees_with_where_the_edge_arrow_hides()
    {
        var view = new ScreenProjection(Chase, Aspect);
        for (float x = -60; x <= 60; x += 3)
            for (float z = -30; z <= 90; z += 3)
            {
                var p = new Vector3(x, 0, z);
                bool arrow = ObjectiveArrow.EdgePlacement(Chase, p, 1280, 720, 0, out _, out _);
                Assert.True(arrow != view.InView(p), $"{p}: arrow {arrow}, in view {view.InView(p)}");
            }
    }
}
