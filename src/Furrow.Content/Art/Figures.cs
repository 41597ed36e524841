using System.Numerics;
using Furrow.Engine;
using static Furrow.Content.Art.Palette;

namespace Furrow.Content.Art;

/// <summary>People and animals from a few boxes and spheres each: readable silhouettes at driving distance.</summary>
internal static class Figures
{
    /// <summary>A person about 1.8 m tall standing on <paramref name="feet"/> (seated: hips at <paramref name="feet"/>).</summary>
    public static void Person(MeshBuilder b, Vector3 feet, Rgba shirt, Rgba trousers, bool seated = false, bool waving = false)
    {
        var hips = seated ? feet : feet + new Vector3(0, 0.9f, 0);
        if (seated)
        {
            b.Box(hips + new Vector3(-0.12f, 0.05f, 0.2f), new(0.16f, 0.16f, 0.45f), trousers);
            b.Box(hips + new Vector3(0.12f, 0.05f, 0.2f), new(0.16f, 0.16f, 0.45f), trousers);
            b.Box(hips + new Vector3(-0.12f, -0.2f, 0.42f), new(0.15f, 0.45f, 0.15f), trousers);
            b.Box(hips + new Vector3(0.12f, -0.2f, 0.42f), new(0.15f, 0.45f, 0.15f), trousers);
        }
        else
        {
            b.Box(feet + new Vector3(-0.12f, 0.45f, 0), new(0.17f, 0.9f, 0.2f), trousers);
            b.Box(feet + new Vector3(0.12f, 0.45f, 0), new(0.17f, 0.9f, 0.2f), trousers);
            b.Box(feet + new Vector3(-0.12f, 0.05f, 0.05f), new(0.19f, 0.1f, 0.3f), WoodDark);
            b.Box(feet + new Vector3(0.12f, 0.05f, 0.05f), new(0.19f, 0.1f, 0.3f), WoodDark);
        }
        b.Box(hips + new Vector3(0, 0.35f, 0), new(0.5f, 0.7f, 0.28f), shirt);
        b.Box(hips + new Vector3(0, 0.62f, 0.15f), new(0.34f, 0.25f, 0.02f), trousers);
        b.Box(hips + new Vector3(-0.31f, 0.4f, 0), new(0.13f, 0.6f, 0.15f), shirt);
        if (waving) b.Box(hips + new Vector3(0.38f, 0.95f, 0), new(0.13f, 0.6f, 0.15f), shirt);
        else b.Box(hips + new Vector3(0.31f, 0.4f, 0), new(0.13f, 0.6f, 0.15f), shirt);
        b.Sphere(hips + new Vector3(0, 0.88f, 0), new(0.14f, 0.16f, 0.14f), 4, 6, Skin);
        b.Cylinder(hips + new Vector3(0, 0.98f, 0), 0.26f, 0.26f, 0.03f, 8, Hat);
        b.Cylinder(hips + new Vector3(0, 1.0f, 0), 0.14f, 0.12f, 0.12f, 8, Hat);
    }

    public static void Cow(MeshBuilder b)
    {
        b.Box(new(0, 1.05f, 0), new(0.75f, 0.75f, 1.7f), CowWhite);
        CowPatches(b, bottoms: true);
        b.Box(new(0, 1.3f, 1.0f), new(0.42f, 0.45f, 0.5f), CowWhite);
        b.Box(new(0.06f, 1.42f, 1.02f), new(0.34f, 0.22f, 0.54f), CowBlack);
        b.Box(new(0, 1.2f, 1.3f), new(0.34f, 0.25f, 0.15f), new Rgba(230, 170, 160));
        b.Box(new(-0.2f, 1.58f, 0.95f), new(0.06f, 0.12f, 0.06f), Whitewash);
        b.Box(new(0.2f, 1.58f, 0.95f), new(0.06f, 0.12f, 0.06f), Whitewash);
        foreach (var (x, z) in new[] { (-0.25f, 0.6f), (0.25f, 0.6f), (-0.25f, -0.6f), (0.25f, -0.6f) })
        {
            b.Box(new(x, 0.35f, z), new(0.15f, 0.7f, 0.15f), CowWhite);
            b.Box(new(x, 0.06f, z), new(0.17f, 0.12f, 0.17f), CowBlack);
        }
        b.Box(new(0, 1.0f, -0.9f), new(0.05f, 0.6f, 0.05f), CowBlack);
        b.Box(new(0, 1.02f, 0.95f), new(0.1f, 0.12f, 0.05f), MarkerGold);
    }

    /// <summary>
    /// Black patches standing a couple of centimetres proud of the white body, large enough to read from the
    /// chase camera: a saddle over the back and both flanks, a hip patch and one low on the left side.
    /// </summary>
    private static void CowPatches(MeshBuilder b, bool bottoms)
    {
        b.Box(new(0, 1.16f, 0.25f), new(0.79f, 0.55f, 0.55f), CowBlack, bottom: bottoms);
        b.Box(new(0.15f, 1.3f, -0.45f), new(0.5f, 0.27f, 0.42f), CowBlack, bottom: bottoms);
        b.Box(new(-0.12f, 0.98f, -0.5f), new(0.55f, 0.5f, 0.45f), CowBlack, bottom: bottoms);
    }

    /// <summary>A cow as seen from afar: body, patches, head and legs; ears, muzzle, bell and tail are under a pixel there.</summary>
    public static void CowFar(MeshBuilder b)
    {
        b.Box(new(0, 1.05f, 0), new(0.75f, 0.75f, 1.7f), CowWhite);
        CowPatches(b, bottoms: false);
        b.Box(new(0, 1.3f, 1.0f), new(0.42f, 0.45f, 0.5f), CowWhite);
        b.Box(new(0.06f, 1.42f, 1.02f), new(0.34f, 0.22f, 0.54f), CowBlack, bottom: false);
        // Each pair of legs as one box: at this distance the gap between them is a pixel.
        b.Box(new(0, 0.35f, 0.6f), new(0.65f, 0.7f, 0.15f), CowWhite, bottom: false);
        b.Box(new(0, 0.35f, -0.6f), new(0.65f, 0.7f, 0.15f), CowWhite, bottom: false);
    }

    public static void Sheep(MeshBuilder b)
    {
        b.Sphere(new(0, 0.7f, 0), new(0.42f, 0.36f, 0.55f), 4, 8, Wool);
        b.Box(new(0, 0.78f, 0.55f), new(0.22f, 0.26f, 0.3f), CowBlack);
        foreach (var (x, z) in new[] { (-0.18f, 0.3f), (0.18f, 0.3f), (-0.18f, -0.3f), (0.18f, -0.3f) })
            b.Box(new(x, 0.2f, z), new(0.08f, 0.4f, 0.08f), CowBlack);
    }

    /// <summary>A sheep as seen from afar: a coarser fleece, the head and a box for each pair of legs.</summary>
    public static void SheepFar(MeshBuilder b)
    {
        b.Sphere(new(0, 0.7f, 0), new(0.42f, 0.36f, 0.55f), 3, 5, Wool);
        b.Box(new(0, 0.78f, 0.55f), new(0.22f, 0.26f, 0.3f), CowBlack);
        b.Box(new(0, 0.2f, 0.3f), new(0.44f, 0.4f, 0.08f), CowBlack, bottom: false);
        b.Box(new(0, 0.2f, -0.3f), new(0.44f, 0.4f, 0.08f), CowBlack, bottom: false);
    }

    public static void Dog(MeshBuilder b)
    {
        b.Box(new(0, 0.45f, 0), new(0.28f, 0.28f, 0.7f), DogBrown);
        b.Box(new(0, 0.62f, 0.42f), new(0.24f, 0.24f, 0.28f), DogBrown);
        b.Box(new(0, 0.56f, 0.6f), new(0.14f, 0.12f, 0.14f), Bark);
        b.Box(new(-0.09f, 0.78f, 0.4f), new(0.06f, 0.1f, 0.05f), Bark);
        b.Box(new(0.09f, 0.78f, 0.4f), new(0.06f, 0.1f, 0.05f), Bark);
        foreach (var (x, z) in new[] { (-0.09f, 0.25f), (0.09f, 0.25f), (-0.09f, -0.25f), (0.09f, -0.25f) })
            b.Box(new(x, 0.16f, z), new(0.07f, 0.32f, 0.07f), DogBrown);
        b.With(new(0, 0.55f, -0.38f), new(-40, 0, 0), () => b.Box(new(0, 0, -0.12f), new(0.05f, 0.05f, 0.25f), DogBrown));
    }

    public static void Chicken(MeshBuilder b)
    {
        b.Sphere(new(0, 0.25f, 0), new(0.14f, 0.13f, 0.18f), 3, 6, Whitewash);
        b.Sphere(new(0, 0.4f, 0.13f), new(0.07f, 0.08f, 0.07f), 3, 6, Whitewash);
        b.Box(new(0, 0.49f, 0.13f), new(0.03f, 0.05f, 0.07f), Tomato);
        b.Box(new(0, 0.39f, 0.21f), new(0.03f, 0.03f, 0.05f), Hazard);
        b.Box(new(-0.05f, 0.07f, 0), new(0.02f, 0.14f, 0.02f), Hazard);
        b.Box(new(0.05f, 0.07f, 0), new(0.02f, 0.14f, 0.02f), Hazard);
    }

    /// <summary>A chicken as seen from afar: body and head, with the comb on top; beak and legs are under a pixel there.</summary>
    public static void ChickenFar(MeshBuilder b)
    {
        b.Box(new(0, 0.25f, 0), new(0.26f, 0.24f, 0.34f), Whitewash, bottom: false);
        b.Box(new(0, 0.4f, 0.13f), new(0.13f, 0.15f, 0.13f), Whitewash, bottom: false);
        b.Box(new(0, 0.49f, 0.13f), new(0.03f, 0.05f, 0.07f), Tomato, bottom: false);
        b.Box(new(0, 0.07f, 0), new(0.12f, 0.14f, 0.02f), Hazard, bottom: false);
    }
}
