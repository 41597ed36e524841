using Furrow.Engine;

namespace Furrow.Content.Art;

/// <summary>
/// A level's own ground: an 81 × 81 grid (3.4 m cells unless the level says otherwise), the level's shape over the
/// play area and, unless the level turns them off, the farm's rim hills beyond it. A level says only what differs:
/// its cell size, its shape (<see cref="ShapeAt"/>) and its colours; the helpers here are the ones they share.
/// </summary>
public abstract class LevelTerrain : TerrainShape
{
    /// <summary>The streets and paving of the village and the town.</summary>
    protected static readonly Rgba Street = new(122, 112, 100), Paving = new(168, 154, 132);

    public sealed override int Columns => 81;
    public sealed override int Rows => 81;
    public override float CellSize => 3.4f;

    /// <summary>Whether the farm's rim hills rise beyond the level (a ground that stops short of them leaves them to the horizon).</summary>
    protected virtual bool HasRimHills => true;

    /// <summary>The level's own ground height, before the rim hills.</summary>
    protected abstract float ShapeAt(float x, float z);

    public sealed override float HeightAt(float x, float z) =>
        HasRimHills ? ShapeAt(x, z) + RimHills(x, z, FarmTerrain.FlatHalfSize) : ShapeAt(x, z);

    /// <summary>0 below <paramref name="from"/>, 1 above <paramref name="to"/>, eased in between.</summary>
    protected static float Smooth(float from, float to, float v)
    {
        float t = Math.Clamp((v - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    protected static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>0 to 1 at an even rate, rounded off over the first and last <paramref name="ease"/> of the way.</summary>
    protected static float EasedRamp(float t, float ease)
    {
        float e = t < ease ? t * t / (2 * ease) : t > 1 - ease ? 1 - ease - (1 - t) * (1 - t) / (2 * ease) : t - ease / 2;
        return e / (1 - ease);
    }

    /// <summary>1 up to <paramref name="from"/> metres out from the centre (on the larger of |x| and |z|), easing to 0 at <paramref name="to"/>.</summary>
    protected static float EdgeFade(float from, float to, float x, float z) => 1f - Smooth(from, to, MathF.Max(MathF.Abs(x), MathF.Abs(z)));

    /// <summary>Ground by a winding road: the road's height on the road and its verge, easing into the land's from 4.5 to 11 m off its centre line.</summary>
    protected static float BesideRoad(float road, float land, float distanceToRoad) => Lerp(road, land, Smooth(4.5f, 11f, distanceToRoad));

    /// <summary>Rise over run at a point, from the heights 1.7 m either side (four height samples).</summary>
    protected float Slope(float x, float z)
    {
        const float e = 1.7f;
        float dx = HeightAt(x + e, z) - HeightAt(x - e, z), dz = HeightAt(x, z + e) - HeightAt(x, z - e);
        return MathF.Sqrt(dx * dx + dz * dz) / (2 * e);
    }
}
