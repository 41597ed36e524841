using System.Numerics;
using Furrow.Engine;
using static Furrow.Content.Art.Palette;

namespace Furrow.Content.Art;

/// <summary>The canal and river pieces (bridge, walls), the silo's loading chute and the life on and over the water.</summary>
internal static class WaterwayMeshes
{
    private static readonly Rgba StoneDark = new(128, 122, 112);
    private static readonly Rgba Shadow = new(40, 52, 60);

    /// <summary>A narrow stone bridge along z, deck top at road height, spanning a 10 m canal; its sides reach the canal bed.</summary>
    [Mesh("canal-bridge")]
    private static void CanalBridge(MeshBuilder b)
    {
        const float half = 6.6f;
        b.Box(new(0, -0.1f, 0), new(6.2f, 0.32f, half * 2), Palette.Road, Mix(Palette.Road, Stone));
        foreach (var side in new[] { -1f, 1f })
        {
            b.Box(new(side * 3.3f, -0.35f, 0), new(0.4f, 2.3f, half * 2), Stone);
            b.Box(new(side * 3.3f, 0.95f, 0), new(0.55f, 0.14f, half * 2 + 0.2f), StoneDark);
            // The arch's dark mouth over the water, stepped in courses.
            for (int i = 0; i < 4; i++)
            {
                float w = 7.6f - i * 1.6f;
                b.Box(new(side * 3.52f, -0.95f + i * 0.22f, 0), new(0.04f, 0.22f, w), Shadow);
            }
            // A footing just under the water hides the causeway's slope beneath the arch; it takes the bed's
            // colour, or it shows through the water as a pale slab beside the bridge.
            b.Box(new(side * 5.1f, -0.95f, 0), new(3.6f, 1.0f, 9.8f), Level2Terrain.BedColour);
            b.Box(new(side * 3.3f, 0.1f, half + 0.4f), new(0.7f, 2.2f, 0.8f), StoneDark);
            b.Box(new(side * 3.3f, 0.1f, -half - 0.4f), new(0.7f, 2.2f, 0.8f), StoneDark);
        }
    }

    private static Rgba Mix(Rgba a, Rgba c) => TerrainShape.Mix(a, c, 0.5f);

    /// <summary>A 10 m stretch of canal wall along x: dressed stone from below the water up to a coping a hand above the grass.</summary>
    [Mesh("canal-wall")]
    private static void CanalWall(MeshBuilder b)
    {
        b.Box(new(0, -0.7f, 0), new(10f, 1.9f, 0.5f), Stone);
        b.Box(new(0, 0.3f, 0), new(10.05f, 0.14f, 0.7f), StoneDark, Whitewash);
        for (int i = 0; i < 5; i++) b.Box(new(-4f + i * 2f, -0.45f, 0), new(0.05f, 1.2f, 0.52f), StoneDark);
    }

    /// <summary>A loading chute from the side of a silo (origin at the silo's foot): an arm out along +x to a spout hanging at x = 7.</summary>
    [Mesh("silo-chute")]
    private static void SiloChute(MeshBuilder b)
    {
        b.With(new(2.4f, 6.2f, 0), new(0, 0, -12), () => b.Box(new(2.4f, 0, 0), new(4.9f, 0.55f, 0.7f), SteelDark, Steel));
        b.Box(new(7f, 4.6f, 0), new(0.8f, 1.6f, 0.8f), SteelDark);
        b.Cylinder(new(7f, 3.4f, 0), 0.25f, 0.4f, 0.4f, 8, Steel);
        b.Box(new(4.2f, 6.5f, 0), new(0.12f, 1.4f, 0.12f), Steel);
        b.Box(new(2.7f, 6.4f, 0), new(0.5f, 1.0f, 0.9f), Hazard);
    }

    /// <summary>The shutter closing the chute's spout (origin at the spout's mouth).</summary>
    [Mesh("chute-shutter")]
    private static void ChuteShutter(MeshBuilder b)
    {
        b.Box(new(0, -0.06f, 0), new(1.0f, 0.12f, 1.0f), Tomato);
        b.Box(new(0.55f, -0.06f, 0), new(0.2f, 0.2f, 0.3f), SteelDark);
    }

    /// <summary>Grain falling from a spout 1.8 m up into a trolley, with the heap it builds.</summary>
    [Mesh("grain-stream")]
    private static void GrainStream(MeshBuilder b)
    {
        b.Cylinder(new(0, 0.3f, 0), 0.24f, 0.16f, 2.1f, 8, Wheat);
        b.Sphere(new(0, 0.15f, 0), new(1.0f, 0.35f, 1.8f), 3, 8, WheatDark);
    }

    [Mesh("canal-duck")]
    private static void CanalDuck(MeshBuilder b)
    {
        b.Sphere(new(0, 0.12f, 0), new(0.18f, 0.13f, 0.3f), 3, 6, Whitewash);
        b.Sphere(new(0, 0.32f, 0.22f), new(0.1f), 2, 6, SignGreen);
        b.Box(new(0, 0.3f, 0.34f), new(0.08f, 0.04f, 0.1f), MarkerGold);
    }

    /// <summary>A gull gliding along +z, wings spread.</summary>
    [Mesh("gull")]
    private static void Gull(MeshBuilder b)
    {
        b.Sphere(Vector3.Zero, new(0.12f, 0.1f, 0.3f), 2, 6, CowBlack);
        foreach (var side in new[] { -1f, 1f })
            b.With(new(side * 0.35f, 0.05f, 0), new(0, 0, side * 12f), () => b.Box(Vector3.Zero, new(0.6f, 0.03f, 0.22f), CowBlack));
    }
}
