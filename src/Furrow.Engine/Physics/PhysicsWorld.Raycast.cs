using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Furrow.Engine;

// Ray casts against the solid shapes.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The nearest solid surface along a ray (direction need not be unit; distance is in its units),
    /// ignoring <paramref name="ignore"/>'s own shapes. Triggers are never hit. Allocates nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, Rigidbody? ignore, out RaycastHit hit)
    {
        _rayIgnore = ignore?.Body;
        bool found = _world.DynamicTree.RayCast(origin.ToJitter(), direction.ToJitter(), maxDistance, _rayFilter, null,
            out var proxy, out var normal, out float lambda);
        if (!found)
        {
            // A ray exactly along a shared triangle edge is missed by both triangles: nudge it once.
            origin += new Vector3(1.3e-3f, 0, 0.7e-3f);
            found = _world.DynamicTree.RayCast(origin.ToJitter(), direction.ToJitter(), maxDistance, _rayFilter, null,
                out proxy, out normal, out lambda);
        }
        _rayIgnore = null;
        if (!found)
        {
            hit = default;
            return false;
        }
        var body = (proxy as RigidBodyShape)?.RigidBody?.Tag as Rigidbody;
        hit = new RaycastHit(origin + direction * lambda, normal.ToNumerics(), lambda, body);
        return true;
    }
}
