using System.Numerics;
using Furrow.Engine;
using static Furrow.Content.Art.Palette;

namespace Furrow.Content.Art;

/// <summary>The driven machines and the implements. +z is forward, +y up, the origin on the ground under the rear axle or the middle.</summary>
internal static class VehicleMeshes
{
    // Wheel places and sizes match the vehicle package's tractor, harvester and trolley, so the
    // wheel objects of the prefabs carry these wheel meshes where the physics puts the wheels.
    public const float TractorRearWheelRadius = 0.8f;
    public const float TractorFrontWheelRadius = 0.55f;

    /// <summary>The tractor without its wheels; the rear axle is 1.2 m behind the origin, the front axle 1.45 m ahead.</summary>
    public static void TractorBody(MeshBuilder b) => b.With(new(0, 0, -1.2f), Vector3.Zero, () => TractorBodyFromRearAxle(b));

    private static void TractorBodyFromRearAxle(MeshBuilder b)
    {
        // Chassis and bonnet run forward from the cab; the cab sits over the rear axle.
        b.Box(new(0, 0.75f, 1.2f), new(0.8f, 0.5f, 3.0f), SteelDark);
        b.Box(new(0, 1.25f, 1.75f), new(0.95f, 0.75f, 2.1f), TractorRed, TractorRed);
        b.Box(new(0, 1.0f, 2.82f), new(0.9f, 0.7f, 0.12f), SteelDark);
        for (int i = 0; i < 4; i++) b.Box(new(0, 0.85f + i * 0.13f, 2.89f), new(0.75f, 0.05f, 0.03f), Steel);
        b.Box(new(0.49f, 1.45f, 2.6f), new(0.04f, 0.14f, 0.2f), MarkerGold);
        b.Box(new(-0.49f, 1.45f, 2.6f), new(0.04f, 0.14f, 0.2f), MarkerGold);
        b.Box(new(0, 0.6f, 2.65f), new(1.6f, 0.14f, 0.14f), SteelDark);
        // Cab: frame posts, glass and a roof.
        b.Box(new(0, 1.1f, 0), new(1.3f, 0.4f, 1.3f), TractorRedDark);
        foreach (var (x, z) in new[] { (-0.6f, -0.6f), (0.6f, -0.6f), (-0.6f, 0.6f), (0.6f, 0.6f) })
            b.Box(new(x, 1.9f, z), new(0.08f, 1.2f, 0.08f), SteelDark);
        b.Box(new(0, 1.95f, 0.6f), new(1.14f, 1.0f, 0.03f), Glass);
        b.Box(new(0.6f, 1.95f, 0), new(0.03f, 1.0f, 1.14f), Glass);
        b.Box(new(-0.6f, 1.95f, 0), new(0.03f, 1.0f, 1.14f), Glass);
        b.Box(new(0, 2.55f, 0), new(1.45f, 0.12f, 1.5f), Whitewash, Whitewash);
        b.Box(new(0.55f, 2.65f, 0.55f), new(0.12f, 0.08f, 0.12f), Hazard);
        // Exhaust pipe beside the bonnet, hitch at the back, mudguards over the big wheels.
        b.Cylinder(new(0.35f, 1.5f, 2.2f), 0.06f, 0.06f, 1.3f, 6, SteelDark);
        b.Cylinder(new(0.35f, 2.8f, 2.2f), 0.07f, 0.05f, 0.1f, 6, Tyre);
        b.Box(new(0, 0.8f, -0.95f), new(0.3f, 0.2f, 0.7f), SteelDark);
        b.Cylinder(new(0, 0.75f, -1.3f), 0.08f, 0.08f, 0.15f, 6, Steel);
        foreach (var side in new[] { -1f, 1f })
        {
            b.Box(new(side * 1.0f, 1.72f, 0), new(0.6f, 0.08f, 1.7f), TractorRed);
            b.Box(new(side * 1.0f, 1.2f, 0.85f), new(0.6f, 1.0f, 0.08f), TractorRed);
            b.Box(new(side * 0.95f, 1.18f, 2.65f), new(0.36f, 0.06f, 0.9f), TractorRed);
        }
        b.Box(new(0, 1.55f, -0.1f), new(0.5f, 0.15f, 0.5f), Tyre);
        b.Cylinder(new(0, 1.7f, 0.35f), 0.03f, 0.03f, 0.35f, 5, SteelDark);
        b.With(new(0, 2.05f, 0.4f), new(-30, 0, 0), () => b.Cylinder(Vector3.Zero, 0.2f, 0.2f, 0.04f, 10, Tyre));
    }

    /// <summary>Where the seated driver sits in each machine (the prefabs put their driver objects there).</summary>
    public static readonly Vector3 TractorSeat = new(0, 1.35f, -1.25f);
    public static readonly Vector3 HarvesterSeat = new(0, 2.5f, 1.8f);

    public static void Driver(MeshBuilder b) => Figures.Person(b, Vector3.Zero, Shirt, Denim, seated: true);

    public static void TractorWheels(MeshBuilder b)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            b.Wheel(new(side * 1.0f, TractorRearWheelRadius, -1.2f), TractorRearWheelRadius, 0.55f, Tyre, RimYellow, 14);
            b.Wheel(new(side * 0.95f, TractorFrontWheelRadius, 1.45f), TractorFrontWheelRadius, 0.3f, Tyre, RimYellow, 10);
        }
    }

    public static void TractorWheel(MeshBuilder b, float radius, float width) => b.Wheel(Vector3.Zero, radius, width, Tyre, RimYellow, 14);

    public const float HarvesterFrontWheelRadius = 0.85f;
    public const float HarvesterRearWheelRadius = 0.55f;

    /// <summary>The combine without wheels and header; drive axle 1.8 m ahead of the origin, steering axle 2.3 m behind.</summary>
    public static void HarvesterBody(MeshBuilder b) => b.With(new(0, 0, 0.6f), Vector3.Zero, () => HarvesterBodyShape(b));

    public static void HarvesterWheels(MeshBuilder b)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            b.Wheel(new(side * 1.5f, HarvesterFrontWheelRadius, 1.8f), HarvesterFrontWheelRadius, 0.6f, Tyre, RimYellow, 14);
            b.Wheel(new(side * 1.3f, HarvesterRearWheelRadius, -2.3f), HarvesterRearWheelRadius, 0.4f, Tyre, RimYellow, 10);
        }
    }

    private static void HarvesterBodyShape(MeshBuilder b)
    {
        // Body and grain tank; cab up front over the header.
        b.Box(new(0, 1.7f, -0.5f), new(2.3f, 1.9f, 5.0f), HarvesterGreen, HarvesterGreen);
        b.Box(new(0, 0.7f, -0.5f), new(2.0f, 0.5f, 4.6f), SteelDark);
        b.Prism(-1.15f, 1.15f, [new(2.65f, -2.6f), new(2.65f, 0.6f), new(3.4f, 0.4f), new(3.4f, -2.4f)], Wheat, WheatDark);
        b.Box(new(0, 2.7f, -1.0f), new(2.4f, 0.1f, 3.2f), HarvesterGreenDark);
        b.Box(new(0, 3.05f, 1.3f), new(1.5f, 1.3f, 1.4f), Glass);
        b.Box(new(0, 3.75f, 1.3f), new(1.7f, 0.12f, 1.6f), Whitewash, Whitewash);
        b.Box(new(0, 2.45f, 1.3f), new(1.6f, 0.2f, 1.5f), HarvesterGreenDark);
        b.Box(new(0.7f, 3.85f, 1.9f), new(0.14f, 0.1f, 0.14f), Hazard);
        b.Cylinder(new(-0.9f, 2.7f, -2.5f), 0.09f, 0.09f, 1.3f, 6, SteelDark);
        // Feeder house from the body down to the header.
        b.With(new(0, 1.2f, 2.4f), new(25, 0, 0), () => b.Box(Vector3.Zero, new(1.3f, 0.7f, 1.6f), HarvesterGreenDark));
    }

    /// <summary>The header (cutting table) with its dividers; the reel is its own mesh so it can turn.</summary>
    public static void HarvesterHeader(MeshBuilder b)
    {
        b.Prism(-3.25f, 3.25f, [new(0.15f, -0.4f), new(0.15f, 0.7f), new(0.35f, 0.8f), new(1.05f, -0.4f)], ImplementOrange, HarvesterGreenDark);
        b.Box(new(0, 0.2f, 0.85f), new(6.5f, 0.08f, 0.2f), Steel);
        for (int i = 0; i < 16; i++) b.Box(new(-3.0f + i * 0.4f, 0.18f, 1.0f), new(0.06f, 0.05f, 0.25f), SteelDark);
        foreach (var side in new[] { -1f, 1f })
            b.Prism(side * 3.25f - 0.04f, side * 3.25f + 0.04f, [new(0.1f, 0.7f), new(0.1f, 1.3f), new(0.6f, 0.8f)], HarvesterGreenDark);
    }

    public static void HarvesterReel(MeshBuilder b)
    {
        b.With(Vector3.Zero, new(0, 0, 90), () => b.Cylinder(new(0, -3.0f, 0), 0.08f, 0.08f, 6.0f, 6, Steel));
        for (int i = 0; i < 5; i++)
        {
            float a = MathF.Tau * i / 5;
            var off = new Vector3(0, MathF.Sin(a) * 0.55f, MathF.Cos(a) * 0.55f);
            b.Box(off, new(6.0f, 0.07f, 0.07f), ImplementOrange);
            foreach (var x in new[] { -2.8f, 0f, 2.8f })
                b.With(new(x, 0, 0), new(MathF.Atan2(off.Y, off.Z) * -MathUtil.Rad2Deg, 0, 0), () => b.Box(new(0, 0, 0.28f), new(0.05f, 0.05f, 0.56f), SteelDark));
        }
    }

    /// <summary>The unloading auger, swung out to the left and pouring grain.</summary>
    public static void HarvesterAuger(MeshBuilder b)
    {
        b.With(Vector3.Zero, new(0, 0, 90), () => b.Cylinder(Vector3.Zero, 0.18f, 0.18f, 4.2f, 8, HarvesterGreenDark));
        b.Cylinder(new(-4.1f, -1.6f, 0), 0.05f, 0.35f, 1.6f, 6, Wheat);
    }

    public static void Trolley(MeshBuilder b)
    {
        b.Box(new(0, 1.0f, 0), new(2.2f, 0.15f, 4.0f), Wood, Wood);
        b.Box(new(0, 0.8f, 0), new(0.5f, 0.25f, 3.6f), SteelDark);
        foreach (var side in new[] { -1f, 1f })
        {
            b.Box(new(side * 1.07f, 1.3f, 0), new(0.07f, 0.45f, 4.0f), TractorRed);
            b.Box(new(side * 1.05f, 1.05f, -0.5f), new(0.4f, 0.06f, 1.3f), TractorRedDark);
        }
        b.Box(new(0, 1.3f, 1.97f), new(2.2f, 0.45f, 0.07f), TractorRed);
        b.Box(new(0, 1.3f, -1.97f), new(2.2f, 0.45f, 0.07f), TractorRed);
        // Drawbar to the tractor's hitch.
        b.Prism(-0.05f, 0.05f, [new(0.8f, 2.0f), new(0.92f, 2.0f), new(0.86f, 2.7f), new(0.74f, 2.7f)], SteelDark);
        b.Cylinder(new(0, 0.72f, 2.7f), 0.1f, 0.1f, 0.15f, 6, Steel);
    }

    public const float TrolleyWheelRadius = 0.5f;

    public static void TrolleyWheels(MeshBuilder b)
    {
        foreach (var side in new[] { -1f, 1f }) b.Wheel(new(side * 1.05f, TrolleyWheelRadius, -0.5f), TrolleyWheelRadius, 0.35f, Tyre, RimYellow, 10);
    }

    public static void Cultivator(MeshBuilder b)
    {
        b.Box(new(0, 0.9f, 0), new(3.0f, 0.15f, 0.2f), ImplementBlue);
        b.Box(new(0, 0.9f, -0.8f), new(3.0f, 0.15f, 0.2f), ImplementBlue);
        b.Box(new(0, 1.0f, 0.5f), new(0.3f, 0.5f, 0.6f), ImplementBlue);
        // The tongue runs forward and down onto the tractor's hitch pin (1.1 m ahead of the frame when coupled).
        b.Box(new(0, 0.8f, 1.0f), new(0.16f, 0.14f, 0.5f), SteelDark);
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < 7; i++)
            {
                float x = -1.35f + i * 0.45f + row * 0.22f, z = -row * 0.8f;
                b.Box(new(x, 0.5f, z), new(0.06f, 0.8f, 0.08f), SteelDark);
                b.Box(new(x, 0.08f, z + 0.12f), new(0.1f, 0.05f, 0.3f), Steel);
            }
        foreach (var side in new[] { -1f, 1f }) b.Wheel(new(side * 1.6f, 0.3f, -0.4f), 0.3f, 0.15f, Tyre, Steel, 8);
    }

    public static void SeedDrill(MeshBuilder b)
    {
        b.Box(new(0, 1.5f, -0.2f), new(2.8f, 0.9f, 1.0f), ImplementOrange, ImplementOrange);
        b.Prism(-1.4f, 1.4f, [new(1.05f, -0.7f), new(1.05f, 0.3f), new(0.6f, 0.1f), new(0.6f, -0.5f)], ImplementOrange);
        b.Box(new(0, 0.55f, -0.2f), new(2.9f, 0.12f, 0.15f), SteelDark);
        for (int i = 0; i < 10; i++) b.Box(new(-1.3f + i * 0.29f, 0.3f, -0.25f), new(0.05f, 0.5f, 0.05f), Steel);
        b.Box(new(0, 0.9f, 0.6f), new(0.3f, 0.3f, 0.8f), SteelDark);
        b.Box(new(0, 1.97f, -0.2f), new(2.7f, 0.04f, 0.9f), SteelDark);
        foreach (var side in new[] { -1f, 1f }) b.Wheel(new(side * 1.55f, 0.4f, -0.2f), 0.4f, 0.2f, Tyre, RimYellow, 10);
    }

    /// <summary>The seed heap showing over the drill's hopper rim.</summary>
    public static void SeedHeap(MeshBuilder b) => b.Sphere(new(0, 1.95f, -0.2f), new(1.25f, 0.2f, 0.4f), 3, 10, Seed);
}
