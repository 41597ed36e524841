using System.Numerics;
using Furrow.Engine;

namespace Furrow.Content.Art;

/// <summary>
/// The shape of a piece of ground: its grid and a height at every point. A level that needs its own
/// ground (a hill road, a canal, a ravine) derives one; it is found by name (<see cref="TerrainCatalog"/>),
/// and scene files take its mesh as <c>terrain-NAME</c> and its collider as <c>HeightfieldCollider: {terrain: NAME}</c>.
/// Heights are sampled at the grid's vertices, so the collider follows the drawn ground exactly.
/// </summary>
public abstract class TerrainShape
{
    public abstract string Name { get; }

    public virtual int Columns => 55;
    public virtual int Rows => 55;
    public virtual float CellSize => 5f;

    /// <summary>World point of the grid's centre (the grid is laid out round it).</summary>
    public virtual Vector3 Centre => Vector3.Zero;

    /// <summary>Where vertex (0, 0) lies.</summary>
    public Vector3 Origin => Centre - new Vector3((Columns - 1) * CellSize / 2, 0, (Rows - 1) * CellSize / 2);

    /// <summary>Ground height at a world point.</summary>
    public abstract float HeightAt(float x, float z);

    /// <summary>Whether the cell between two grid corners is drawn at all (a ground whose middle lies under another's is not).</summary>
    public virtual bool IsDrawn(Vector3 min, Vector3 max) => true;

    /// <summary>The ground's colour at a point: broad soft patches of grass by default, darker as it rises.</summary>
    public virtual Rgba ColorAt(float x, float z, float height)
    {
        float patch = 0.5f + 0.25f * MathF.Sin(x * 0.045f + 0.7f) * MathF.Cos(z * 0.038f) + 0.25f * MathF.Sin((x - z) * 0.021f);
        return Mix(Palette.Grass, Palette.GrassDark, Math.Clamp(patch * 0.45f + height / 40f, 0f, 1f));
    }

    public static Rgba Mix(Rgba a, Rgba b, float t) =>
        new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t));

    /// <summary>Low rolling hills rising beyond a square of half-size <paramref name="flatHalfSize"/> round the origin.</summary>
    public static float RimHills(float x, float z, float flatHalfSize)
    {
        float edge = MathF.Max(MathF.Abs(x), MathF.Abs(z)) - flatHalfSize;
        if (edge <= 0) return 0;
        float rise = MathF.Min(edge / 60f, 1f);
        float hills = 6f + 5f * MathF.Sin(x * 0.031f + 1.3f) * MathF.Cos(z * 0.027f) + 3f * MathF.Sin((x + z) * 0.053f);
        return rise * rise * MathF.Max(hills, 1f) * 2.2f;
    }
}

/// <summary>The farm as the menu shows it: flat over the play area, low hills beyond.</summary>
public sealed class FarmTerrain : TerrainShape
{
    public const float FlatHalfSize = 130f;
    public override string Name => "farm";
    public override int Columns => 81;
    public override int Rows => 81;
    public override float HeightAt(float x, float z) => RimHills(x, z, FlatHalfSize);
}

/// <summary>
/// The hills round every level: the farm's rim, with the play area sunk below where each level lays its
/// own ground (a level root carries it), so a level's valleys and canals are never covered.
/// </summary>
public sealed class HorizonTerrain : TerrainShape
{
    public override string Name => "horizon";
    // Only distant hills show, so 10 m cells do: a quarter of the triangles of the farm's 5 m.
    public override int Columns => 41;
    public override int Rows => 41;
    public override float CellSize => 10f;
    public override float HeightAt(float x, float z) =>
        MathF.Max(MathF.Abs(x), MathF.Abs(z)) < FarmTerrain.FlatHalfSize ? -1.5f : RimHills(x, z, FarmTerrain.FlatHalfSize);

    // Every level's own ground reaches past ±130 m, so the sunk middle is never seen; a margin of it stays
    // under their edges.
    private const float HiddenHalfSize = FarmTerrain.FlatHalfSize - 10f;

    public override bool IsDrawn(Vector3 min, Vector3 max) =>
        !(min.X > -HiddenHalfSize && max.X < HiddenHalfSize && min.Z > -HiddenHalfSize && max.Z < HiddenHalfSize);
}

/// <summary>The flat farmyard ground that most levels are played on.</summary>
public sealed class YardTerrain : TerrainShape
{
    public override string Name => "yard";
    public override float HeightAt(float x, float z) => 0f;
}
