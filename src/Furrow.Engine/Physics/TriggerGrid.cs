/*
 * Narrows a box query to nearby triggers by hashing their x/z bounds into square cells. Add stores
 * the cell range on the collider and Remove walks that stored range, so WorldBox must be current
 * before Add, and a trigger must be removed before it is added again. Query passes candidates from
 * the covered cells and the wide list through Test, which skips repeats, compares bounds, then
 * runs the exact overlap and calls the sink.
 */
using System.Numerics;

namespace Furrow.Engine;

/// <summary>
/// Static trigger volumes in a uniform grid over x/z. A query with a box visits only the cells it
/// covers; each trigger is reported once per query. Volumes wider than <see cref="MaxCells"/> cells
/// live in a short list that every query scans.
/// </summary>
internal sealed class TriggerGrid
{
    public const float CellSize = 4f;
    private const int MaxCells = 64;
    private readonly Dictionary<long, List<BoxCollider>> _cells = new();
    private readonly List<BoxCollider> _wide = new();
    private int _stamp;

    public int Count { get; private set; }

    public void Add(BoxCollider c)
    {
        var min = c.WorldBox.AabbMin;
        var max = c.WorldBox.AabbMax;
        c.CellMinX = Cell(min.X); c.CellMaxX = Cell(max.X);
        c.CellMinZ = Cell(min.Z); c.CellMaxZ = Cell(max.Z);
        // Both ends count, hence the + 1: x from -1 to 9 covers cells -1 to 2, four columns. The
        // cast makes the multiplication 64-bit, so a huge volume does not overflow it.
        long cells = (long)(c.CellMaxX - c.CellMinX + 1) * (c.CellMaxZ - c.CellMinZ + 1);
        // Exactly 64 cells, such as 8 by 8, still go into the grid.
        if (cells > MaxCells) _wide.Add(c);
        else
            for (int x = c.CellMinX; x <= c.CellMaxX; x++)
                for (int z = c.CellMinZ; z <= c.CellMaxZ; z++)
                {
                    long key = Key(x, z);
                    if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new List<BoxCollider>(4);
                    list.Add(c);
                }
        c.InGrid = true;
        Count++;
    }

    public void Remove(BoxCollider c)
    {
        // A second Remove must not lower Count again.
        if (!c.InGrid) return;
        long cells = (long)(c.CellMaxX - c.CellMinX + 1) * (c.CellMaxZ - c.CellMinZ + 1);
        // The stored range gives the same count as in Add, so the same store is searched. Emptied
        // cell lists stay for reuse.
        if (cells > MaxCells) _wide.Remove(c);
        else
            for (int x = c.CellMinX; x <= c.CellMaxX; x++)
                for (int z = c.CellMinZ; z <= c.CellMaxZ; z++)
                    if (_cells.TryGetValue(Key(x, z), out var list)) list.Remove(c);
        c.InGrid = false;
        Count--;
    }

    public void Clear()
    {
        _cells.Clear();
        _wide.Clear();
        Count = 0;
    }

    /// <summary>Calls <paramref name="sink"/> for each trigger whose box overlaps <paramref name="box"/> exactly.</summary>
    public void Query<TSink>(in OrientedBox box, ref TSink sink) where TSink : struct, ITriggerSink
    {
        // A new number per query marks the triggers already tested, with no set to fill or clear.
        int stamp = ++_stamp;
        var min = box.AabbMin;
        var max = box.AabbMax;
        int x0 = Cell(min.X), x1 = Cell(max.X), z0 = Cell(min.Z), z1 = Cell(max.Z);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var list)) continue;
                for (int i = 0; i < list.Count; i++) Test(list[i], stamp, box, min, max, ref sink);
            }
        for (int i = 0; i < _wide.Count; i++) Test(_wide[i], stamp, box, min, max, ref sink);
    }

    private static void Test<TSink>(BoxCollider t, int stamp, in OrientedBox box, Vector3 min, Vector3 max, ref TSink sink) where TSink : struct, ITriggerSink
    {
        // Stamped before the bounds test, so a miss that spans four cells is not tested four times
        // either.
        if (t.QueryStamp == stamp) return;
        t.QueryStamp = stamp;
        var tmin = t.WorldBox.AabbMin;
        var tmax = t.WorldBox.AabbMax;
        // A cheap rejection before the exact test. It is also the first look at height, as cells
        // cover only x and z.
        if (tmin.X > max.X || tmax.X < min.X || tmin.Y > max.Y || tmax.Y < min.Y || tmin.Z > max.Z || tmax.Z < min.Z) return;
        if (OrientedBox.Overlap(box, t.WorldBox)) sink.Found(t);
    }

    /// <summary>
    /// Floor rather than a bare cast, which rounds toward zero: -1 / 4 would land in cell 0 and
    /// make that cell twice as wide.
    /// </summary>
    private static int Cell(float v) => (int)MathF.Floor(v / CellSize);
    /// <summary>
    /// Without the uint cast a negative z would sign-extend and overwrite the x half with ones.
    /// </summary>
    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;
}

/// <summary>
/// Implemented by structs and passed by reference through a generic, so a query needs neither a
/// delegate nor boxing.
/// </summary>
internal interface ITriggerSink
{
    /// <summary>
    /// Runs while Query is walking its lists, so it must not add or remove triggers.
    /// </summary>
    void Found(BoxCollider trigger);
}
