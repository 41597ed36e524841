/*
 * Checks how route markers are recognised and followed. A theory covers the number read from a
 * marker's name, where -1 means the name is not a marker's. A second test binds a guide to a small
 * level and asks for the next marker from a series of positions, so each answer depends on the
 * calls before it.
 */
using System.Numerics;
using Furrow.Game;
using Furrow.Engine;

namespace Furrow.Autoplay.Tests;

public class RouteMarkerTests
{
    [Theory]
    [InlineData("route-00", 0)]
    [InlineData("route-07", 7)]
    [InlineData("route-123", 123)]
    [InlineData("route-7", -1)]      // two digits at least, like the numbered children
    [InlineData("route-0a", -1)]
    [InlineData("07-route-arrows", -1)]
    [InlineData("Route-01", -1)]
    public void Marker_names_carry_their_number(string name, int number) => Assert.Equal(number, RouteGuide.NumberOf(name));

    [Fact]
    public void Live_markers_are_visited_in_number_order_and_each_only_once()
    {
        var root = new GameObject("level1");
        var later = new GameObject("08-after-the-hitch");
        later.SetActive(false);
        root.AddChild(later);
        GameObject Marker(string name, float z, GameObject parent)
        {
            var m = new GameObject(name);
            m.Transform.LocalPosition = new Vector3(0, 0, z);
            parent.AddChild(m);
            return m;
        }
        // Added to the root ahead of route-01, so the expected order can come only from the
        // numbers, not from the order of the children.
        var second = Marker("route-02", 40, root);
        var first = Marker("route-01", 20, root);
        // Active itself, but under an inactive parent, which is enough to keep it out of the
        // route.
        var hidden = Marker("route-03", 60, later);
        var scene = new Scene("s");
        scene.AddRoot(root);
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("s", () => scene);
        host.Engine.Scenes.LoadNow("s");

        var route = new RouteGuide();
        route.Bind(root);
        var forward = Vector3.UnitZ;
        Assert.Same(first, route.Next(Vector3.Zero, forward));
        Assert.Same(second, route.Next(new Vector3(0, 0, 17), forward));   // within reach of the first
        Assert.Same(second, route.Next(new Vector3(0, 0, 10), forward));   // reached stays reached
        Assert.Null(route.Next(new Vector3(0, 0, 38), forward));            // the third is not showing
        // No second Bind follows: the guide must notice a marker that begins to show after it was
        // bound.
        later.SetActive(true);
        Assert.Same(hidden, route.Next(new Vector3(0, 0, 38), forward));
    }
}
