using System.Numerics;
using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Runtime.Autoplay;

/// <summary>
/// What the guided bot sees of the guidance on screen this frame, and nothing more: the edge arrow's
/// direction while it shows; the beacon while it stands in the view; the ground arrows in the view, in
/// their order along the way; and the uncut crop in the view. A place seen on the screen is read as the
/// ground point under it, as a player judges depth from the picture. Built from the active camera's
/// pose and the drawn objects only; allocates nothing once its lists have grown.
/// </summary>
public sealed class GuidedSight
{
    /// <summary>Crop farther than this is not told apart on screen, metres.</summary>
    public float CropRange = 45f;
    /// <summary>Ground arrows farther than this are not read, metres.</summary>
    public float ArrowRange = 60f;

    private Scene? _scene;
    private Image? _edgeImage;
    private RectTransform? _edgeRect;
    private Canvas? _canvas;
    private GameObject? _beacon;
    private MeshRenderer? _beaconRenderer;
    private GameObject? _trail;

    public bool EdgeArrowShown { get; private set; }
    /// <summary>The edge arrow's direction on the screen (x right, y up), while it shows.</summary>
    public Vector2 EdgeArrow { get; private set; }
    public bool BeaconInView { get; private set; }
    /// <summary>The ground point under the beacon, while it is in view.</summary>
    public Vector3 Beacon { get; private set; }
    /// <summary>The ground arrows in view, nearest along the way first.</summary>
    public List<Vector3> GroundArrows { get; } = new();
    /// <summary>The crop volumes in view that are still uncut.</summary>
    public List<GameObject> Crop { get; } = new();
    public ScreenProjection View { get; private set; }

    public void Look(Engine.Engine engine)
    {
        Bind(engine.Scenes.Active);
        float aspect = _canvas != null ? _canvas.Width / MathF.Max(1, _canvas.Height) : Canvas.ReferenceWidth / Canvas.ReferenceHeight;
        var view = new ScreenProjection(engine.Cameras.Pose, aspect);
        View = view;

        EdgeArrowShown = _edgeImage is { Enabled: true } && _edgeImage.GameObject.ActiveInHierarchy && _edgeRect != null;
        if (EdgeArrowShown)
        {
            float a = _edgeRect!.Rotation * MathUtil.Deg2Rad;
            EdgeArrow = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }

        BeaconInView = _beacon != null && _beaconRenderer is { Enabled: true } && _beacon.ActiveInHierarchy && view.InView(_beacon.Transform.Position);
        if (BeaconInView) Beacon = _beacon!.Transform.Position;

        GroundArrows.Clear();
        if (_trail != null && _trail.ActiveInHierarchy)
        {
            var arrows = _trail.Children;
            for (int i = 0; i < arrows.Count; i++)
            {
                var a = arrows[i];
                if (a.ActiveInHierarchy && a.GetComponent<MeshRenderer>() is { Enabled: true } && view.InView(a.Transform.Position, ArrowRange))
                    GroundArrows.Add(a.Transform.Position);
            }
        }

        Crop.Clear();
        var finder = ObjectiveFinder.For(engine);
        _ = finder.Current; // keeps the live list fresh, as the beacon's own update does
        for (int i = 0; i < finder.LiveCount; i++)
        {
            var v = finder.LiveVolume(i, out var kind);
            if (kind == ObjectiveKind.Field && ObjectiveFinder.IsLive(v) && view.InView(v.Transform.Position, CropRange)) Crop.Add(v);
        }
    }

    /// <summary>Whether a crop volume in view stands within <paramref name="radius"/> metres of <paramref name="point"/> on the ground.</summary>
    public bool CropNear(Vector3 point, float radius)
    {
        for (int i = 0; i < Crop.Count; i++)
        {
            var d = Crop[i].Transform.Position - point;
            if (d.X * d.X + d.Z * d.Z <= radius * radius) return true;
        }
        return false;
    }

    private void Bind(Scene? scene)
    {
        if (ReferenceEquals(scene, _scene) && (_beacon == null || !_beacon.IsDestroyed)) return;
        _scene = scene;
        _edgeImage = null;
        _edgeRect = null;
        _canvas = null;
        _beacon = null;
        _beaconRenderer = null;
        _trail = null;
        if (scene == null) return;
        for (int i = 0; i < scene.Roots.Count; i++) Search(scene.Roots[i]);
        for (var p = _edgeRect?.GameObject; p != null && _canvas == null; p = p.Parent) _canvas = p.GetComponent<Canvas>();
    }

    private void Search(GameObject o)
    {
        if (_edgeImage == null && o.GetComponent<ObjectiveArrow>() != null)
        {
            _edgeImage = o.GetComponent<Image>();
            _edgeRect = o.GetComponent<RectTransform>();
        }
        if (_beacon == null && o.GetComponent<ObjectiveBeacon>() != null)
        {
            _beacon = o;
            _beaconRenderer = o.GetComponent<MeshRenderer>();
        }
        if (_trail == null && o.GetComponent<RouteTrail>() != null) _trail = o;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Search(children[i]);
    }
}
