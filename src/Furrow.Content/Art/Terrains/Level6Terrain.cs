using System.Numerics;
using Furrow.Engine;

namespace Furrow.Content.Art;

/// <summary>
/// Level 6: the farmyard, a river coming down from the north beside the road and bending away east
/// round the bushes, and the silo yard on a low rise between the road's end and the river.
/// </summary>
public sealed class Level6Terrain : LevelTerrain
{
    public const float Cell = 3.25f;
    public const float RiverBed = -1.4f;
    /// <summary>The silo yard's pad: flat at this height over the yard.</summary>
    public const float PadHeight = 1f;

    private static readonly Vector2[] River = [new(22.75f, 140f), new(22.75f, 34f), new(27f, 23f), new(36f, 17.5f), new(48f, 16.25f), new(140f, 16.25f)];

    public override string Name => "level6";
    public override float CellSize => Cell;

    protected override bool HasRimHills => false;

    protected override float ShapeAt(float x, float z)
    {
        float d = DistanceToRiver(x, z);
        if (d < 9.75f) return RiverBed * (1f - Smooth(5f, 9.5f, d));
        return Yard(x, z);
    }

    private static float Yard(float x, float z)
    {
        float along = z < 66f ? Smooth(48f, 66f, z) : 1f - Smooth(100f, 106f, z);
        float across = x < 0f ? 1f - Smooth(20f, 30f, -x) : 1f - Smooth(8f, 12f, x);
        return PadHeight * along * across;
    }

    public static float DistanceToRiver(float x, float z)
    {
        var p = new Vector2(x, z);
        float best = float.MaxValue;
        for (int i = 0; i + 1 < River.Length; i++)
        {
            var a = River[i]; var ab = River[i + 1] - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    /// <summary>Centre line of the river road: the yard road, then a bend out to run along the bank.</summary>
    public static float RoadX(float z) => z < -10 ? 0f : z < 10 ? 5f * (1 - MathF.Cos((z + 10) / 20f * MathF.PI)) / 2f : 5f;

    public override Rgba ColorAt(float x, float z, float height)
    {
        var grass = base.ColorAt(x, z, height);
        float d = DistanceToRiver(x, z);
        if (d < 5.5f) return Mix(Palette.SoilDark, Palette.Soil, 0.2f);
        if (d < 10.5f) return Mix(Palette.Soil, Palette.Stubble, 0.35f);
        if (z > -130 && z < 70 && MathF.Abs(x - RoadX(z)) < 3.2f) return Mix(Palette.Road, Palette.Soil, 0.35f);
        if (z >= 66 && z < 100 && x > -16 && x < 9) return Mix(Palette.Road, Palette.Stone, 0.4f);
        return grass;
    }
}
