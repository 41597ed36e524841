/*
 * Turns box colliders into simulation shapes. Bodies are rebuilt lazily: MarkDirty queues a body
 * once, and Step calls RebuildDirtyBodies before the step listeners and again after them, so the
 * simulation sees their changes. Static solid boxes are built at once, each as a static body of
 * its own. RebuildShapes also records each part's place and size, which MoveCollider later
 * compares against.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Furrow.Engine;

// Shape rebuilds: a body's boxes gathered into its compound shape, and the static solid boxes.
public sealed partial class PhysicsWorld
{
    private void MarkDirty(Rigidbody rb)
    {
        // The flag keeps a body from being queued twice, however many of its parts change.
        if (rb.ShapesDirty) return;
        rb.ShapesDirty = true;
        _dirtyBodies.Add(rb);
    }

    private void RebuildDirtyBodies()
    {
        // Mass is a plain field that reports no change, so it is compared here with the mass last
        // built in.
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].Mass != _bodies[i].AppliedMass) MarkDirty(_bodies[i]);
        if (_dirtyBodies.Count == 0) return;
        for (int i = 0; i < _dirtyBodies.Count; i++)
        {
            var rb = _dirtyBodies[i];
            rb.ShapesDirty = false;
            // A body can leave the simulation while queued, and removing its parts queues it
            // again; such an entry is just dropped.
            if (rb.Body != null) RebuildShapes(rb);
        }
        _dirtyBodies.Clear();
    }

    private static void RebuildShapes(Rigidbody rb)
    {
        var body = rb.Body!;
        // Preserve leaves the mass alone while shapes are swapped; it is set once, after the last
        // part.
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        var frame = rb.Transform;
        var bodyPos = frame.Position;
        var inv = Quaternion.Conjugate(frame.Rotation);
        for (int i = 0; i < rb.Parts.Count; i++)
        {
            var c = rb.Parts[i];
            var box = c.ComputeWorldBox();
            c.PartTranslation = Vector3.Transform(box.Center - bodyPos, inv);
            c.PartRotation = Quaternion.Normalize(inv * RotationOf(box));
            c.PartSize = box.HalfExtents * 2f;
            // At least 0.01 per side, so a flat box keeps some thickness. PartSize stays unclamped
            // because MoveCollider compares it with the raw size: for a side of 0, the clamped
            // value would differ by 1e-4 squared and mark the body on every move.
            var size = Vector3.Max(c.PartSize, new Vector3(0.01f));
            var shape = new TransformedShape(new BoxShape(size.ToJitter()), c.PartTranslation.ToJitter(),
                JMatrix.CreateFromQuaternion(c.PartRotation.ToJitter()));
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        float mass = MathF.Max(rb.Mass, 0.001f);
        body.SetMassInertia(mass);
        // Stores the requested mass, not the clamped one. A mass of 0 is built as 0.001, and
        // storing that would make every check see a change.
        rb.AppliedMass = rb.Mass;
    }

    private static Quaternion RotationOf(in OrientedBox box)
    {
        // The axes are the rows because System.Numerics multiplies row vectors: unit X then maps
        // to AxisX.
        var m = new Matrix4x4(
            box.AxisX.X, box.AxisX.Y, box.AxisX.Z, 0,
            box.AxisY.X, box.AxisY.Y, box.AxisY.Z, 0,
            box.AxisZ.X, box.AxisZ.Y, box.AxisZ.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private void AddStaticBox(BoxCollider c)
    {
        var box = c.ComputeWorldBox();
        c.WorldBox = box;
        var body = _world.CreateRigidBody();
        var size = Vector3.Max(box.HalfExtents * 2f, new Vector3(0.01f));
        body.AddShape(new BoxShape(size.ToJitter()));
        body.Position = box.Center.ToJitter();
        body.Orientation = RotationOf(box).ToJitter();
        body.MotionType = MotionType.Static;
        for (int i = 0; i < body.Shapes.Count; i++) _world.DynamicTree.DeactivateProxy(body.Shapes[i]);
        c.StaticBody = body;
    }

    private void RemoveStaticBox(BoxCollider c)
    {
        // PhysicsWorld.Clear empties the world without resetting StaticBody, so the handle may be
        // stale here.
        if (c.StaticBody != null && c.StaticBody.IsValid) _world.Remove(c.StaticBody);
        c.StaticBody = null;
    }
}
