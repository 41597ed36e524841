using System.Numerics;

namespace Furrow.Engine;

/// <summary>A camera pose: where the view is, where it looks, how wide.</summary>
public readonly record struct CameraPose(Vector3 Position, Vector3 Target, Vector3 Up, float FieldOfView);

/// <summary>Something that can be the view. The director picks one each frame.</summary>
public abstract class CameraBase : Behaviour
{
    /// <summary>Higher wins among live cinematic cameras.</summary>
    public int Priority;
    public float FieldOfView = 55f;

    public abstract CameraPose Pose { get; }

    internal override void OnAttachedToEngine(Engine engine) => engine.Cameras.Register(this);
    internal override void OnDestroyed() => GameObject?.Engine?.Cameras.Unregister(this);
}

/// <summary>A fixed or animated scene camera: it looks along its object's forward axis.</summary>
public sealed class CinematicCamera : CameraBase
{
    public override CameraPose Pose
    {
        get
        {
            var t = Transform;
            var p = t.Position;
            return new CameraPose(p, p + t.Forward, t.Up, FieldOfView);
        }
    }
}

/// <summary>
/// The chase camera rig's contract: distance and height behind the followed vehicle, and a view mode
/// (0 behind, 1 near, 2 in the cab at the wheel, 3 fixed, 4 cinematic, 5 top-down). The vehicle package
/// supplies the following itself; this base holds the settings and traces their changes.
/// </summary>
public class ChaseCameraBase : CameraBase
{
    public const int ModeCount = 6;
    public const int WheelView = 2;
    private float _distance = 16f;
    private float _height = 6f;
    private int _viewMode;
    private CameraPose _pose = new(new Vector3(0, 6, -16), Vector3.Zero, Vector3.UnitY, 55f);

    public float Distance { get => _distance; set { _distance = value; TraceSettings(); } }
    public float Height { get => _height; set { _height = value; TraceSettings(); } }

    public int ViewMode
    {
        get => _viewMode;
        set
        {
            if ((uint)value >= ModeCount) throw new ArgumentOutOfRangeException(nameof(value));
            _viewMode = value;
            TraceSettings();
        }
    }

    public override CameraPose Pose => _pose;

    /// <summary>Set by the follow logic each late update.</summary>
    protected void SetPose(CameraPose pose) => _pose = pose;

    private void TraceSettings()
    {
        var e = GameObject?.Engine;
        if (e == null || !e.Trace.Enabled) return;
        e.Trace.Event("camera", GameObject, "{\"distance\":" + TraceWriter.Num(_distance) + ",\"height\":" + TraceWriter.Num(_height) + ",\"mode\":" + _viewMode + "}");
    }
}
