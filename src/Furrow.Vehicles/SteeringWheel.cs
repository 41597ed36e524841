using System.Numerics;
using Furrow.Engine;

namespace Furrow.Vehicles;

/// <summary>
/// An on-screen steering wheel on a UI object with a <see cref="RectTransform"/>: pressed inside its
/// rectangle, the mouse drags it round its centre up to ±<see cref="MaxAngle"/> degrees; released,
/// it springs back to centre. Turning it clockwise steers right.
/// </summary>
public sealed class SteeringWheel : Behaviour
{
    public float MaxAngle = 135f;
    /// <summary>Spring-back speed, degrees per second (real time, so it also returns while paused).</summary>
    public float ReturnSpeed = 360f;

    private bool _held;
    private float _lastPointerAngle;
    private float _shownAngle;

    /// <summary>Wheel rotation in degrees, clockwise positive.</summary>
    public float Angle { get; private set; }

    public bool Held => _held;

    /// <summary>Steering −1 (left) .. 1 (right).</summary>
    public float Steer => MaxAngle <= 0 ? 0 : Math.Clamp(Angle / MaxAngle, -1, 1);

    protected override void OnDisable()
    {
        _held = false;
        Angle = 0;
    }

    protected override void Update()
    {
        var input = Engine.Input;
        var rect = GameObject.GetComponent<RectTransform>();
        if (rect == null) return;
        var r = rect.CanvasRect;
        var centre = new Vector2((r.XMin + r.XMax) * 0.5f, (r.YMin + r.YMax) * 0.5f);
        var offset = input.MousePosition - centre;

        if (input.MousePressed && r.Contains(input.MousePosition))
        {
            _held = true;
            _lastPointerAngle = PointerAngle(offset);
        }
        if (_held && !input.MouseDown) _held = false;

        if (_held)
        {
            if (offset.LengthSquared() > 4f)
            {
                float a = PointerAngle(offset);
                float delta = a - _lastPointerAngle;
                if (delta > 180f) delta -= 360f;
                if (delta < -180f) delta += 360f;
                _lastPointerAngle = a;
                Angle = Math.Clamp(Angle + delta, -MaxAngle, MaxAngle);
            }
        }
        else if (Angle != 0)
        {
            float step = ReturnSpeed * Time.UnscaledDeltaTime;
            Angle = MathF.Abs(Angle) <= step ? 0 : Angle - MathF.Sign(Angle) * step;
        }
        if (Angle != _shownAngle)
        {
            // Canvas y is up: a clockwise turn is a negative rotation about z.
            _shownAngle = Angle;
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -Angle * MathUtil.Deg2Rad);
        }
    }

    /// <summary>Clockwise angle of the pointer round the centre, degrees (y is up in canvas units).</summary>
    private static float PointerAngle(Vector2 offset) => -MathF.Atan2(offset.Y, offset.X) * MathUtil.Rad2Deg;
}
