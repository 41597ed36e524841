using Furrow.Engine;

namespace Furrow.Content.Art;

/// <summary>
/// The home farm of the field jobs: a level core where the yard, the shared buildings, the fields and the track
/// lie (everything there stands at height 0), soft meadows rising east and west of it, and the rim hills beyond.
/// The track north, the yard, the lane to the implement shed and the field gates are drawn as ground colour.
/// </summary>
public sealed class FarmsteadTerrain : LevelTerrain
{
    // Everything placed in the levels lies within |x| < CoreHalfWidth; the far pine row stands on flat ground north.
    private const float CoreHalfWidth = 62f;

    private static readonly Rgba Track = new(150, 128, 96);
    private static readonly Rgba Gravel = new(168, 156, 132);
    private static readonly Rgba Verge = new(128, 150, 74);
    private static readonly Rgba Mud = new(112, 96, 66);

    public override string Name => "farmstead";
    public override float CellSize => 3.375f;

    protected override float ShapeAt(float x, float z)
    {
        float side = Smooth(CoreHalfWidth, CoreHalfWidth + 18f, MathF.Abs(x));
        float edge = EdgeFade(112f, 127f, x, z);
        float north = 1f - Smooth(96f, 106f, z);
        float swell = 1.6f + 1.2f * MathF.Sin(x * 0.07f + 0.4f) * MathF.Cos(z * 0.05f) + 0.7f * MathF.Sin((x + 2 * z) * 0.04f);
        return side * edge * north * MathF.Max(swell, 0f) * 1.4f;
    }

    public override Rgba ColorAt(float x, float z, float height)
    {
        var grass = base.ColorAt(x, z, height);
        float ax = MathF.Abs(x);
        // The track north from the yard to the fields, with a greener verge either side.
        if (z > -114f && z < 96f)
        {
            if (ax < 3.6f) return Track;
            if (ax < 5.2f) return Mix(grass, Verge, 0.7f);
        }
        // The gravel yard between the farmhouse, the barn and the track.
        if (x > -40f && x < -3f && z > -114f && z < -58f) return Mix(Gravel, Track, 0.25f + 0.2f * MathF.Sin(x * 0.3f + z * 0.2f));
        // The lane over to the implement shed, and its apron.
        if (x > 0f && x < 24f && MathF.Abs(z + 60f) < 5.5f) return Track;
        // Worn ground at the two field gates where every vehicle turns in, fading out into the grass.
        float wear = MathF.Max(Wear(ax, z + 6f, 4f), Wear(ax, z - 31f, 5f));
        return wear > 0 ? Mix(grass, Mud, 0.35f * wear) : grass;
    }

    /// <summary>1 at the track's edge in front of a gate, falling to 0 some 8 m out and <paramref name="halfDepth"/> along the track.</summary>
    private static float Wear(float ax, float dz, float halfDepth)
    {
        float across = (ax - 3.6f) / 6f, along = dz / (halfDepth * 1.4f);
        return 1f - Smooth(0.35f, 1f, MathF.Sqrt(across * across + along * along));
    }
}
