using System.Numerics;
using Furrow.Engine;
using static Furrow.Content.Art.Palette;

namespace Furrow.Content.Art;

/// <summary>The hill farm and the mountain: the cattle shed, the sawmill, log piles, road railings and rock faces.</summary>
internal static class HillMeshes
{
    private static readonly Rgba Fieldstone = new(150, 144, 132);
    private static readonly Rgba Slate = new(78, 84, 96);
    private static readonly Rgba Planks = new(150, 104, 66);
    private static readonly Rgba Cliff = new(128, 122, 114);
    private static readonly Rgba CliffDark = new(98, 94, 90);
    private static readonly Rgba Blade = new(200, 204, 210);

    /// <summary>A long low stone cattle shed facing +z, its wide doorway open (the gate is its own object).</summary>
    [Mesh("cattle-shed")]
    private static void CattleShed(MeshBuilder b)
    {
        const float w = 16, d = 9, wall = 3.4f;
        b.Box(new(0, 0.1f, 0), new(w + 0.4f, 0.2f, d + 0.4f), Stone);
        // Front wall in two pieces round a 4.4 m doorway at the centre, the rest whole.
        b.Box(new(-(w / 4 + 1.1f), wall / 2 + 0.2f, d / 2 - 0.2f), new(w / 2 - 2.2f, wall, 0.4f), Fieldstone);
        b.Box(new(w / 4 + 1.1f, wall / 2 + 0.2f, d / 2 - 0.2f), new(w / 2 - 2.2f, wall, 0.4f), Fieldstone);
        b.Box(new(0, wall - 0.2f, d / 2 - 0.2f), new(4.4f, 0.8f, 0.4f), Fieldstone);
        b.Box(new(0, wall / 2 + 0.2f, -d / 2 + 0.2f), new(w, wall, 0.4f), Fieldstone);
        b.Box(new(-w / 2 + 0.2f, wall / 2 + 0.2f, 0), new(0.4f, wall, d - 0.8f), Fieldstone);
        b.Box(new(w / 2 - 0.2f, wall / 2 + 0.2f, 0), new(0.4f, wall, d - 0.8f), Fieldstone);
        b.Box(new(0, 1.4f, 0), new(w - 0.8f, 2.4f, d - 1.2f), SoilDark);
        b.Prism(-w / 2 - 0.4f, w / 2 + 0.4f, [new(wall + 0.2f, -d / 2 - 0.6f), new(wall + 0.2f, d / 2 + 0.6f), new(wall + 3.0f, 0)], Slate, Fieldstone);
        foreach (var x in new[] { -5.5f, -3.5f, 3.5f, 5.5f }) b.Box(new(x, 2.2f, d / 2 + 0.02f), new(1.0f, 0.7f, 0.05f), WoodDark);
        b.Box(new(0, wall + 1.3f, d / 2 + 0.5f), new(1.2f, 0.9f, 0.06f), Whitewash);
        b.Box(new(-4, wall + 2.4f, -1), new(0.8f, 1.6f, 0.8f), Fieldstone);
    }

    /// <summary>The sawmill facing +z: an open-fronted timber hall with the saw bench and its blade, a log deck at the side.</summary>
    [Mesh("sawmill")]
    private static void Sawmill(MeshBuilder b)
    {
        const float w = 18, d = 10, h = 5.2f;
        b.Box(new(0, 0.1f, 0), new(w, 0.2f, d), Stone);
        foreach (var x in new[] { -8.8f, -4.4f, 0f, 4.4f, 8.8f })
            b.Box(new(x, h / 2, d / 2 - 0.2f), new(0.35f, h, 0.35f), WoodDark);
        b.Box(new(0, h / 2, -d / 2 + 0.15f), new(w, h, 0.3f), Planks);
        b.Box(new(-w / 2 + 0.15f, h / 2, 0), new(0.3f, h, d - 0.3f), Planks);
        b.Box(new(w / 2 - 0.15f, h / 2, 0), new(0.3f, h, d - 0.3f), Planks);
        for (int i = 0; i < 9; i++) b.Box(new(-w / 2 + 1 + i * 2f, h / 2, -d / 2 + 0.32f), new(0.1f, h, 0.04f), WoodDark);
        b.With(new(0, h + 0.9f, 0), new(10, 0, 0), () => b.Box(Vector3.Zero, new(w + 1, 0.2f, d + 1.6f), Roof, Slate));
        b.Box(new(0, 0.5f, 1), new(12, 0.8f, 1.2f), WoodDark);
        b.With(new(0, 1.1f, 1), new(0, 90, 90), () => b.Cylinder(new(0, -0.05f, 0), 1.0f, 1.0f, 0.1f, 16, Blade));
        b.Box(new(0, 2.8f, 1), new(1.2f, 1.0f, 1.0f), ImplementOrange);
        b.Box(new(0, h + 2.2f, -2), new(0.6f, 2.2f, 0.6f), SteelDark);
        b.Box(new(-w / 2 - 0.2f, h - 0.6f, d / 2 + 0.3f), new(5, 0.8f, 0.1f), WoodDark);
    }

    /// <summary>Felled trunks stacked in a pyramid along x, 6 m long.</summary>
    [Mesh("log-pile")]
    private static void LogPile(MeshBuilder b)
    {
        for (int row = 0; row < 4; row++)
            for (int i = 0; i < 5 - row; i++)
                b.With(new(0, 0.3f + row * 0.52f, -1.2f + i * 0.6f + row * 0.3f), new(0, 0, 90),
                    () => b.Cylinder(new(0, -3, 0), 0.3f, 0.28f, 6, 8, Bark, Wood));
        foreach (var z in new[] { -1.8f, 1.8f }) b.Box(new(0, 0.6f, z), new(0.2f, 1.2f, 0.2f), WoodDark);
    }

    /// <summary>A 4 m length of road railing along x: posts and a steel rail with a white band.</summary>
    [Mesh("railing")]
    private static void Railing(MeshBuilder b)
    {
        foreach (var x in new[] { -2f, 0f, 2f }) b.Box(new(x, 0.45f, 0), new(0.16f, 0.9f, 0.16f), WoodDark);
        b.Box(new(0, 0.75f, 0.1f), new(4.1f, 0.28f, 0.06f), Steel);
        b.Box(new(0, 0.75f, 0.14f), new(4.1f, 0.08f, 0.02f), Whitewash);
    }

    /// <summary>A craggy boulder, about 4 m across, for rock faces and the gorge floor.</summary>
    [Mesh("crag")]
    private static void Crag(MeshBuilder b)
    {
        b.Sphere(new(0, 0.8f, 0), new(2.2f, 1.6f, 1.8f), 3, 6, Cliff);
        b.Sphere(new(1.2f, 1.6f, 0.4f), new(1.2f, 1.2f, 1.1f), 3, 5, CliffDark);
        b.Sphere(new(-1.1f, 0.5f, -0.6f), new(1.3f, 0.9f, 1.2f), 3, 5, CliffDark);
    }

    /// <summary>A tall mountain pine, about 11 m.</summary>
    [Mesh("pine-tall")]
    private static void TallPine(MeshBuilder b)
    {
        b.Cylinder(Vector3.Zero, 0.4f, 0.3f, 3f, 6, Bark);
        b.Cylinder(new(0, 2.4f, 0), 2.6f, 0, 4.2f, 8, LeafDark);
        b.Cylinder(new(0, 4.6f, 0), 2.1f, 0, 3.8f, 8, LeafDark);
        b.Cylinder(new(0, 6.8f, 0), 1.5f, 0, 3.6f, 8, Leaf);
    }
}
