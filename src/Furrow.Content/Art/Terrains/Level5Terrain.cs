using System.Numerics;
using Furrow.Engine;

namespace Furrow.Content.Art;

/// <summary>
/// The hill farm: the yard at the foot of a hill that rises north to a plateau with the cattle shed and the
/// high pasture. The narrow road winds up the hillside with a crest to the west and, along its middle
/// stretch, a gorge to the east whose rock face drops from the road's edge.
/// </summary>
public sealed class Level5Terrain : LevelTerrain
{
    public const float PlateauHeight = 13f;
    public const float FootZ = -84f, PlateauZ = 64f;

    /// <summary>The road's centre line from the farmyard gate up to the shed yard.</summary>
    public static readonly WindingRoad Road = new(
        new(0, -100), new(0, -84), new(12, -62), new(28, -40), new(30, -14), new(22, 10),
        new(-2, 26), new(-20, 44), new(-14, 62), new(0, 74));

    private static readonly Rgba Gravel = new(204, 180, 140);
    private static readonly Rgba Verge = new(132, 146, 86);
    private static readonly Rgba Rock = new(122, 116, 108);
    private static readonly Rgba RockDark = new(92, 88, 84);
    private static readonly Rgba Yard = new(162, 146, 118);
    private static readonly Rgba Pasture = new(126, 178, 78);

    public override string Name => "level5";

    protected override float ShapeAt(float x, float z)
    {
        var (distance, along, side) = Road.Nearest(x, z);
        float road = Hill(Road.PointAt(along));
        float land = Hill(new(x, z)) + Crest(x, z) + Gorge(x, z, distance, along, side);
        return BesideRoad(road, land, distance) * EdgeFade(112f, 129f, x, z);
    }

    /// <summary>The bare hill: flat yard at the foot, an even climb north, the plateau on top.</summary>
    private static float Hill(Vector2 p)
    {
        float t = Math.Clamp((p.Y - FootZ) / (PlateauZ - FootZ), 0f, 1f);
        // Eased only at the very ends so the climb stays even (about 8% northwards).
        float eased = EasedRamp(t, 0.08f);
        return PlateauHeight * eased;
    }

    /// <summary>The hill's crest west of the road, highest beside the middle of the climb.</summary>
    private static float Crest(float x, float z)
    {
        float dx = (x + 48) / 30f, dz = (z + 10) / 55f;
        float bump = 1 - dx * dx - dz * dz;
        return bump > 0 ? 9f * bump * bump : 0;
    }

    public const float CliffFrom = 44f, CliffTo = 122f;

    /// <summary>The gorge east of the climb: the land beyond the road's right edge drops to its floor.</summary>
    private static float Gorge(float x, float z, float distanceToRoad, float along, float side)
    {
        if (side <= 0 || along < CliffFrom - 14 || along > CliffTo + 14) return 0;
        float lengthwise = Smooth(CliffFrom - 14, CliffFrom, along) * (1 - Smooth(CliffTo, CliffTo + 14, along));
        // The rock face under the road's edge, the gorge's far bank rising back to the hill further out.
        float across = Smooth(5.5f, 8.5f, distanceToRoad) * (1 - Smooth(24f, 52f, distanceToRoad));
        float depth = Hill(new(x, z)) + 1.2f;
        return -depth * lengthwise * across;
    }

    public override Rgba ColorAt(float x, float z, float height)
    {
        var (distance, _, _) = Road.Nearest(x, z);
        float slope = Slope(x, z);
        if (distance < 3.6f) return Gravel;
        if (slope > 0.9f) return ((int)(height * 1.3f) & 1) == 0 ? Rock : RockDark;
        if (slope > 0.55f) return Mix(Rock, Palette.GrassDark, 0.4f);
        if (distance < 5f) return Verge;
        if (z < -86 && MathF.Abs(x) < 16 && z > -116) return Yard;
        if (height > PlateauHeight - 0.3f && z > 66 && x > -14 && x < 18 && z < 106) return Yard;
        if (height > PlateauHeight - 0.5f && x < -14) return Mix(Pasture, base.ColorAt(x, z, height), 0.3f);
        if (height < -0.6f) return Mix(Rock, Palette.SoilDark, 0.5f);
        return base.ColorAt(x, z, height);
    }
}
