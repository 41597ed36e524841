using System.Numerics;

namespace Furrow.Content.Art;

/// <summary>A road's centre line as a polyline, measured along its length.</summary>
public sealed class WindingRoad
{
    private readonly Vector2[] _points;
    private readonly float[] _start;

    public WindingRoad(params Vector2[] points)
    {
        _points = points;
        _start = new float[points.Length];
        for (int i = 1; i < points.Length; i++) _start[i] = _start[i - 1] + Vector2.Distance(points[i - 1], points[i]);
    }

    public float Length => _start[^1];

    /// <summary>
    /// Distance from a point to the centre line, how far along the road its nearest point lies, and on which
    /// side it is (positive: the right hand of a driver going the road's way, on the map seen from above with x east).
    /// </summary>
    public (float Distance, float Along, float Side) Nearest(float x, float z)
    {
        var p = new Vector2(x, z);
        float best = float.MaxValue, along = 0, side = 0;
        for (int i = 0; i + 1 < _points.Length; i++)
        {
            var a = _points[i]; var ab = _points[i + 1] - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            float d = Vector2.Distance(p, a + ab * t);
            if (d < best)
            {
                best = d;
                along = _start[i] + t * ab.Length();
                var off = p - a;
                side = -(ab.X * off.Y - ab.Y * off.X);
            }
        }
        return (best, along, side);
    }

    public Vector2 PointAt(float along)
    {
        for (int i = 0; i + 1 < _points.Length; i++)
            if (along <= _start[i + 1] || i + 2 == _points.Length)
            {
                float len = _start[i + 1] - _start[i];
                return Vector2.Lerp(_points[i], _points[i + 1], Math.Clamp((along - _start[i]) / len, 0f, 1f));
            }
        return _points[^1];
    }
}
