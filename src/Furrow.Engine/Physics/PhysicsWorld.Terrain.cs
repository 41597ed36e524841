/*
 * Builds each live heightfield into one static body made of triangles, two per grid cell.
 * StaticBody doubles as the registered mark: Sync adds or removes the terrain when it disagrees
 * with liveness. The mesh is a snapshot of the heights, taken again when PoseSetExternally removes
 * and adds the terrain.
 */
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Furrow.Engine;

// Terrain: heightfields built into static triangle meshes.
public sealed partial class PhysicsWorld
{
    internal void Sync(HeightfieldCollider h)
    {
        var o = h.GameObject;
        bool live = o != null && h.Enabled && o.ActiveInHierarchy && !o.IsDestroyed;
        if (live == (h.StaticBody != null)) return;
        if (live) AddTerrain(h); else RemoveTerrain(h);
    }

    private void AddTerrain(HeightfieldCollider h)
    {
        int cols = h.Columns, rows = h.Rows;
        // One cell needs two columns and two rows. Returning here leaves StaticBody null, so a
        // later Sync tries again.
        if (cols < 2 || rows < 2 || h.Heights.Length < cols * rows) return;
        EnsureNode(h.GameObject);
        var vertices = new JVector[cols * rows];
        // Row by row, columns along X and rows along Z: with 3 columns, row 1, column 2 is vertex
        // 5.
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                vertices[r * cols + c] = new JVector(h.Origin.X + c * h.CellSize, h.Origin.Y + h.Heights[r * cols + c], h.Origin.Z + r * h.CellSize);
        // Six indices per cell: 3 by 3 samples make 4 cells and 24 indices.
        var indices = new int[(cols - 1) * (rows - 1) * 6];
        int k = 0;
        for (int r = 0; r < rows - 1; r++)
            for (int c = 0; c < cols - 1; c++)
            {
                int i00 = r * cols + c, i10 = i00 + 1, i01 = i00 + cols, i11 = i01 + 1;
                // Both triangles are wound so that their normals point up (+Y). With 3 columns,
                // the cell at row 0, column 1 gives 1, 4, 2 and 2, 4, 5.
                indices[k++] = i00; indices[k++] = i01; indices[k++] = i10;
                indices[k++] = i10; indices[k++] = i01; indices[k++] = i11;
            }
        var mesh = new TriangleMesh(vertices, indices, true);
        var body = _world.CreateRigidBody();
        body.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
        body.Position = h.Transform.Position.ToJitter();
        body.MotionType = MotionType.Static;
        for (int i = 0; i < body.Shapes.Count; i++) _world.DynamicTree.DeactivateProxy(body.Shapes[i]);
        h.StaticBody = body;
    }

    internal void RemoveTerrain(HeightfieldCollider h)
    {
        if (h.StaticBody != null && h.StaticBody.IsValid) _world.Remove(h.StaticBody);
        h.StaticBody = null;
    }
}
