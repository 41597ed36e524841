using Furrow.Engine;

namespace Furrow.Content.Art;

/// <summary>
/// The road to town: a ditch along the east side of the farm road, the railway on a low embankment
/// across the map (the road climbs over it at the level crossing), and the town's streets beyond.
/// </summary>
public sealed class Level8Terrain : LevelTerrain
{
    public const float RailZ = 20f, EmbankmentHeight = 0.5f, EmbankmentTop = 2.5f, EmbankmentSlope = 6f;
    public const float DitchX = 8.5f, DitchFromZ = -88f, DitchToZ = 8f, DitchDepth = 1.0f;

    private static readonly Rgba Ballast = new(132, 124, 112);
    private static readonly Rgba Mud = new(100, 84, 58);
    private static readonly Rgba Yard = new(150, 146, 140);

    public override string Name => "level8";

    protected override float ShapeAt(float x, float z) => Embankment(z) + Ditch(x, z);

    /// <summary>The railway's embankment: a flat top round the track and slopes of 8% either side.</summary>
    public static float Embankment(float z)
    {
        float d = MathF.Abs(z - RailZ) - EmbankmentTop;
        if (d <= 0) return EmbankmentHeight;
        return d >= EmbankmentSlope ? 0f : EmbankmentHeight * (1 - d / EmbankmentSlope);
    }

    private static float Ditch(float x, float z)
    {
        if (z < DitchFromZ - 4 || z > DitchToZ + 4) return 0;
        float across = MathF.Abs(x - DitchX);
        if (across > 2.6f) return 0;
        float endTaper = Math.Clamp(MathF.Min(z - (DitchFromZ - 4), DitchToZ + 4 - z) / 4f, 0f, 1f);
        return -DitchDepth * MathF.Min(1f, (2.6f - across) / 1.4f) * endTaper;
    }

    public override Rgba ColorAt(float x, float z, float height)
    {
        float ax = MathF.Abs(x);
        if (MathF.Abs(z - RailZ) < 2.5f) return ax < 4 ? Street : Ballast;
        if (height < -0.15f) return Mud;
        // The cold store's yard, the town's streets (the main street north and a cross street), the farm road.
        if (z > 88 && z < 124 && x > -16 && x < 12) return Yard;
        if (z > 30 && (ax < 3.4f || (MathF.Abs(z - 61) < 3.4f && ax < 44))) return Paving;
        if (z > 30 && z < 90 && ax < 6.8f) return Mix(Paving, Palette.Stone, 0.5f);
        if (ax < 3.4f && z > -114) return Street;
        // Behind the farm gate the road wears out into a grass track instead of stopping at a hard line.
        if (ax < 3.4f && z > -128) return Mix(Street, base.ColorAt(x, z, height), (-114 - z) / 14f);
        return base.ColorAt(x, z, height);
    }
}
