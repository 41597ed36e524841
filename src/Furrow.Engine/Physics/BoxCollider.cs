using System.Numerics;

namespace Furrow.Engine;

/// <summary>A box collider, solid or a trigger volume. Disabling it ends its contacts.</summary>
public sealed class BoxCollider : Component
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;
    public bool IsTrigger;
}
