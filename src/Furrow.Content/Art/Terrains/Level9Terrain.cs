using System.Numerics;
using Furrow.Engine;

namespace Furrow.Content.Art;

/// <summary>
/// The mountain: the woodlot on a shoulder high in the south under the summit ridge, the mountainside falling
/// north to the valley floor where the sawmill stands, and a ravine down the mountain's west side whose rim
/// the road's western hairpins pass. The road zigzags down in three long traverses.
/// </summary>
public sealed class Level9Terrain : LevelTerrain
{
    public const float WoodlotHeight = 20f;
    public const float ShoulderZ = -86f, ValleyZ = 62f;
    public const float RavineRimX = -60f, RavineFloorX = -66f, RavineFarX = -92f;

    /// <summary>The road's centre line from the woodlot down to the sawmill yard.</summary>
    public static readonly WindingRoad Road = new(
        new(0, -100), new(0, -86), new(-38, -74), new(-50, -64), new(-40, -54), new(38, -30),
        new(50, -20), new(40, -10), new(-38, 14), new(-50, 24), new(-40, 34), new(-6, 56),
        new(0, 70), new(0, 104));

    private static readonly Rgba Gravel = new(204, 178, 136);
    private static readonly Rgba Verge = new(110, 128, 76);
    private static readonly Rgba Rock = new(120, 116, 110);
    private static readonly Rgba RockDark = new(90, 86, 84);
    private static readonly Rgba Forest = new(66, 104, 58);
    private static readonly Rgba Duff = new(120, 92, 62);
    private static readonly Rgba Sawdust = new(186, 160, 116);
    private static readonly Rgba Stream = new(70, 120, 150);

    public override string Name => "level9";

    protected override float ShapeAt(float x, float z)
    {
        var (distance, along, _) = Road.Nearest(x, z);
        float road = Mountain(Road.PointAt(along));
        float land = Mountain(new(x, z)) + Ridge(z) + Knolls(x, z) + Peaks(x, z);
        return Ravine(BesideRoad(road, land, distance), x, z) * EdgeFade(112f, 129f, x, z);
    }

    /// <summary>The bare mountainside: the woodlot's shoulder, an even fall north, the valley floor.</summary>
    private static float Mountain(Vector2 p)
    {
        float t = Math.Clamp((p.Y - ShoulderZ) / (ValleyZ - ShoulderZ), 0f, 1f);
        float eased = EasedRamp(t, 0.08f);
        return WoodlotHeight * (1 - eased);
    }

    /// <summary>The summit ridge behind the woodlot.</summary>
    private static float Ridge(float z) => z < -108 ? MathF.Min((-108 - z) * 1.4f, 22f) : 0;

    /// <summary>Summits either side of the slope the road comes down, well away from it.</summary>
    private static float Peaks(float x, float z) =>
        Peak(x, z, 92, -88, 42, 26) + Peak(x, z, -108, -64, 36, 24) + Peak(x, z, 98, 10, 30, 12);

    private static float Peak(float x, float z, float cx, float cz, float radius, float height)
    {
        float d = MathF.Sqrt((x - cx) * (x - cx) + (z - cz) * (z - cz)) / radius;
        return d < 1 ? height * (1 - d * d) * (1 - d * d) : 0;
    }

    /// <summary>Knolls on the slope between the traverses, so the mountainside is not a plane.</summary>
    private static float Knolls(float x, float z)
    {
        if (z > ValleyZ - 6 || z < ShoulderZ + 4) return 0;
        return 1.6f * MathF.Sin(x * 0.09f + 0.4f) * MathF.Sin(z * 0.11f) * Smooth(-70, 0, MathF.Abs(x) - 70);
    }

    /// <summary>The ravine down the west side: a rock face from the rim to the stream bed, the far side rising again.</summary>
    private static float Ravine(float h, float x, float z)
    {
        if (x > RavineRimX) return h;
        const float floor = -1.3f;
        if (x > RavineFloorX) return Lerp(h, floor, Smooth(RavineRimX, RavineFloorX, x));
        if (x > RavineFarX + 8) return floor;
        return Lerp(floor, h, Smooth(RavineFarX + 8, RavineFarX - 8, x));
    }

    public override Rgba ColorAt(float x, float z, float height)
    {
        var (distance, _, _) = Road.Nearest(x, z);
        if (x < RavineFloorX && x > RavineFarX + 6 && height < -1f) return Stream;
        float slope = Slope(x, z);
        if (distance < 3.6f) return Gravel;
        if (slope > 0.9f) return ((int)(height * 1.3f) & 1) == 0 ? Rock : RockDark;
        if (slope > 0.5f) return Mix(Rock, Forest, 0.45f);
        // The yards before the road's verge: the road runs into them, and a grass verge would cross them.
        if (z < -84 && z > -116 && x > -18 && x < 26) return Mix(Duff, Sawdust, 0.3f);
        if (z > 84 && z < 122 && x > -22 && x < 24) return Sawdust;
        if (distance < 5f) return Verge;
        if (z < ValleyZ - 4) return Mix(Forest, base.ColorAt(x, z, height), 0.35f);
        return base.ColorAt(x, z, height);
    }
}
