using System.Numerics;
using Furrow.Engine;
using static Furrow.Content.Art.Palette;

namespace Furrow.Content.Art;

/// <summary>
/// The goods train on the town railway: a diesel locomotive and its wagons, each running along +x
/// with its origin on the rail head at the car's front buffer, so cars line up by their lengths;
/// the tunnel mouths the line disappears into, and the crossing's barrier with its arm down.
/// </summary>
internal static class TrainMeshes
{
    public const float LocomotiveLength = 11f;
    public const float WagonLength = 9f;

    private static readonly Rgba Livery = new(150, 58, 44);
    private static readonly Rgba LiveryDark = new(108, 40, 34);
    private static readonly Rgba Cream = new(236, 220, 180);
    private static readonly Rgba Underframe = new(52, 48, 46);
    private static readonly Rgba Tunnel = new(24, 22, 22);
    private static readonly Rgba VanBlue = new(70, 102, 140);

    /// <summary>A diesel with a cab at the front, the long bonnet behind, a cream band and two bogies.</summary>
    [Mesh("train-locomotive")]
    private static void Locomotive(MeshBuilder b)
    {
        float l = LocomotiveLength;
        Underbody(b, l);
        b.Box(new(-l * 0.5f - 0.9f, 2.35f, 0), new(l - 3.6f, 2.1f, 2.3f), Livery, LiveryDark);
        b.Box(new(-l * 0.5f - 0.9f, 2.05f, 0), new(l - 3.55f, 0.3f, 2.34f), Cream);
        b.Box(new(-1.6f, 2.6f, 0), new(2.8f, 2.6f, 2.8f), Livery, Roof);
        b.Box(new(-1.6f, 3.95f, 0), new(3.0f, 0.12f, 3.0f), Roof);
        b.Box(new(-0.18f, 3.1f, 0), new(0.06f, 0.8f, 2.2f), Glass);
        foreach (var z in new[] { -1.42f, 1.42f }) b.Box(new(-1.5f, 3.1f, z), new(1.6f, 0.7f, 0.04f), Glass);
        b.Box(new(-0.08f, 1.6f, 0), new(0.12f, 0.6f, 2.6f), Hazard);
        foreach (var z in new[] { -0.8f, 0.8f }) b.Box(new(-0.02f, 1.9f, z), new(0.06f, 0.22f, 0.3f), Whitewash);
        b.Box(new(-5.5f, 3.6f, 0), new(0.6f, 0.3f, 0.6f), Underframe);
        for (int i = 0; i < 3; i++) b.Box(new(-4.5f - i * 1.6f, 3.42f, 0), new(0.9f, 0.05f, 1.6f), SteelDark);
    }

    /// <summary>A closed van with a curved-looking roof and sliding doors.</summary>
    [Mesh("train-wagon-van")]
    private static void Van(MeshBuilder b)
    {
        float l = WagonLength;
        Underbody(b, l);
        b.Box(new(-l / 2, 2.5f, 0), new(l - 0.9f, 2.6f, 2.7f), VanBlue);
        b.Box(new(-l / 2, 3.88f, 0), new(l - 0.7f, 0.16f, 2.9f), Steel);
        b.Box(new(-l / 2, 4.02f, 0), new(l - 1.2f, 0.12f, 2.1f), Steel);
        foreach (var z in new[] { -1.37f, 1.37f })
        {
            b.Box(new(-l / 2, 2.4f, z), new(2.2f, 2.2f, 0.05f), WoodDark);
            b.Box(new(-l / 2, 1.3f, z), new(2.6f, 0.08f, 0.08f), SteelDark);
        }
    }

    /// <summary>A grain hopper: an ochre trough, wider at the top, over the frame.</summary>
    [Mesh("train-wagon-hopper")]
    private static void Hopper(MeshBuilder b)
    {
        float l = WagonLength;
        Underbody(b, l);
        b.Prism(-l + 0.6f, -0.6f, [new(1.3f, -0.9f), new(1.3f, 0.9f), new(3.8f, 1.35f), new(3.8f, -1.35f)], Wheat);
        b.Box(new(-l / 2, 3.85f, 0), new(l - 1.2f, 0.1f, 2.72f), WheatDark);
        foreach (var x in new[] { -l * 0.3f, -l * 0.7f }) b.Box(new(x, 1.1f, 0), new(0.8f, 0.4f, 0.8f), SteelDark);
    }

    /// <summary>A flat wagon with stakes and a load of logs.</summary>
    [Mesh("train-wagon-logs")]
    private static void Logs(MeshBuilder b)
    {
        float l = WagonLength;
        Underbody(b, l);
        for (int i = 0; i < 4; i++)
            foreach (var z in new[] { -1.3f, 1.3f })
                b.Box(new(-1.2f - i * 2.2f, 2.2f, z), new(0.14f, 1.8f, 0.14f), WoodDark);
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < 4 - row; i++)
                b.With(new(-0.6f, 1.62f + row * 0.5f, -0.9f + i * 0.6f + row * 0.3f), new(0, 0, 90),
                    () => b.Cylinder(Vector3.Zero, 0.28f, 0.26f, l - 1.2f, 6, Bark, Wood));
    }

    /// <summary>
    /// A tunnel mouth facing +x with the hillside it is cut into: a stone face round a dark opening,
    /// and a grassy mound running 70 m back (-x) over the line, so a train goes out of sight in it.
    /// </summary>
    [Mesh("rail-tunnel")]
    private static void TunnelMouth(MeshBuilder b)
    {
        const float halfOpening = 2.3f, openingTop = 5.8f, depth = 6f;
        b.Box(new(-0.4f, 3.5f, -4.3f), new(0.8f, 8f, 4f), Stone);
        b.Box(new(-0.4f, 3.5f, 4.3f), new(0.8f, 8f, 4f), Stone);
        b.Box(new(-0.4f, 6.65f, 0), new(0.8f, 1.7f, halfOpening * 2), Stone);
        b.Box(new(-0.3f, 7.6f, 0), new(1.1f, 0.3f, 13f), Whitewash);
        foreach (var z in new[] { -halfOpening - 0.1f, halfOpening + 0.1f }) b.Box(new(-depth / 2, 2.8f, z), new(depth, 6.4f, 0.2f), Tunnel);
        b.Box(new(-depth / 2, openingTop + 0.1f, 0), new(depth, 0.2f, halfOpening * 2.2f), Tunnel);
        b.Box(new(-depth + 0.1f, 2.8f, 0), new(0.2f, 6.4f, halfOpening * 2.2f), Tunnel);
        b.Prism(-70f, -depth, [new(-0.5f, -20f), new(-0.5f, 20f), new(8.6f, 8f), new(9.8f, 0), new(8.6f, -8f)], Grass);
        b.Prism(-depth, -0.8f, [new(7.4f, -6.4f), new(7.4f, 6.4f), new(9.2f, 0)], Grass);
        // Either side of the mouth the hill slopes down to the ground in front of it.
        foreach (var side in new[] { -1f, 1f })
        {
            Vector3 top = new(-depth, 8.86f, side * 6.3f), shoulder = new(-depth, 8.6f, side * 8f), corner = new(-depth, -0.5f, side * 20f);
            Vector3 foot = new(1f, -0.5f, side * 6.3f), inner = new(-depth, -0.5f, side * 6.3f);
            TwoSided(b, top, shoulder, foot, GrassDark);
            TwoSided(b, shoulder, corner, foot, Grass);
            TwoSided(b, top, foot, inner, GrassDark);
        }
    }

    /// <summary>The crossing barrier of the town railway with its striped arm lowered along +x.</summary>
    [Mesh("crossing-barrier-down")]
    private static void CrossingBarrierDown(MeshBuilder b)
    {
        b.Box(new(0, 0.6f, 0), new(0.5f, 1.2f, 0.5f), Whitewash);
        b.Box(new(0, 1.2f, 0), new(0.3f, 0.3f, 0.3f), Tomato);
        for (int i = 0; i < 6; i++) b.Box(new(0.35f + i * 0.5f, 1.2f, 0.2f), new(0.5f, 0.12f, 0.1f), i % 2 == 0 ? Tomato : Whitewash);
        b.Box(new(3.2f, 0.6f, 0.2f), new(0.08f, 1.2f, 0.08f), Whitewash);
        b.Box(new(0, 1.6f, 0.2f), new(0.2f, 0.2f, 0.1f), Tomato);
        b.Box(new(0, 1.6f, 0.26f), new(0.12f, 0.12f, 0.04f), Hazard);
    }

    // For the few faces of the hillside that are seen from either side depending on the side of the line.
    private static void TwoSided(MeshBuilder b, Vector3 p, Vector3 q, Vector3 r, Rgba color)
    {
        b.Triangle(p, q, r, color);
        b.Triangle(p, r, q, color);
    }

    /// <summary>Frame, buffers, couplings and two four-wheeled bogies under a car of the given length.</summary>
    private static void Underbody(MeshBuilder b, float length)
    {
        b.Box(new(-length / 2, 1.05f, 0), new(length - 0.4f, 0.35f, 2.6f), Underframe);
        foreach (var x in new[] { -0.1f, -length + 0.1f })
        {
            foreach (var z in new[] { -0.8f, 0.8f }) b.Box(new(x, 1.05f, z), new(0.2f, 0.22f, 0.22f), SteelDark);
            b.Box(new(x, 0.95f, 0), new(0.2f, 0.12f, 0.12f), Steel);
        }
        foreach (var bogie in new[] { -1.8f, -length + 1.8f })
        {
            foreach (var z in new[] { -0.95f, 0.95f }) b.Box(new(bogie, 0.62f, z), new(2.6f, 0.3f, 0.12f), SteelDark);
            foreach (var x in new[] { bogie - 0.8f, bogie + 0.8f })
                b.With(new(x, 0.45f, 0), new(90, 0, 0), () => b.Cylinder(new(0, -0.85f, 0), 0.45f, 0.45f, 1.7f, 8, Tyre, Steel));
        }
    }
}
