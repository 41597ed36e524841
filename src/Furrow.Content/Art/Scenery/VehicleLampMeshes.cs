using System.Numerics;
using Furrow.Engine;
using static Furrow.Content.Art.Palette;

namespace Furrow.Content.Art;

/// <summary>Lamps that vehicles carry for a moment: the amber beacon on the cab roof when a job is done.</summary>
internal static class VehicleLampMeshes
{
    private static readonly Rgba Amber = new(255, 176, 40);

    /// <summary>A roof beacon: a dark base, an amber lens and a darker cap, about 0.3 m tall; drawn unlit it glows.</summary>
    [Mesh("roof-beacon")]
    private static void RoofBeacon(MeshBuilder b)
    {
        b.Cylinder(Vector3.Zero, 0.16f, 0.16f, 0.05f, 10, SteelDark, baseCap: false);
        b.Cylinder(new(0, 0.05f, 0), 0.12f, 0.11f, 0.18f, 10, Amber);
        b.Cylinder(new(0, 0.23f, 0), 0.11f, 0.05f, 0.06f, 10, Amber);
        // A bright stripe on one side shows the lens turning.
        b.Box(new(0.1f, 0.14f, 0), new(0.04f, 0.14f, 0.08f), new Rgba(255, 240, 200));
    }
}
