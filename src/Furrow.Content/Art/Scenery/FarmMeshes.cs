using System.Numerics;
using Furrow.Engine;
using static Furrow.Content.Art.Palette;

namespace Furrow.Content.Art;

/// <summary>The home farm's own small pieces: hedges round the fields, the vegetable garden, reeds at the pond, birds.</summary>
internal static class FarmMeshes
{
    /// <summary>A 4 m hedge section along x: a few overlapping clumps so a row of them reads as one hedge.</summary>
    [Mesh("farm-hedge")]
    private static void Hedge(MeshBuilder b)
    {
        b.Box(new(0, 0.55f, 0), new(4.05f, 1.1f, 1.0f), LeafDark, bottom: false);
        for (int i = 0; i < 3; i++)
            b.Sphere(new(-1.35f + i * 1.35f, 1.1f, 0), new(0.85f, 0.5f + 0.1f * (i % 2), 0.6f), 2, 6, i % 2 == 0 ? Leaf : LeafDark, dome: true);
    }

    /// <summary>A 6 × 3 m garden bed: dark soil with three rows of cabbages, carrot tops and tomato canes.</summary>
    [Mesh("farm-vegetable-bed")]
    private static void VegetableBed(MeshBuilder b)
    {
        b.Box(new(0, 0.08f, 0), new(6.2f, 0.16f, 3.2f), SoilDark);
        b.Box(new(0, 0.12f, -1.65f), new(6.4f, 0.24f, 0.1f), WoodDark);
        b.Box(new(0, 0.12f, 1.65f), new(6.4f, 0.24f, 0.1f), WoodDark);
        for (int i = 0; i < 6; i++)
        {
            float x = -2.6f + i * 1.04f;
            b.Sphere(new(x, 0.35f, -1.0f), new(0.32f, 0.26f, 0.32f), 2, 5, Cabbage);
            b.Cylinder(new(x, 0.16f, 0), 0.12f, 0.02f, 0.35f, 4, Leaf);
            b.Box(new(x, 0.75f, 1.0f), new(0.05f, 1.2f, 0.05f), Wood);
            b.Sphere(new(x + 0.08f, 0.8f, 1.0f), new(0.1f, 0.1f, 0.1f), 1, 4, Tomato);
        }
    }

    /// <summary>The garden bed from afar: the soil, its boards and a row each of cabbages, carrot tops and canes.</summary>
    [Mesh("farm-vegetable-bed-far")]
    private static void VegetableBedFar(MeshBuilder b)
    {
        b.Box(new(0, 0.08f, 0), new(6.2f, 0.16f, 3.2f), SoilDark, bottom: false);
        b.Box(new(0, 0.12f, -1.65f), new(6.4f, 0.24f, 0.1f), WoodDark, bottom: false);
        b.Box(new(0, 0.12f, 1.65f), new(6.4f, 0.24f, 0.1f), WoodDark, bottom: false);
        b.Box(new(0, 0.3f, -1.0f), new(6.0f, 0.3f, 0.6f), Cabbage, bottom: false);
        b.Box(new(0, 0.3f, 0), new(5.6f, 0.28f, 0.2f), Leaf, bottom: false);
        b.Box(new(0, 0.75f, 1.0f), new(5.6f, 1.2f, 0.05f), Wood, Tomato, bottom: false);
    }

    /// <summary>A clump of reeds from afar: four stems instead of seven and the bulrush.</summary>
    [Mesh("farm-reeds-far")]
    private static void ReedsFar(MeshBuilder b)
    {
        for (int i = 0; i < 4; i++)
        {
            float a = i * 1.6f, r = 0.3f;
            b.Cylinder(new(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), 0.06f, 0, 1.1f + 0.25f * (i % 3), 3, i % 2 == 0 ? Leaf : Seedling, baseCap: false);
        }
        b.Box(new(0.2f, 1.1f, 0.1f), new(0.07f, 0.22f, 0.07f), Bark, bottom: false);
    }

    /// <summary>A clump of reeds for a pond's edge.</summary>
    [Mesh("farm-reeds")]
    private static void Reeds(MeshBuilder b)
    {
        for (int i = 0; i < 7; i++)
        {
            float a = i * 2.4f, r = 0.25f + 0.1f * (i % 3);
            b.Cylinder(new(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), 0.04f, 0.01f, 1.0f + 0.25f * (i % 3), 3, i % 2 == 0 ? Leaf : Seedling);
        }
        b.Box(new(0.2f, 1.1f, 0.1f), new(0.07f, 0.22f, 0.07f), Bark);
    }

    /// <summary>A bird in flight, wings raised, beak along +z (a walker on a looping path carries it round).</summary>
    [Mesh("farm-bird")]
    private static void Bird(MeshBuilder b)
    {
        var dark = new Rgba(52, 48, 56);
        b.Sphere(Vector3.Zero, new(0.12f, 0.1f, 0.26f), 2, 5, dark);
        b.Triangle(new(0, 0, 0.1f), new(-0.55f, 0.18f, -0.05f), new(0, 0, -0.12f), dark);
        b.Triangle(new(0, 0, 0.1f), new(0, 0, -0.12f), new(0.55f, 0.18f, -0.05f), dark);
        // Seen from below as often as from above: both faces of each wing.
        b.Triangle(new(0, 0, 0.1f), new(0, 0, -0.12f), new(-0.55f, 0.18f, -0.05f), dark);
        b.Triangle(new(0, 0, 0.1f), new(0.55f, 0.18f, -0.05f), new(0, 0, -0.12f), dark);
        b.Box(new(0, 0.02f, 0.3f), new(0.05f, 0.04f, 0.1f), Hazard);
    }
}
