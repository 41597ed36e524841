/*
 * Builds the countryside's props by stacking coloured boxes, prisms, cylinders, spheres and loose
 * faces in the MeshBuilder the caller passes in. The methods keep no state between calls and leave
 * finishing the mesh to the caller. Sizes are in metres with y up; props that stand on the ground
 * take y = 0 as its surface, and fronts such as doors and lettering face +z. Details are sunk into
 * the part that carries them or stand slightly proud of it, so moving one part means checking its
 * neighbours. The timber stack repeats the log, and the near wheat patch starts from the distant
 * one.
 */
using System.Numerics;
using Furrow.Engine;
using static Furrow.Content.Art.Palette;

namespace Furrow.Content.Art;

/// <summary>Buildings, plants, fences, loads, markers and signs.</summary>
internal static class SceneryMeshes
{
    private static void GableRoof(MeshBuilder b, float width, float depth, float eaves, float ridge, Rgba roof, Rgba gable)
    {
        float hw = width / 2 + 0.25f, hd = depth / 2 + 0.25f;
        b.Prism(-hw, hw, [new(eaves, -hd), new(eaves, hd), new(ridge, 0)], roof, gable);
    }

    public static void Farmhouse(MeshBuilder b)
    {
        b.Box(new(0, 0.2f, 0), new(8.4f, 0.4f, 6.4f), Stone);
        // The walls run from y = 0.4, the top of the footing, to 4.8, where the roof prism starts;
        // change one height and the others must follow.
        b.Box(new(0, 2.6f, 0), new(8, 4.4f, 6), Whitewash);
        // The roof is a prism along x: its outline is in (y, z).
        b.Prism(-4.3f, 4.3f, [new(4.8f, -3.4f), new(4.8f, 3.4f), new(7.2f, 0)], RoofTile, Whitewash);
        // The chimney's foot at y = 5.8 is buried in the roof, whose slope is at about 6.25 under
        // the chimney's lower edge, and its top at 7.4 clears the 7.2 ridge.
        b.Box(new(2.2f, 6.6f, -1.0f), new(0.7f, 1.6f, 0.7f), Stone);
        b.Box(new(0, 1.4f, 3.02f), new(1.2f, 2.2f, 0.06f), WoodDark);
        foreach (var x in new[] { -2.7f, 2.7f })
            foreach (var y in new[] { 1.8f, 3.8f })
            {
                b.Box(new(x, y, 3.02f), new(1.1f, 1.0f, 0.05f), Glass);
                b.Box(new(x - 0.75f, y, 3.04f), new(0.35f, 1.05f, 0.05f), SignGreen);
                b.Box(new(x + 0.75f, y, 3.04f), new(0.35f, 1.05f, 0.05f), SignGreen);
            }
        // The middle column has an upper window only, because the door and porch take the space
        // below.
        b.Box(new(0, 3.8f, 3.02f), new(1.1f, 1.0f, 0.05f), Glass);
        b.Box(new(0, 2.7f, 3.6f), new(2.4f, 0.1f, 1.2f), RoofTile);
        // The porch posts end at y = 2.7, the middle of the slab they carry (2.65 to 2.75), so no
        // gap shows at the joint.
        b.Box(new(-1.0f, 1.35f, 4.1f), new(0.12f, 2.7f, 0.12f), Wood);
        b.Box(new(1.0f, 1.35f, 4.1f), new(0.12f, 2.7f, 0.12f), Wood);
    }

    public static void Barn(MeshBuilder b)
    {
        b.Box(new(0, 3.0f, 0), new(10, 6, 14), BarnRed);
        b.Prism(-5.3f, 5.3f, [new(6.0f, -7.3f), new(6.0f, 7.3f), new(9.0f, 0)], Roof, BarnRed);
        b.Box(new(0, 2.4f, 7.02f), new(4.4f, 4.8f, 0.06f), WoodDark);
        b.Box(new(0, 2.4f, 7.06f), new(4.4f, 0.2f, 0.05f), Whitewash);
        // The braces' faces lie 5 mm in front of the crossbar's, which keeps the crossing from
        // flickering. At 45 degrees a 6 m brace reaches 2.12 + 0.07 = 2.19 m to each side, just
        // inside the door's half width of 2.2.
        b.With(new(0, 2.4f, 7.07f), new(0, 0, 45), () => b.Box(Vector3.Zero, new(6.0f, 0.2f, 0.04f), Whitewash));
        b.With(new(0, 2.4f, 7.07f), new(0, 0, -45), () => b.Box(Vector3.Zero, new(6.0f, 0.2f, 0.04f), Whitewash));
        b.Box(new(0, 7.0f, 7.05f), new(1.4f, 1.2f, 0.06f), WoodDark);
        for (int i = 0; i < 6; i++) b.Box(new(0, 0.3f + i * 0.9f, -7.02f), new(9.8f, 0.06f, 0.05f), TractorRedDark);
    }

    public static void Shed(MeshBuilder b)
    {
        foreach (var (x, z) in new[] { (-4f, -3f), (4f, -3f), (-4f, 3f), (4f, 3f), (0f, -3f), (0f, 3f) })
            b.Box(new(x, 2.0f, z), new(0.3f, 4.0f, 0.3f), WoodDark);
        // Only the -z and -x sides are walled; the other two stay open between the posts.
        b.Box(new(0, 2.0f, -3.1f), new(8.2f, 4.0f, 0.15f), Wood);
        b.Box(new(-4.1f, 2.0f, 0), new(0.15f, 4.0f, 6.2f), Wood);
        b.With(new(0, 4.35f, 0), new(-6, 0, 0), () => b.Box(Vector3.Zero, new(8.8f, 0.15f, 7.0f), SteelDark, Steel));
        b.Box(new(0, 0.05f, 0), new(8, 0.1f, 6), Stone);
    }

    public static void Silo(MeshBuilder b)
    {
        b.Cylinder(new(0, 0, 0), 2.6f, 2.6f, 11, 14, SiloSilver);
        b.Cylinder(new(0, 11, 0), 2.7f, 0.3f, 1.8f, 14, Steel);
        // Hoops at y = 2, 4, 6, 8 and 10. They need the same 14 sides as the wall: a hoop's flats
        // lie only about 2.57 m from the axis, so with its sides out of step the wall's corners at
        // 2.6 m would poke through.
        for (int i = 1; i < 6; i++) b.Cylinder(new(0, i * 2.0f, 0), 2.64f, 2.64f, 0.1f, 14, Steel);
        b.Box(new(0, 5.5f, 2.7f), new(0.5f, 11, 0.1f), SteelDark);
        // Chute over the loading bay.
        b.With(new(0, 6.0f, 3.2f), new(-35, 0, 0), () => b.Box(new(0, 0, 1.2f), new(0.7f, 0.5f, 2.6f), SteelDark));
    }

    public static void Stall(MeshBuilder b)
    {
        b.Box(new(0, 0.5f, 0), new(3.0f, 1.0f, 1.2f), Wood, WoodDark);
        foreach (var x in new[] { -1.4f, 1.4f })
        {
            b.Box(new(x, 1.3f, -0.5f), new(0.1f, 2.6f, 0.1f), WoodDark);
            b.Box(new(x, 1.3f, 0.5f), new(0.1f, 2.6f, 0.1f), WoodDark);
        }
        // Six half-metre strips cover the counter's 3 m width. The lambda reads the loop's own i,
        // which a for loop shares between passes, so the stripes alternate only if With runs it
        // before i moves on.
        for (int i = 0; i < 6; i++)
            b.With(new(-1.25f + i * 0.5f, 2.65f, 0), new(12, 0, 0), () => b.Box(Vector3.Zero, new(0.5f, 0.06f, 1.6f), i % 2 == 0 ? Tomato : Whitewash));
    }

    /// <summary>A stone windmill tower with a cap; the sails are their own mesh, turning about z at the hub (0, 9.6, 1.7).</summary>
    public static void WindmillTower(MeshBuilder b)
    {
        b.Cylinder(Vector3.Zero, 2.6f, 1.7f, 9f, 10, Whitewash);
        // The cap starts at the tower's top with a radius of 2.0 against 1.7, which leaves an eave
        // 0.3 m wide.
        b.Cylinder(new(0, 9f, 0), 2.0f, 0f, 2.2f, 10, RoofTile);
        b.Box(new(0, 1.1f, 2.35f), new(1.0f, 2.2f, 0.3f), WoodDark);
        b.Box(new(0, 9.6f, 1.2f), new(0.5f, 0.5f, 1.2f), WoodDark);
    }

    public static void WindmillSails(MeshBuilder b)
    {
        b.Cylinder(new(0, 0, -0.2f), 0.3f, 0.3f, 0.1f, 8, WoodDark);
        for (int i = 0; i < 4; i++)
            b.With(Vector3.Zero, new(0, 0, 90 * i), () =>
            {
                // The arm starts at the hub and reaches 6.8 m out, so with the hub at 9.6 m a tip
                // passes 2.8 m above the ground.
                b.Box(new(0, 3.4f, 0), new(0.2f, 6.8f, 0.12f), WoodDark);
                // The canvas lies on one side of its arm, from x = 0.1 to 1.0, and the quarter
                // turns carry it round, so all four sails trail the same way.
                b.Box(new(0.55f, 4.0f, 0.02f), new(0.9f, 5.2f, 0.04f), Whitewash);
            });
    }

    /// <summary>A cockerel weather vane that turns about y.</summary>
    public static void WeatherVane(MeshBuilder b)
    {
        b.Box(new(0, 0.6f, 0), new(0.06f, 1.2f, 0.06f), SteelDark);
        b.Box(new(0, 1.0f, 0), new(0.04f, 0.04f, 1.0f), SteelDark);
        b.Prism(-0.02f, 0.02f, [new(1.25f, -0.3f), new(1.65f, 0f), new(1.25f, 0.35f)], SteelDark);
    }

    /// <summary>An oak as seen from afar: a four-sided trunk under one crown.</summary>
    public static void OakTreeFar(MeshBuilder b)
    {
        // Both caps can go: the base is on the ground and the top, at 2.6, is inside the crown,
        // which begins at 1.9.
        b.Cylinder(Vector3.Zero, 0.35f, 0.25f, 2.6f, 4, Bark, baseCap: false, topCap: false);
        // This one ball stands in for the near oak's three, which reach about 2.1 m out and 5.3 m
        // up; keep the outlines close, or the change of model shows.
        b.Sphere(new(0, 3.7f, 0), new(2.2f, 1.8f, 2.2f), 3, 5, Leaf);
    }

    public static void OakTree(MeshBuilder b)
    {
        b.Cylinder(Vector3.Zero, 0.35f, 0.25f, 2.6f, 7, Bark, baseCap: false, topCap: false);
        b.Sphere(new(0, 3.6f, 0), new(2.0f, 1.6f, 2.0f), 4, 7, Leaf);
        b.Sphere(new(0.9f, 4.3f, 0.4f), new(1.2f, 1.0f, 1.2f), 3, 6, LeafDark);
        b.Sphere(new(-0.8f, 3.1f, -0.6f), new(1.1f, 0.9f, 1.1f), 3, 6, Leaf);
    }

    /// <summary>A pine as seen from afar: one tall cone on its trunk.</summary>
    public static void PineTreeFar(MeshBuilder b)
    {
        b.Cylinder(Vector3.Zero, 0.25f, 0.2f, 1.4f, 4, Bark, baseCap: false, topCap: false);
        // The cone has the near pine's lowest radius, 1.8, and its top, 1.2 + 4.7 = 5.9, the same
        // as 3.9 + 2.0 there.
        b.Cylinder(new(0, 1.2f, 0), 1.8f, 0, 4.7f, 5, LeafDark);
    }

    public static void PineTree(MeshBuilder b)
    {
        b.Cylinder(Vector3.Zero, 0.25f, 0.2f, 1.4f, 6, Bark, baseCap: false, topCap: false);
        b.Cylinder(new(0, 1.2f, 0), 1.8f, 0, 2.6f, 8, LeafDark);
        // Each upper cone starts below the tip of the one beneath and wider than it is there (1.4
        // against about 0.83 at y = 2.6), which makes the stepped skirts.
        b.Cylinder(new(0, 2.6f, 0), 1.4f, 0, 2.4f, 8, LeafDark);
        b.Cylinder(new(0, 3.9f, 0), 1.0f, 0, 2.0f, 8, Leaf);
    }

    public static void Bush(MeshBuilder b) => b.Sphere(new(0, 0.5f, 0), new(0.9f, 0.7f, 0.9f), 3, 7, Leaf);

    /// <summary>A 4 m fence section along x.</summary>
    public static void Fence(MeshBuilder b)
    {
        // The posts stand on the ground, so their undersides are left out. Sections laid 4 m apart
        // share the place of their end posts.
        foreach (var x in new[] { -2f, 0f, 2f }) b.Box(new(x, 0.6f, 0), new(0.14f, 1.2f, 0.14f), WoodDark, bottom: false);
        // The rails end inside the end posts.
        b.Box(new(0, 0.95f, 0), new(4.1f, 0.12f, 0.06f), Wood, xEnds: false);
        // A rail reaches x = 2.05 and the post's outer face is at 2.07; a longer rail or a thinner
        // post would bare the missing ends.
        b.Box(new(0, 0.5f, 0), new(4.1f, 0.12f, 0.06f), Wood, xEnds: false);
    }

    public static void Gate(MeshBuilder b)
    {
        b.Box(new(-2.1f, 0.7f, 0), new(0.2f, 1.4f, 0.2f), WoodDark);
        b.Box(new(2.1f, 0.7f, 0), new(0.2f, 1.4f, 0.2f), WoodDark);
        for (int i = 0; i < 4; i++) b.Box(new(0, 0.3f + i * 0.3f, 0), new(4.0f, 0.1f, 0.06f), Whitewash);
        // Over 4.1 m, 17 degrees climbs about 1.2 m, from below the lowest rail to above the
        // highest. The brace is 1 cm thicker than the rails, so their faces don't coincide.
        b.With(new(0, 0.75f, 0), new(0, 0, 17), () => b.Box(Vector3.Zero, new(4.1f, 0.1f, 0.07f), Whitewash));
    }

    /// <summary>A striped barrier pole across a 5 m gateway.</summary>
    public static void Barrier(MeshBuilder b)
    {
        b.Box(new(-2.6f, 0.6f, 0), new(0.3f, 1.2f, 0.3f), SteelDark);
        // Ten half-metre pieces run from x = -2.5 to 2.5, the first starting 5 cm inside the post.
        for (int i = 0; i < 10; i++) b.Box(new(-2.25f + i * 0.5f, 1.0f, 0), new(0.5f, 0.14f, 0.14f), i % 2 == 0 ? Tomato : Whitewash);
    }

    public static void Sign(MeshBuilder b)
    {
        b.Box(new(0, 1.0f, 0), new(0.1f, 2.0f, 0.1f), WoodDark);
        b.Box(new(0, 2.1f, 0.06f), new(1.6f, 0.8f, 0.08f), SignGreen);
    }

    /// <summary>
    /// The painted plate on a signboard's face (a child of the sign, textured <c>lettering:TEXT</c>): a frame of
    /// the board shows round it.
    /// </summary>
    public static void SignLettering(MeshBuilder b)
    {
        // The plate floats 4 mm off the board's front face at z = 0.10, enough to avoid flicker.
        // The board spans 1.7 to 2.5 in y and 0.8 to each side, so the frame is 6 cm above and
        // below and 12 cm at the sides; resize both together.
        const float z = 0.104f, halfWidth = 0.68f, bottom = 1.76f, top = 2.44f;
        b.TexturedQuad(new(-halfWidth, bottom, z), new(halfWidth, bottom, z), new(halfWidth, top, z), new(-halfWidth, top, z), Whitewash);
    }

    /// <summary>A flat arrow on the ground pointing along +z.</summary>
    public static void Arrow(MeshBuilder b)
    {
        b.Box(new(0, 0.05f, -0.5f), new(0.6f, 0.08f, 1.4f), MarkerGold);
        b.Triangle(new(-0.8f, 0.1f, 0.2f), new(0, 0.1f, 1.2f), new(0.8f, 0.1f, 0.2f), MarkerGold);
        // The same head wound the other way, so it faces down while the one above faces up; the
        // head has no side faces.
        b.Triangle(new(-0.8f, 0.02f, 0.2f), new(0.8f, 0.02f, 0.2f), new(0, 0.02f, 1.2f), MarkerGold);
    }

    /// <summary>A glowing stop ring, 5 m across, lying on the ground.</summary>
    public static void StopRing(MeshBuilder b)
    {
        const int n = 24;
        for (int i = 0; i < n; i++)
        {
            // Each pass covers 15 degrees and ends at the angle where the next begins; the last
            // ends at a full turn, which closes the ring.
            float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
            Vector3 P(float r, float a, float y) => new(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
            // The corners are ordered so that the quad faces up.
            b.Quad(P(2.5f, a0, 0.06f), P(2.0f, a0, 0.06f), P(2.0f, a1, 0.06f), P(2.5f, a1, 0.06f), Marker);
        }
    }

    /// <summary>A checkpoint gate: two posts and a banner over the road.</summary>
    public static void Checkpoint(MeshBuilder b)
    {
        b.Box(new(-3, 1.8f, 0), new(0.2f, 3.6f, 0.2f), Whitewash);
        b.Box(new(3, 1.8f, 0), new(0.2f, 3.6f, 0.2f), Whitewash);
        b.Box(new(0, 3.4f, 0), new(6.2f, 0.5f, 0.08f), MarkerGold);
        for (int i = 0; i < 6; i++) b.Box(new(-2.5f + i, 3.4f, 0.05f), new(0.5f, 0.5f, 0.02f), i % 2 == 0 ? Tomato : Whitewash);
    }

    public static void FinishArch(MeshBuilder b)
    {
        b.Box(new(-3.5f, 2.2f, 0), new(0.4f, 4.4f, 0.4f), SignGreen);
        b.Box(new(3.5f, 2.2f, 0), new(0.4f, 4.4f, 0.4f), SignGreen);
        b.Box(new(0, 4.4f, 0), new(7.4f, 0.9f, 0.3f), SignGreen);
        // The checks stand 1 cm off the banner's +z face only, and i + j makes neighbours differ
        // both along a row and between the rows.
        for (int i = 0; i < 7; i++)
            for (int j = 0; j < 2; j++)
                b.Box(new(-3f + i, 4.2f + j * 0.45f, 0.17f), new(0.45f, 0.4f, 0.02f), (i + j) % 2 == 0 ? CowBlack : Whitewash);
    }

    public static void Confetti(MeshBuilder b)
    {
        // The fixed seed gives the same scatter on every build. The draws are taken in order, five
        // to a flake, so adding or moving one changes the flakes after it.
        var rng = new DeterministicRandom(7);
        Rgba[] colors = [Tomato, MarkerGold, SignGreen, ImplementBlue, Whitewash];
        for (int i = 0; i < 90; i++)
        {
            var p = new Vector3(rng.Range(-3, 3), rng.Range(1.5f, 5), rng.Range(-1.5f, 1.5f));
            b.With(p, new(rng.Range(0, 360), rng.Range(0, 360), 0), () => b.Box(Vector3.Zero, new(0.3f, 0.03f, 0.2f), colors[i % colors.Length]));
        }
    }

    /// <summary>A column of light with a downward arrow at its foot, hung over the next objective.</summary>
    public static void Beacon(MeshBuilder b)
    {
        b.Cylinder(new(0, 0.9f, 0), 0.35f, 0.6f, 9f, 10, MarkerGold.WithAlpha(110));
        // A zero base radius puts the point at the bottom; the wide end meets the light column's
        // foot at y = 0.9.
        b.Cylinder(new(0, 0, 0), 0, 0.8f, 0.9f, 8, MarkerGold);
    }

    public static void TrafficCone(MeshBuilder b)
    {
        b.Box(new(0, 0.03f, 0), new(0.5f, 0.06f, 0.5f), ImplementOrange);
        b.Cylinder(new(0, 0.06f, 0), 0.2f, 0.03f, 0.7f, 8, ImplementOrange);
        // The band has to follow the cone's taper: at y = 0.35 the cone's radius is 0.2 - 0.17 ×
        // 0.29 / 0.7, about 0.1296, just under the band's 0.13. Refit it if the cone changes.
        b.Cylinder(new(0, 0.35f, 0), 0.13f, 0.11f, 0.1f, 8, Whitewash);
    }

    public static void Bale(MeshBuilder b)
    {
        b.Box(new(0, 0.4f, 0), new(0.9f, 0.8f, 1.4f), Straw, Straw);
        // The twine is 2 cm longer and taller than the bale, so it shows 1 cm proud on the top and
        // ends.
        b.Box(new(0.25f, 0.4f, 0), new(0.03f, 0.82f, 1.42f), WheatDark);
        b.Box(new(-0.25f, 0.4f, 0), new(0.03f, 0.82f, 1.42f), WheatDark);
    }

    /// <summary>
    /// The cylinder is centred on its own origin before the turn lays it along x, and lifted by its
    /// radius so it rests on the ground.
    /// </summary>
    public static void RoundBale(MeshBuilder b) => b.With(new(0, 0.7f, 0), new(0, 0, 90), () => b.Cylinder(new(0, -0.6f, 0), 0.7f, 0.7f, 1.2f, 12, Straw, WheatDark));

    public static void GrainSack(MeshBuilder b)
    {
        b.Box(new(0, 0.3f, 0), new(0.55f, 0.6f, 0.35f), Sack);
        b.Box(new(0, 0.65f, 0), new(0.3f, 0.12f, 0.2f), Sack);
        b.Box(new(0, 0.62f, 0), new(0.32f, 0.04f, 0.22f), WoodDark);
    }

    public static void Log(MeshBuilder b) =>
        b.With(new(0, 0.25f, 0), new(90, 0, 0), () => b.Cylinder(new(0, -1.8f, 0), 0.25f, 0.22f, 3.6f, 8, Bark, Wood));

    public static void TimberStack(MeshBuilder b)
    {
        // Rows of 4, 3 and 2 logs. Shifting a row by half the 0.5 spacing drops its logs into the
        // hollows, where touching logs of radius 0.25 sit 0.5 × sin 60°, about 0.43, higher.
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < 4 - row; i++)
                b.With(new(-0.75f + i * 0.5f + row * 0.25f, row * 0.43f, 0), Vector3.Zero, () => Log(b));
    }

    public static void Crate(MeshBuilder b, Rgba produce)
    {
        // Palette must be named here because this method's own name hides the imported colour;
        // Stubble and Road need it for the same reason.
        b.Box(new(0, 0.25f, 0), new(0.6f, 0.5f, 0.4f), Palette.Crate);
        b.Box(new(0, 0.2f, 0.205f), new(0.62f, 0.06f, 0.01f), WoodDark);
        // The crate is a solid box, so the produce is sunk into its top at y = 0.5 and only the
        // upper part shows.
        for (int i = 0; i < 3; i++) b.Sphere(new(-0.18f + i * 0.18f, 0.52f, 0), new(0.09f), 2, 5, produce);
    }

    /// <summary>A 3 m block of ripe wheat: a golden body with a ragged top of ears, so neighbouring patches read as one field.</summary>
    public static void StandingWheat(MeshBuilder b)
    {
        StandingWheatFar(b);
        var rng = new DeterministicRandom(11);
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
            {
                // Ears stand 0.73 m apart, shifted by up to 0.15. With their 0.36 radius they can
                // reach 1.61 m from the centre, past the block's 1.48, which hides the seam to the
                // next patch. A turn of up to 120 degrees is enough, as a three-sided ear then
                // looks the same again.
                var p = new Vector3(-1.1f + i * 0.73f + rng.Range(-0.15f, 0.15f), 0.8f, -1.1f + j * 0.73f + rng.Range(-0.15f, 0.15f));
                // Three-sided ears, each turned its own way: as full a stand as four-sided ones for a quarter fewer triangles.
                float height = rng.Range(0.25f, 0.45f), turn = rng.Range(0f, 120f);
                var color = (i + j) % 3 == 0 ? WheatDark : Wheat;
                b.With(p, new(0, turn, 0), () => b.Cylinder(Vector3.Zero, 0.36f, 0, height, 3, color, baseCap: false));
            }
    }

    /// <summary>A standing-wheat patch as seen from afar, where its ears are a pixel or two: the block alone.</summary>
    public static void StandingWheatFar(MeshBuilder b) => b.Box(new(0, 0.4f, 0), new(2.96f, 0.8f, 2.96f), WheatDark, Wheat, bottom: false);

    public static void Stubble(MeshBuilder b)
    {
        b.Box(new(0, 0.02f, 0), new(3.0f, 0.04f, 3.0f), Palette.Stubble);
        for (int i = 0; i < 3; i++) b.Box(new(-1 + i, 0.08f, 0), new(0.35f, 0.1f, 2.8f), Straw);
    }

    public static void SoilPatch(MeshBuilder b)
    {
        b.Box(new(0, 0.02f, 0), new(1.5f, 0.04f, 1.5f), Soil, Soil);
        // Ridges half a metre apart on a 1.5 m patch keep their spacing across patches laid edge
        // to edge; the sown rows use the same x positions.
        for (int i = 0; i < 3; i++) b.Box(new(-0.5f + i * 0.5f, 0.06f, 0), new(0.2f, 0.06f, 1.5f), SoilDark);
    }

    public static void SownRows(MeshBuilder b)
    {
        b.Box(new(0, 0.02f, 0), new(1.5f, 0.04f, 1.5f), SoilDark, SoilDark);
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                b.Cylinder(new(-0.5f + i * 0.5f, 0.04f, -0.5f + j * 0.5f), 0.06f, 0, 0.2f, 4, Seedling);
    }

    /// <summary>A field-sized plane of one surface, 30 m square (scale it to fit).</summary>
    public static void FieldSurface(MeshBuilder b, Rgba color) => b.Box(new(0, 0.03f, 0), new(30, 0.06f, 30), color, color);

    public static void Road(MeshBuilder b) => b.Box(new(0, 0.02f, 0), new(6, 0.04f, 20), Palette.Road, Palette.Road);

    public static void Bridge(MeshBuilder b)
    {
        b.Box(new(0, 0.5f, 0), new(5, 0.3f, 12), Stone, Stone);
        // The parapets start at y = 0.6, 5 cm inside the deck, and their outer faces are flush
        // with its sides.
        b.Box(new(-2.4f, 1.0f, 0), new(0.2f, 0.8f, 12), Stone);
        b.Box(new(2.4f, 1.0f, 0), new(0.2f, 0.8f, 12), Stone);
    }

    public static void Rock(MeshBuilder b) => b.Sphere(new(0, 0.3f, 0), new(0.8f, 0.6f, 0.7f), 3, 5, Stone);

    public static void Stump(MeshBuilder b) => b.Cylinder(Vector3.Zero, 0.35f, 0.3f, 0.45f, 7, Bark, Wood);

    public static void RailTrack(MeshBuilder b)
    {
        // The sleepers are 1 m apart and stop half a metre short of the 14 m rails' ends, so the
        // spacing carries on from one section to the next.
        for (int i = 0; i < 14; i++) b.Box(new(0, 0.06f, -6.5f + i), new(2.6f, 0.12f, 0.25f), WoodDark);
        b.Box(new(-0.72f, 0.18f, 0), new(0.08f, 0.12f, 14), Steel);
        b.Box(new(0.72f, 0.18f, 0), new(0.08f, 0.12f, 14), Steel);
    }
}
