using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// A screen-edge arrow towards the guidance target (<see cref="ObjectiveFinder.Target"/>: the next
/// waypoint on the way to the objective, or the objective) while it is off screen. The object needs a
/// <see cref="RectTransform"/> anchored at the centre of a full-canvas parent and an <see cref="Image"/>
/// drawn pointing right at rotation 0. The arrow is hidden while the target is on screen, while there
/// is none and while the driving controls are hidden.
/// </summary>
public sealed class ObjectiveArrow : Behaviour
{
    /// <summary>Distance kept from the screen edge, canvas units.</summary>
    public float Margin = 70f;

    private RectTransform _rect = null!;
    private Image? _image;
    private Canvas? _canvas;

    protected override void Start()
    {
        _rect = GameObject.Require<RectTransform>();
        _image = GameObject.GetComponent<Image>();
        for (var p = GameObject.Parent; p != null && _canvas == null; p = p.Parent) _canvas = p.GetComponent<Canvas>();
        SetShown(false);
    }

    protected override void Update()
    {
        var target = ObjectiveFinder.For(Engine).Target;
        if (!target.Exists || !ObjectiveFinder.ControlsShowing())
        {
            SetShown(false);
            return;
        }
        float width = _canvas?.Width ?? Canvas.ReferenceWidth, height = _canvas?.Height ?? Canvas.ReferenceHeight;
        if (!EdgePlacement(Engine.Cameras.Pose, target.Position, width, height, Margin, out var position, out float rotation))
        {
            SetShown(false);
            return;
        }
        _rect.AnchoredPosition = position;
        _rect.Rotation = rotation;
        SetShown(true);
    }

    /// <summary>
    /// Projects <paramref name="target"/> through the camera. False when it is on screen; otherwise the
    /// point on the margin-inset screen edge towards it (canvas units from the centre, y up) and the
    /// angle of that direction in degrees counter-clockwise from +x.
    /// </summary>
    public static bool EdgePlacement(in CameraPose pose, Vector3 target, float canvasWidth, float canvasHeight, float margin,
        out Vector2 position, out float rotationDegrees)
    {
        position = default;
        rotationDegrees = 0;
        var forward = pose.Target - pose.Position;
        if (forward.LengthSquared() < 1e-8f) return false;
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(forward, pose.Up);
        if (right.LengthSquared() < 1e-8f) right = Vector3.Cross(forward, Vector3.UnitZ);
        right = Vector3.Normalize(right);
        var up = Vector3.Cross(right, forward);

        var d = target - pose.Position;
        float z = Vector3.Dot(d, forward), x = Vector3.Dot(d, right), y = Vector3.Dot(d, up);
        float aspect = canvasWidth / canvasHeight;
        float tanHalf = MathF.Tan(pose.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        Vector2 dir;
        if (z > 0.05f)
        {
            float nx = x / (z * tanHalf * aspect), ny = y / (z * tanHalf);
            if (MathF.Abs(nx) <= 1f && MathF.Abs(ny) <= 1f) return false;
            dir = new Vector2(nx * aspect, ny);
        }
        else
        {
            // Behind the camera: point the way to turn, or straight down when it is dead behind.
            dir = new Vector2(x, y);
            if (MathF.Abs(dir.X) < 1e-3f * (1 + MathF.Abs(z))) dir = new Vector2(0, -1);
            else dir.Y = MathF.Min(dir.Y, 0);
        }
        float halfW = MathF.Max(1, canvasWidth * 0.5f - margin), halfH = MathF.Max(1, canvasHeight * 0.5f - margin);
        float sx = MathF.Abs(dir.X) > 1e-6f ? halfW / MathF.Abs(dir.X) : float.MaxValue;
        float sy = MathF.Abs(dir.Y) > 1e-6f ? halfH / MathF.Abs(dir.Y) : float.MaxValue;
        position = dir * MathF.Min(sx, sy);
        rotationDegrees = MathF.Atan2(dir.Y, dir.X) * MathUtil.Rad2Deg;
        return true;
    }

    private void SetShown(bool shown)
    {
        if (_image != null) _image.Enabled = shown;
    }
}
