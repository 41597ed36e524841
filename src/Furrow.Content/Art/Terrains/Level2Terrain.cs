using Furrow.Engine;

namespace Furrow.Content.Art;

/// <summary>
/// Level 2: the stubble field by the yard, the farm road north, a stone-walled canal across the whole
/// farm (only the bridge's causeway stays at road height) and a low rise carrying the barn.
/// </summary>
public sealed class Level2Terrain : LevelTerrain
{
    public const float Cell = 3.25f;
    /// <summary>The canal's walls stand on these grid rows; the bed lies on the rows between them.</summary>
    public const float CanalSouth = 39f, CanalNorth = 48.75f;
    public const float CanalBed = -1.4f;
    /// <summary>The canal's water surface (the water's volume at -0.43, its surface 0.08 above).</summary>
    public const float WaterLine = -0.35f;
    /// <summary>The canal bed's colour, which the bridge's footing under the water takes too.</summary>
    public static readonly Rgba BedColour = Mix(Palette.SoilDark, Palette.Soil, 0.3f);
    /// <summary>The barn's pad: flat at this height from <see cref="PadStart"/> north.</summary>
    public const float PadHeight = 1.2f, PadStart = 78f, RampStart = 60f;

    public override string Name => "level2";
    public override float CellSize => Cell;

    protected override bool HasRimHills => false;

    protected override float ShapeAt(float x, float z)
    {
        if (z > CanalSouth + 0.1f && z < CanalNorth - 0.1f)
            return MathF.Abs(x) < 4f ? 0f : CanalBed;
        return Rise(x, z);
    }

    private static float Rise(float x, float z)
    {
        float along = z < PadStart ? Smooth(RampStart, PadStart, z) : 1f - Smooth(104f, 108f, z);
        float across = 1f - Smooth(14f, 26f, MathF.Abs(x));
        return PadHeight * along * across;
    }

    /// <summary>Centre line of the farm road: straight up the yard, a gentle bend past the bushes, straight over the bridge.</summary>
    public static float RoadX(float z) => z < -10 || z > 30 ? 0f : -5f * MathF.Sin((z + 10) / 40f * MathF.PI);

    public override Rgba ColorAt(float x, float z, float height)
    {
        var grass = base.ColorAt(x, z, height);
        if (height < -0.3f) return BedColour;
        // The causeway's flanks run down under the water from the bridge's edge: bed-coloured like the canal
        // floor below the water line, or the grass at their top shows through the water as a pale wedge beside
        // the bridge; above it they are the bridge's stone footing, not a bank of bare earth.
        if (z > CanalSouth && z < CanalNorth && MathF.Abs(x) > 2.6f)
            return height > WaterLine ? Mix(Palette.Stone, Palette.SoilDark, 0.45f) : BedColour;
        float road = MathF.Abs(x - RoadX(z));
        if (z > -130 && z < 90 && road < 3.2f) return Mix(Palette.Road, Palette.Soil, 0.35f);
        if (z >= 78 && z < 92 && MathF.Abs(x) < 9f) return Mix(Palette.Road, Palette.Soil, 0.2f);
        if (x > 6 && x < 44 && z > -128 && z < -82) return Mix(Palette.Stubble, Palette.Straw, 0.25f + 0.2f * MathF.Sin(x * 1.9f));
        return grass;
    }
}
