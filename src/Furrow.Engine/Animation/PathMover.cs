using System.Numerics;

namespace Furrow.Engine;

/// <summary>Walks its object along waypoints (world positions) at a set speed while enabled, facing the way it goes.</summary>
public sealed class PathMover : Behaviour
{
    private int _next;

    public Vector3[] Waypoints = [];
    public float Speed = 1.5f;
    public bool Loop;

    /// <summary>True once the last waypoint was reached (never, when looping).</summary>
    public bool Arrived { get; private set; }

    protected internal override void Update()
    {
        if (Waypoints.Length == 0 || Arrived) return;
        float step = Speed * Engine.Time.DeltaTime;
        var pos = Transform.Position;
        while (step > 0 && !Arrived)
        {
            var target = Waypoints[_next];
            var to = target - pos;
            float dist = to.Length();
            if (dist > 1e-4f)
            {
                var flat = new Vector3(to.X, 0, to.Z);
                if (flat.LengthSquared() > 1e-6f)
                    Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(flat.X, flat.Z), 0, 0);
            }
            if (dist > step) { pos += to / dist * step; step = 0; }
            else
            {
                pos = target; step -= dist;
                _next++;
                if (_next >= Waypoints.Length)
                {
                    if (Loop) _next = 0; else Arrived = true;
                }
            }
        }
        Transform.Position = pos;
    }
}
