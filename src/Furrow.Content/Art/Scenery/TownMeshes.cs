/*
 * Builds the geometry of the village and town by appending boxes, prisms, cylinders, spheres and
 * triangles to the MeshBuilder each method is given. Methods with a Mesh attribute are the entry
 * points, known by the attribute's string, and nothing in this class calls them. House, Shop and
 * MarketStall are the parametric helpers behind several of them, and Shop itself starts from
 * House. Boxes are placed by centre and full size, cylinders by the centre of their base, and With
 * applies an offset and a rotation in degrees to what its lambda draws. The methods share only
 * readonly colours, so they do not depend on being run in a particular order.
 */
using System.Numerics;
using Furrow.Engine;
using static Furrow.Content.Art.Palette;

namespace Furrow.Content.Art;

/// <summary>The village and the town: cottages, shops, the church, the market, the railway crossing and the cold store.</summary>
internal static class TownMeshes
{
    private static readonly Rgba Cream = new(236, 220, 180);
    private static readonly Rgba Ochre = new(214, 170, 92);
    private static readonly Rgba Plaster = new(214, 196, 176);
    /// <summary>
    /// HillMeshes has a Slate of its own with slightly different values, so a change here leaves
    /// the hill farm's roofs alone.
    /// </summary>
    private static readonly Rgba Slate = new(84, 92, 106);
    private static readonly Rgba Thatch = new(196, 160, 92);
    private static readonly Rgba Brick = new(160, 86, 64);
    private static readonly Rgba Insulated = new(226, 232, 236);
    private static readonly Rgba Frost = new(110, 170, 214);
    private static readonly Rgba Flower = new(230, 96, 150);

    /// <summary>A house block facing +z: walls, a gable roof along x, a door and windows.</summary>
    private static void House(MeshBuilder b, float width, float depth, float wall, Rgba walls, Rgba roof, Rgba shutters, int windowsPerFloor, int floors)
    {
        // The half sizes locate the faces: the front wall lies at z = hd, and details are set a
        // few centimetres off it so that they do not share its plane.
        float hw = width / 2, hd = depth / 2;
        b.Box(new(0, 0.15f, 0), new(width + 0.3f, 0.3f, depth + 0.3f), Stone);
        // Walls start at y = 0.1, inside the 0.3 m plinth, and end at wall + 0.1, which is where
        // the roof's eaves begin.
        b.Box(new(0, wall / 2 + 0.1f, 0), new(width, wall, depth), walls);
        // Profile points are (y, z) pairs swept along x. The ridge rises 0.42 of the depth above
        // the eaves: a 5 m deep cottage with 3.2 m walls has eaves at 3.3 and its ridge at 5.4.
        // The roof overhangs the walls by 0.3 m at the gables and 0.4 m at front and back.
        b.Prism(-hw - 0.3f, hw + 0.3f, [new(wall + 0.1f, -hd - 0.4f), new(wall + 0.1f, hd + 0.4f), new(wall + 0.1f + depth * 0.42f, 0)], roof, walls);
        b.Box(new(0, 1.15f, hd + 0.02f), new(1.0f, 2.0f, 0.06f), WoodDark);
        // Storeys divide the wall height equally, so adding a floor without raising wall squeezes
        // the window rows together.
        float floorH = wall / floors;
        for (int f = 0; f < floors; f++)
            for (int i = 0; i < windowsPerFloor; i++)
            {
                // Centres each window in an equal share of the front. A 6.5 m front with three
                // windows gives x = -2.17, 0 and 2.17, while an even count leaves the middle free.
                float x = -hw + width * (i + 0.5f) / windowsPerFloor;
                // Keeps the ground floor clear for the door: 0.9 is the door's half width of 0.5
                // plus the glass's half width of 0.4. With an odd count the middle window is
                // dropped here but kept on the floors above.
                if (f == 0 && MathF.Abs(x) < 0.9f) continue;
                // Puts the window centre just above the middle of its storey. For 6.6 m walls on
                // two floors, floorH is 3.3 and the rows sit at y = 2.115 and 5.415.
                float y = 0.3f + floorH * (f + 0.55f);
                b.Box(new(x, y, hd + 0.02f), new(0.8f, 0.8f, 0.05f), Glass);
                // The shutter's inner edge is 0.41 m from the window's centre, just outside the
                // glass edge at 0.4, so the two do not overlap. Widening the glass means moving
                // both shutters.
                b.Box(new(x - 0.55f, y, hd + 0.04f), new(0.28f, 0.85f, 0.05f), shutters);
                b.Box(new(x + 0.55f, y, hd + 0.04f), new(0.28f, 0.85f, 0.05f), shutters);
                // This box under the glass projects about 0.2 m from the wall; it takes the Flower
                // colour on the ground floor and is a plain wooden sill higher up.
                b.Box(new(x, y - 0.5f, hd + 0.12f), new(0.9f, 0.16f, 0.22f), f == 0 ? Flower : WoodDark);
            }
        // The chimney follows wall and depth so that its top ends 0.6 m above the ridge whatever
        // the house's size.
        b.Box(new(-hw * 0.5f, wall + depth * 0.42f, -hd * 0.3f), new(0.6f, 1.4f, 0.6f), Brick);
    }

    [Mesh("cottage-white")]
    private static void CottageWhite(MeshBuilder b) => House(b, 6.5f, 5f, 3.2f, Whitewash, RoofTile, SignGreen, 3, 1);

    /// <summary>
    /// Two windows on a 5.5 m front fall at x = -1.375 and 1.375, both outside the door's
    /// clearance, so both floors keep the full pair.
    /// </summary>
    [Mesh("cottage-stone")]
    private static void CottageStone(MeshBuilder b) => House(b, 5.5f, 5.5f, 5.2f, Stone, Slate, ImplementBlue, 2, 2);

    [Mesh("cottage-thatch")]
    private static void CottageThatch(MeshBuilder b)
    {
        // The framing added after this call uses fixed positions that fit these arguments: z =
        // 2.53 is just in front of half the 5 m depth, and the posts at 1.2 and 3.4 pass either
        // side of the shuttered window centred at 2.33. Change the house's size and the timbers
        // must move too.
        House(b, 7f, 5f, 3f, Cream, Thatch, BarnRed, 3, 1);
        // Timber framing on the front.
        foreach (var x in new[] { -3.4f, -1.2f, 1.2f, 3.4f }) b.Box(new(x, 1.6f, 2.53f), new(0.18f, 3f, 0.05f), WoodDark);
        b.Box(new(0, 3.0f, 2.53f), new(7f, 0.18f, 0.05f), WoodDark);
    }

    [Mesh("townhouse")]
    private static void Townhouse(MeshBuilder b) => House(b, 6f, 7f, 6.6f, Ochre, RoofTile, Whitewash, 2, 2);

    /// <summary>
    /// Gets five windows, not six: three above and two below, as the middle one on the ground floor
    /// gives way to the door.
    /// </summary>
    [Mesh("townhouse-brick")]
    private static void TownhouseBrick(MeshBuilder b) => House(b, 7f, 7f, 7f, Brick, Slate, Whitewash, 3, 2);

    /// <summary>A shop: a house with a wide window, a striped awning and a name board.</summary>
    private static void Shop(MeshBuilder b, Rgba walls, Rgba stripe)
    {
        // Everything after this call is placed by hand against the front of a 7 m deep house at z
        // = 3.5, so the depth here and those z values belong together.
        House(b, 7f, 7f, 6.4f, walls, Slate, WoodDark, 3, 2);
        b.Box(new(1.6f, 1.5f, 3.52f), new(3.0f, 1.8f, 0.05f), Glass);
        // The board spans y = 2.85 to 3.55, between the two window rows, whose centres are at 2.06
        // and 5.26.
        b.Box(new(0, 3.2f, 3.55f), new(6.4f, 0.7f, 0.08f), WoodDark);
        b.Box(new(0, 3.2f, 3.6f), new(5.6f, 0.12f, 0.02f), MarkerGold);
        // Seven strips, each 1 m wide, cover the 7 m front exactly, and the odd count gives both
        // ends the stripe colour. The lambda captures i, which a for loop shares between its
        // iterations, so With has to run it before i advances; run after the loop, each strip
        // would see i = 7 and come out white.
        for (int i = 0; i < 7; i++)
            b.With(new(-3f + i, 2.7f, 4.1f), new(25, 0, 0), () => b.Box(Vector3.Zero, new(1f, 0.06f, 1.3f), i % 2 == 0 ? stripe : Whitewash));
    }

    [Mesh("shop-red")]
    private static void ShopRed(MeshBuilder b) => Shop(b, Plaster, Tomato);

    [Mesh("shop-green")]
    private static void ShopGreen(MeshBuilder b) => Shop(b, Cream, SignGreen);

    [Mesh("shop-blue")]
    private static void ShopBlue(MeshBuilder b) => Shop(b, Whitewash, ImplementBlue);

    /// <summary>The village church: a nave along z with the tower and spire at its front (+z).</summary>
    [Mesh("church")]
    private static void Church(MeshBuilder b)
    {
        b.Box(new(0, 0.2f, -2), new(8.6f, 0.4f, 16.6f), Stone);
        b.Box(new(0, 3.2f, -3), new(8, 6, 14), Stone);
        // Prism sweeps only along x, so the roof is built that way and turned 90 degrees about y
        // to lie along the nave. Its 14.6 m length is centred on z = -3 like the walls, leaving
        // 0.3 m of overhang at each end.
        b.With(new(0, 0, -3), new(0, 90, 0), () =>
            b.Prism(-7.3f, 7.3f, [new(6.2f, -4.6f), new(6.2f, 4.6f), new(9.6f, 0)], Slate, Stone));
        b.Box(new(0, 5.5f, 5.5f), new(4.4f, 11, 4.4f), Stone);
        // Four sides and a top radius of zero make a pyramid. Its radius is measured to the
        // corners: those of the 4.4 m square tower lie 3.11 m from the centre, hence 3.1. The apex
        // is at y = 18, where the cross begins.
        b.Cylinder(new(0, 11, 5.5f), 3.1f, 0, 7f, 4, Slate);
        b.Box(new(0, 1.6f, 7.75f), new(1.6f, 3.0f, 0.1f), WoodDark);
        b.Box(new(0, 8.5f, 7.75f), new(1.4f, 1.4f, 0.1f), Whitewash);
        b.Box(new(0, 8.5f, 7.82f), new(0.08f, 0.6f, 0.04f), CowBlack);
        foreach (var z in new[] { -8f, -4.5f, -1f })
            foreach (var x in new[] { -4.02f, 4.02f })
                b.Box(new(x, 3.6f, z), new(0.06f, 2.4f, 1.0f), Glass);
        b.Box(new(0, 18.6f, 5.5f), new(0.12f, 1.2f, 0.12f), MarkerGold);
        b.Box(new(0, 18.8f, 5.5f), new(0.7f, 0.12f, 0.12f), MarkerGold);
    }

    [Mesh("well")]
    private static void Well(MeshBuilder b)
    {
        // The drum is a solid cylinder; its black cap stands for the dark opening, so no hollow is
        // modelled.
        b.Cylinder(Vector3.Zero, 1.1f, 1.1f, 0.9f, 10, Stone, CowBlack);
        b.Box(new(-1.0f, 1.4f, 0), new(0.16f, 2.8f, 0.16f), WoodDark);
        b.Box(new(1.0f, 1.4f, 0), new(0.16f, 2.8f, 0.16f), WoodDark);
        b.Box(new(0, 2.2f, 0), new(2.0f, 0.12f, 0.12f), Wood);
        b.Prism(-1.3f, 1.3f, [new(2.7f, -0.9f), new(2.7f, 0.9f), new(3.4f, 0)], RoofTile, WoodDark);
        b.Box(new(0, 1.6f, 0), new(0.3f, 0.35f, 0.3f), Wood);
    }

    [Mesh("picket-fence")]
    private static void PicketFence(MeshBuilder b)
    {
        // Nine pickets 0.5 m apart run from x = -2 to 2, both ends included, and the 4.1 m rails
        // behind them reach the outer edges of the end pickets.
        for (int i = 0; i < 9; i++) b.Box(new(-2f + i * 0.5f, 0.45f, 0), new(0.1f, 0.9f, 0.05f), Whitewash);
        b.Box(new(0, 0.6f, -0.04f), new(4.1f, 0.1f, 0.04f), Whitewash);
        b.Box(new(0, 0.25f, -0.04f), new(4.1f, 0.1f, 0.04f), Whitewash);
    }

    /// <summary>A garden bed of flowers and cabbages, 4 m by 2 m.</summary>
    [Mesh("garden-bed")]
    private static void GardenBed(MeshBuilder b)
    {
        b.Box(new(0, 0.05f, 0), new(4f, 0.1f, 2f), SoilDark, Soil);
        // The fixed seed gives the same bed on each build. Every flower draws x first and then z,
        // so adding a draw or swapping the two rearranges the whole bed.
        var rng = new DeterministicRandom(23);
        // Colours repeat in this order over 14 blooms, so the first four appear three times and
        // Cabbage twice. The position ranges stop far enough from the edge that a radius of 0.18
        // stays on the soil.
        Rgba[] blooms = [Flower, MarkerGold, Tomato, Whitewash, Cabbage];
        for (int i = 0; i < 14; i++)
            b.Sphere(new(rng.Range(-1.7f, 1.7f), 0.22f, rng.Range(-0.8f, 0.8f)), new(0.18f), 2, 5, blooms[i % blooms.Length]);
    }

    [Mesh("lamp-post")]
    private static void LampPost(MeshBuilder b)
    {
        b.Cylinder(Vector3.Zero, 0.12f, 0.08f, 3.6f, 6, CowBlack);
        b.Box(new(0, 3.7f, 0), new(0.4f, 0.45f, 0.4f), MarkerGold);
        // The cap starts at 3.92, a hair below the lantern's top at 3.925, so no gap shows between
        // them.
        b.Cylinder(new(0, 3.92f, 0), 0.3f, 0, 0.25f, 4, CowBlack);
    }

    [Mesh("bench")]
    private static void Bench(MeshBuilder b)
    {
        b.Box(new(0, 0.45f, 0), new(1.8f, 0.08f, 0.5f), Wood);
        b.Box(new(0, 0.8f, -0.22f), new(1.8f, 0.35f, 0.06f), Wood);
        foreach (var x in new[] { -0.8f, 0.8f }) b.Box(new(x, 0.22f, 0), new(0.08f, 0.45f, 0.45f), CowBlack);
    }

    /// <summary>A market stall with a striped awning and produce on the counter, facing +z.</summary>
    private static void MarketStall(MeshBuilder b, Rgba stripe, Rgba produce)
    {
        b.Box(new(0, 0.5f, 0), new(3.2f, 1.0f, 1.2f), Wood, WoodDark);
        foreach (var x in new[] { -1.5f, 1.5f })
        {
            b.Box(new(x, 1.3f, -0.55f), new(0.1f, 2.6f, 0.1f), WoodDark);
            b.Box(new(x, 1.15f, 0.55f), new(0.1f, 2.3f, 0.1f), WoodDark);
        }
        // Seven half-metre strips make a 3.5 m awning over the 3.2 m counter. As in Shop, the
        // lambda reads the shared loop variable, so it must run within its own iteration.
        for (int i = 0; i < 7; i++)
            b.With(new(-1.5f + i * 0.5f, 2.5f, 0), new(-14, 0, 0), () => b.Box(Vector3.Zero, new(0.5f, 0.06f, 1.8f), i % 2 == 0 ? stripe : Whitewash));
        // The spheres' lowest point is at y = 0.98, slightly inside the counter's top at 1.0, so
        // the produce rests on it and does not hover.
        for (int i = 0; i < 5; i++) b.Sphere(new(-1.2f + i * 0.6f, 1.12f, 0.15f), new(0.22f, 0.14f, 0.22f), 2, 6, produce);
    }

    [Mesh("market-stall-blue")]
    private static void StallBlue(MeshBuilder b) => MarketStall(b, ImplementBlue, Cabbage);

    [Mesh("market-stall-yellow")]
    private static void StallYellow(MeshBuilder b) => MarketStall(b, MarkerGold, Carrot);

    [Mesh("market-stall-green")]
    private static void StallGreen(MeshBuilder b) => MarketStall(b, SignGreen, Tomato);

    /// <summary>A 10 m string of pennants along x, sagging in the middle, hung at y = 0.</summary>
    [Mesh("bunting")]
    private static void Bunting(MeshBuilder b)
    {
        Rgba[] colors = [Tomato, MarkerGold, ImplementBlue, SignGreen, Whitewash];
        const int n = 16;
        for (int i = 0; i < n; i++)
        {
            // Multiplying by 10f first keeps the division in floating point. Each of the 16 pieces
            // is 0.625 m long, and one piece's end is the next one's start.
            float x0 = -5 + 10f * i / n, x1 = -5 + 10f * (i + 1) / n;
            float y0 = Sag(x0), y1 = Sag(x1), xm = (x0 + x1) / 2;
            b.Box(new(xm, (y0 + y1) / 2, 0), new(x1 - x0 + 0.02f, 0.03f, 0.03f), CowBlack);
            var c = colors[i % colors.Length];
            // The pennant hangs from two points on the cord to a tip 0.8 m below their mean
            // height. Near the middle of the string, tips reach about y = -1.4, which matters for
            // headroom.
            b.Triangle(new(x0 + 0.05f, y0, 0), new(x1 - 0.05f, y1, 0), new(xm, (y0 + y1) / 2 - 0.8f, 0), c);
            // The same triangle with its last two corners swapped, so the pennant has a face
            // towards both sides.
            b.Triangle(new(x0 + 0.05f, y0, 0), new(xm, (y0 + y1) / 2 - 0.8f, 0), new(x1 - 0.05f, y1, 0), c);
        }
        // A parabola that is 0 at x = -5 and 5 and -0.6 at the centre; at x = -4.375 it gives
        // about -0.14. The 25 is the half length squared, so a string of another length needs it
        // changed, or the ends leave y = 0.
        static float Sag(float x) => -0.6f * (1 - x * x / 25f);
    }

    [Mesh("flag-pole")]
    private static void FlagPole(MeshBuilder b)
    {
        b.Cylinder(Vector3.Zero, 0.07f, 0.05f, 6f, 6, Whitewash);
        b.Box(new(0.8f, 5.4f, 0), new(1.6f, 0.9f, 0.03f), Tomato);
        b.Box(new(0.8f, 5.4f, 0.02f), new(1.6f, 0.25f, 0.03f), MarkerGold);
    }

    [Mesh("balloons")]
    private static void Balloons(MeshBuilder b)
    {
        Rgba[] colors = [Tomato, MarkerGold, ImplementBlue, Flower];
        // The count must not exceed the colours, since colors[i] is indexed without wrapping and a
        // fifth balloon would throw.
        for (int i = 0; i < 4; i++)
        {
            // Steps of 1.6 radians are close to a quarter turn, spreading four balloons round a
            // 0.3 m circle, with every other one 0.3 m higher.
            var top = new Vector3(MathF.Cos(i * 1.6f) * 0.3f, 2.4f + (i % 2) * 0.3f, MathF.Sin(i * 1.6f) * 0.3f);
            // The centre and height are chosen so that the string runs from y = 0.6 up to the
            // balloon's centre: for a top at 2.4 it is 1.8 m long, centred at 1.5. It stands
            // upright at half the balloon's offset, which still falls inside the balloon's radius.
            b.Box(top / 2 + new Vector3(0, 0.3f, 0), new(0.02f, top.Y - 0.6f, 0.02f), Whitewash);
            b.Sphere(top, new(0.22f, 0.28f, 0.22f), 3, 6, colors[i]);
        }
    }

    [Mesh("villager-red")]
    private static void VillagerRed(MeshBuilder b) => Figures.Person(b, Vector3.Zero, Tomato, CowBlack);

    [Mesh("villager-yellow")]
    private static void VillagerYellow(MeshBuilder b) => Figures.Person(b, Vector3.Zero, MarkerGold, Denim);

    [Mesh("villager-waving")]
    private static void VillagerWaving(MeshBuilder b) => Figures.Person(b, Vector3.Zero, Flower, Denim, waving: true);

    /// <summary>A child cheering with a balloon (scale it to about 0.6).</summary>
    [Mesh("child-cheering")]
    private static void ChildCheering(MeshBuilder b)
    {
        Figures.Person(b, Vector3.Zero, Carrot, Denim, waving: true);
        b.Box(new(0.38f, 2.4f, 0), new(0.02f, 1.6f, 0.02f), Whitewash);
        b.Sphere(new(0.38f, 3.4f, 0), new(0.3f, 0.36f, 0.3f), 3, 6, Tomato);
    }

    /// <summary>A band player with a drum on his front.</summary>
    [Mesh("drummer")]
    private static void Drummer(MeshBuilder b)
    {
        Figures.Person(b, Vector3.Zero, Tomato, Whitewash);
        // Starting the cylinder at -0.2 centres its 0.4 m length on the pivot, so the 90 degree
        // turn lays the drum on its side without shifting it.
        b.With(new(0, 1.15f, 0.35f), new(90, 0, 0), () => b.Cylinder(new(0, -0.2f, 0), 0.32f, 0.32f, 0.4f, 10, Whitewash, ImplementBlue));
    }

    [Mesh("trumpeter")]
    private static void Trumpeter(MeshBuilder b)
    {
        Figures.Person(b, Vector3.Zero, ImplementBlue, Whitewash);
        b.With(new(0, 1.65f, 0.2f), new(-10, 0, 0), () => b.Cylinder(new(0, 0, 0), 0.03f, 0.16f, 0.6f, 8, MarkerGold));
    }

    /// <summary>A 20 m length of track along x: sleepers on ballast, two rails.</summary>
    [Mesh("railway")]
    private static void Railway(MeshBuilder b)
    {
        b.Box(new(0, 0.06f, 0), new(20f, 0.12f, 3.4f), Stone, new Rgba(140, 132, 120));
        // Sleepers lie 1 m apart, starting half a step in from the end, so lengths of track laid
        // end to end keep the spacing across the joint.
        for (int i = 0; i < 20; i++) b.Box(new(-9.5f + i, 0.16f, 0), new(0.28f, 0.1f, 2.6f), WoodDark);
        foreach (var z in new[] { -0.72f, 0.72f }) b.Box(new(0, 0.28f, z), new(20f, 0.14f, 0.1f), Steel);
    }

    /// <summary>The road over the track: planks between and beside the rails, 8 m along x.</summary>
    [Mesh("crossing-deck")]
    private static void CrossingDeck(MeshBuilder b)
    {
        // The planks leave slots for the rails: this one ends at z = 0.65 and the outer ones start
        // at 0.775, either side of a rail from 0.67 to 0.77.
        b.Box(new(0, 0.18f, 0), new(8f, 0.12f, 1.3f), WoodDark);
        b.Box(new(0, 0.18f, 1.15f), new(8f, 0.12f, 0.75f), WoodDark);
        b.Box(new(0, 0.18f, -1.15f), new(8f, 0.12f, 0.75f), WoodDark);
        // Repeats the rail height, gauge and section used by Railway, so that the deck's rails
        // coincide with the track's; change both together.
        foreach (var z in new[] { -0.72f, 0.72f }) b.Box(new(0, 0.28f, z), new(8f, 0.14f, 0.1f), Steel);
        for (int i = 0; i < 8; i++) b.Box(new(-3.5f + i, 0.25f, 0), new(0.04f, 0.02f, 1.25f), Wood);
    }

    /// <summary>A crossing barrier with its striped arm raised; the arm would fall towards +x.</summary>
    [Mesh("crossing-barrier")]
    private static void CrossingBarrier(MeshBuilder b)
    {
        b.Box(new(0, 0.6f, 0), new(0.5f, 1.2f, 0.5f), Whitewash);
        b.Box(new(0, 1.2f, 0), new(0.3f, 0.3f, 0.3f), Tomato);
        // The arm is drawn flat along +x from its pivot and then rolled up by 80 degrees, putting
        // the tip of its 3 m length at about y = 4.15. TrainMeshes draws the lowered barrier with
        // the same six segments from the same pivot, so the two can replace each other without a
        // jump only while these numbers agree.
        b.With(new(0.1f, 1.2f, 0), new(0, 0, 80), () =>
        {
            for (int i = 0; i < 6; i++) b.Box(new(0.25f + i * 0.5f, 0, 0.2f), new(0.5f, 0.12f, 0.1f), i % 2 == 0 ? Tomato : Whitewash);
        });
        b.Box(new(0, 1.6f, 0.2f), new(0.2f, 0.2f, 0.1f), Tomato);
    }

    /// <summary>The saltire warning sign with a pair of red lamps below it, facing +z.</summary>
    [Mesh("crossing-sign")]
    private static void CrossingSign(MeshBuilder b)
    {
        b.Box(new(0, 1.5f, 0), new(0.14f, 3f, 0.14f), Whitewash);
        foreach (var roll in new[] { 35f, -35f })
            b.With(new(0, 2.8f, 0.1f), new(0, 0, roll), () =>
            {
                b.Box(Vector3.Zero, new(1.6f, 0.3f, 0.04f), Tomato);
                // Smaller than the red board and set in front of it, the white strip leaves a red
                // border 0.07 m wide along the sides and 0.1 m at the ends.
                b.Box(new(0, 0, 0.03f), new(1.4f, 0.16f, 0.03f), Whitewash);
            });
        b.Box(new(0, 1.9f, 0.1f), new(1.1f, 0.22f, 0.08f), CowBlack);
        foreach (var x in new[] { -0.45f, 0.45f }) b.Cylinder(new(x, 1.9f, 0.15f), 0.15f, 0.15f, 0.05f, 8, Tomato);
    }

    /// <summary>A railway signal post, its arm showing clear.</summary>
    [Mesh("rail-signal")]
    private static void RailSignal(MeshBuilder b)
    {
        b.Box(new(0, 2.5f, 0), new(0.16f, 5f, 0.16f), SteelDark);
        // The box starts at the pivot and extends 1.2 m along local x, so the roll swings it about
        // its inner end and lifts the tip to about y = 5.27.
        b.With(new(0, 4.5f, 0.12f), new(0, 0, 40), () => b.Box(new(0.6f, 0, 0), new(1.2f, 0.22f, 0.05f), Tomato));
        b.Box(new(0, 4.0f, 0.12f), new(0.3f, 0.3f, 0.06f), SignGreen);
    }

    /// <summary>
    /// The cold store, facing +z: a long insulated hall with a raised loading dock along its front, roller
    /// doors, cooling units on the roof and a frost-blue band.
    /// </summary>
    [Mesh("cold-store")]
    private static void ColdStore(MeshBuilder b)
    {
        b.Box(new(0, 4f, -4f), new(18f, 8f, 10f), Insulated);
        b.Box(new(0, 8.15f, -4f), new(18.4f, 0.3f, 10.4f), Steel);
        b.Box(new(0, 6.8f, 1.03f), new(18f, 1.0f, 0.06f), Frost);
        b.Box(new(0, 6.8f, 1.08f), new(8f, 0.4f, 0.04f), Whitewash);
        // The dock fills z = 1 to 4 in front of the hall, with its top at y = 1.2. The doors'
        // lower edge is at that height too, so raising the dock means raising the doors and their
        // slats.
        b.Box(new(0, 0.6f, 2.5f), new(18f, 1.2f, 3f), Stone, new Rgba(120, 120, 124));
        foreach (var x in new[] { -5.5f, 0f, 5.5f })
        {
            b.Box(new(x, 3.1f, 1.03f), new(3.4f, 3.8f, 0.06f), SteelDark);
            for (int i = 0; i < 6; i++) b.Box(new(x, 1.5f + i * 0.6f, 1.07f), new(3.3f, 0.05f, 0.03f), Steel);
            // These blocks and the hazard strip are placed against the dock's front edge at z = 4,
            // not against the hall's wall.
            b.Box(new(x - 1.9f, 0.6f, 4.05f), new(0.3f, 0.8f, 0.12f), CowBlack);
            b.Box(new(x + 1.9f, 0.6f, 4.05f), new(0.3f, 0.8f, 0.12f), CowBlack);
            b.Box(new(x, 0.9f, 4.02f), new(3.2f, 0.12f, 0.08f), Hazard);
        }
        foreach (var x in new[] { -6f, 6f })
        {
            // The unit's base is at 8.3, the top of the roof slab, and the round fan cover goes on
            // its top at 9.5.
            b.Box(new(x, 8.9f, -5f), new(2.6f, 1.2f, 2.0f), Steel);
            b.Cylinder(new(x, 9.5f, -5f), 0.7f, 0.7f, 0.06f, 10, SteelDark);
        }
        b.Box(new(9.5f, 0.9f, 2.5f), new(1.0f, 0.1f, 3f), Steel);
    }

    /// <summary>A stack of vegetable crates on a pallet, waiting at the dock.</summary>
    [Mesh("crate-stack")]
    private static void CrateStack(MeshBuilder b)
    {
        b.Box(new(0, 0.07f, 0), new(1.3f, 0.14f, 1.0f), Wood);
        Rgba[] produce = [Tomato, Cabbage, Carrot];
        // Crates start at 0.14, the pallet's top, and With positions each one because Crate takes
        // no position. Summing the three indices modulo 3 gives crates that touch side by side or
        // one above the other different produce: 0, 1, 1, 2 below and 1, 2, 2, 0 above. The lambda
        // reads all three loop variables, so it must run before they advance.
        for (int layer = 0; layer < 2; layer++)
            for (int i = 0; i < 2; i++)
                for (int j = 0; j < 2; j++)
                    b.With(new(-0.32f + i * 0.64f, 0.14f + layer * 0.52f, -0.22f + j * 0.44f), Vector3.Zero,
                        () => SceneryMeshes.Crate(b, produce[(i + j + layer) % 3]));
    }

    /// <summary>A clipped hedge of 4 m along x, a little taller than the farm's, its top in rounded clumps.</summary>
    [Mesh("town-hedge")]
    private static void Hedge(MeshBuilder b)
    {
        // At 4.1 m the body is slightly longer than its nominal 4 m, so sections placed 4 m apart
        // overlap and show no seam.
        b.Box(new(0, 0.6f, 0), new(4.1f, 1.2f, 1.0f), LeafDark, bottom: false);
        for (int i = 0; i < 3; i++)
            b.Sphere(new(-1.37f + i * 1.37f, 1.2f, 0), new(0.8f, 0.3f + 0.08f * (i % 2), 0.56f), 2, 6, i % 2 == 0 ? Leaf : LeafDark, dome: true);
    }

    /// <summary>A vegetable plot: rows of cabbages on dark soil, 10 m square.</summary>
    [Mesh("vegetable-plot")]
    private static void VegetablePlot(MeshBuilder b)
    {
        b.Box(new(0, 0.04f, 0), new(10f, 0.08f, 10f), SoilDark, Soil);
        // Six rows and eight columns are centred on the plot, z from -4 to 4 and x from -4.2 to
        // 4.2. A change of count or spacing needs a new starting offset to stay centred.
        for (int r = 0; r < 6; r++)
            for (int c = 0; c < 8; c++)
                b.Sphere(new(-4.2f + c * 1.2f, 0.2f, -4f + r * 1.6f), new(0.32f, 0.22f, 0.32f), 2, 5, r % 2 == 0 ? Cabbage : Seedling);
    }

    [Mesh("pond-duck")]
    private static void Duck(MeshBuilder b)
    {
        // The body's underside is at y = 0.01, so the origin is at the level of the surface the
        // duck rests on; head and beak point along +z.
        b.Sphere(new(0, 0.12f, 0), new(0.16f, 0.11f, 0.24f), 3, 6, Whitewash);
        b.Sphere(new(0, 0.3f, 0.17f), new(0.08f, 0.09f, 0.08f), 3, 6, SignGreen);
        b.Box(new(0, 0.28f, 0.28f), new(0.07f, 0.03f, 0.09f), Hazard);
    }
}
