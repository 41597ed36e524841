using System.Numerics;

namespace Furrow.Engine;

/// <summary>
/// Static terrain: a grid of heights, <see cref="Columns"/> along x by <see cref="Rows"/> along z,
/// <see cref="CellSize"/> metres apart, its first vertex at <see cref="Origin"/> in the object's space
/// (the object's position applies, its rotation and scale do not). Heights are row-major
/// (index = row · Columns + column). Built into the simulation when its object goes live; call
/// <see cref="Rebuild"/> after changing the heights of a live terrain. Cost: two triangles a cell,
/// kept out of the broad phase's active set.
/// </summary>
public sealed class HeightfieldCollider : Component
{
    public float[] Heights = Array.Empty<float>();
    public int Columns;
    public int Rows;
    public float CellSize = 1f;
    public Vector3 Origin;

    internal Jitter2.Dynamics.RigidBody? StaticBody;

    /// <summary>Sets the grid in one call (for generated terrain).</summary>
    public void SetHeights(float[] heights, int columns, int rows, float cellSize)
    {
        if (columns < 2 || rows < 2 || heights.Length != columns * rows)
            throw new ArgumentException($"a {columns}×{rows} heightfield needs {columns * rows} heights, got {heights.Length}");
        Heights = heights;
        Columns = columns;
        Rows = rows;
        CellSize = cellSize;
        Rebuild();
    }

    /// <summary>Rebuilds the terrain in the simulation from the current fields (if it is live).</summary>
    public void Rebuild()
    {
        var physics = GameObject?.Engine?.Physics;
        if (physics == null) return;
        physics.RemoveTerrain(this);
        physics.Sync(this);
    }

    /// <summary>The height of the collision surface under a world point (edge heights beyond the grid).</summary>
    public float HeightAt(float worldX, float worldZ)
    {
        if (Columns < 2 || Rows < 2 || Heights.Length < Columns * Rows) return Transform.Position.Y + Origin.Y;
        var o = Transform.Position + Origin;
        float gx = Math.Clamp((worldX - o.X) / CellSize, 0, Columns - 1.0001f);
        float gz = Math.Clamp((worldZ - o.Z) / CellSize, 0, Rows - 1.0001f);
        int c = (int)gx, r = (int)gz;
        float fx = gx - c, fz = gz - r;
        float h00 = Heights[r * Columns + c], h10 = Heights[r * Columns + c + 1];
        float h01 = Heights[(r + 1) * Columns + c], h11 = Heights[(r + 1) * Columns + c + 1];
        // Each cell is split along its (column+1, row)–(column, row+1) diagonal, as the collision mesh is.
        float h = fx + fz <= 1
            ? h00 + (h10 - h00) * fx + (h01 - h00) * fz
            : h11 + (h01 - h11) * (1 - fx) + (h10 - h11) * (1 - fz);
        return o.Y + h;
    }

    internal override void OnAttachedToEngine(Engine engine) => engine.Physics.Sync(this);
    internal override void OnHierarchyActiveChanged(bool active) => GameObject.Engine?.Physics.Sync(this);
    protected override void OnEnabledChanged(bool enabled) => GameObject?.Engine?.Physics.Sync(this);
    internal override void OnDestroyed() => GameObject.Engine?.Physics.Sync(this);

    protected override void ResetAfterClone() => StaticBody = null;
}
