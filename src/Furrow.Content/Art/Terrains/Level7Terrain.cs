using Furrow.Engine;

namespace Furrow.Content.Art;

/// <summary>
/// Market day: the village street north from the farm to the market square, flat but for the village pond
/// sunk west of the street. Street, square and pond shore are drawn in the ground's colour.
/// </summary>
public sealed class Level7Terrain : LevelTerrain
{
    public const float PondX = -22f, PondZ = -4f, PondRadius = 11f, PondDepth = 1.2f;

    private static readonly Rgba Path = new(176, 150, 110);
    private static readonly Rgba Mud = new(110, 92, 62);
    private static readonly Rgba PondBed = new(70, 84, 70);

    // The grid's 80 cells of 3.4 m: street edges fall on cell edges (x = ±3.4) and the mesh stays under its budget.
    public override string Name => "level7";

    protected override float ShapeAt(float x, float z)
    {
        float d = MathF.Sqrt((x - PondX) * (x - PondX) + (z - PondZ) * (z - PondZ));
        return d < PondRadius ? -PondDepth * MathF.Min(1f, (1 - d / PondRadius) * 1.8f) : 0f;
    }

    public override Rgba ColorAt(float x, float z, float height)
    {
        float ax = MathF.Abs(x);
        if (z > 76 && z < 110 && ax < 24) return Paving;
        if (ax < 3.4f && z > -114 && z < 80) return Street;
        // The church path and the green round the well.
        if (x < -3 && x > -10 && MathF.Abs(z - 44) < 1.8f) return Path;
        if (MathF.Abs(x + 9) < 5 && MathF.Abs(z - 64) < 5) return Mix(Palette.Grass, Path, 0.3f);
        float d = MathF.Sqrt((x - PondX) * (x - PondX) + (z - PondZ) * (z - PondZ));
        if (d < PondRadius + 2.5f) return height < -0.4f ? PondBed : Mud;
        // Cottage gardens behind the houses on either side.
        if (ax > 9 && ax < 20 && z > -50 && z < 62) return Mix(base.ColorAt(x, z, height), Palette.LeafDark, 0.35f);
        return base.ColorAt(x, z, height);
    }
}
