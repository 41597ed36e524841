using System.Numerics;
using Furrow.Engine;

namespace Furrow.Runtime.Autoplay;

/// <summary>
/// The active camera's view as a perspective projection, worked out here from its pose: where a world
/// point lands on the screen (x right, y up, −1…1 across the view), whether it is in the view frustum,
/// and which way on the ground a direction on the screen points.
/// </summary>
public readonly struct ScreenProjection
{
    /// <summary>Nearest distance along the view at which a point still counts as in view, metres.</summary>
    public const float Near = 0.3f;

    private readonly Vector3 _position, _forward, _right, _up;
    private readonly float _tanHalf, _aspect;

    public ScreenProjection(in CameraPose pose, float aspect)
    {
        _position = pose.Position;
        var forward = pose.Target - pose.Position;
        _forward = forward.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(forward);
        var right = Vector3.Cross(_forward, pose.Up);
        if (right.LengthSquared() < 1e-8f) right = Vector3.Cross(_forward, Vector3.UnitZ);
        _right = Vector3.Normalize(right);
        _up = Vector3.Cross(_right, _forward);
        _tanHalf = MathF.Tan(pose.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        _aspect = aspect;
    }

    /// <summary>The screen point of <paramref name="world"/>; false when it lies behind the near plane.</summary>
    public bool Project(Vector3 world, out Vector2 screen)
    {
        var d = world - _position;
        float z = Vector3.Dot(d, _forward);
        if (z < Near)
        {
            screen = default;
            return false;
        }
        screen = new Vector2(Vector3.Dot(d, _right) / (z * _tanHalf * _aspect), Vector3.Dot(d, _up) / (z * _tanHalf));
        return true;
    }

    /// <summary>Whether <paramref name="world"/> is inside the view frustum, no farther than <paramref name="far"/> metres.</summary>
    public bool InView(Vector3 world, float far = float.MaxValue) =>
        Project(world, out var s) && MathF.Abs(s.X) <= 1f && MathF.Abs(s.Y) <= 1f && Vector3.DistanceSquared(world, _position) <= far * far;

    /// <summary>
    /// The level direction on the ground that a direction on the screen (x right, y up) shows: screen
    /// right is the camera's right, screen up is the way the camera looks over the ground (for a camera
    /// looking straight down, its up).
    /// </summary>
    public Vector3 GroundDirection(Vector2 screenDirection)
    {
        var right = new Vector3(_right.X, 0, _right.Z);
        var away = new Vector3(_forward.X + _up.X, 0, _forward.Z + _up.Z);
        if (right.LengthSquared() < 1e-6f || away.LengthSquared() < 1e-6f) return Vector3.Zero;
        var d = Vector3.Normalize(right) * screenDirection.X + Vector3.Normalize(away) * screenDirection.Y;
        return d.LengthSquared() < 1e-8f ? Vector3.Zero : Vector3.Normalize(d);
    }
}
