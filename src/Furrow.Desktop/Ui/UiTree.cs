using Furrow.Engine;

namespace Furrow.Desktop.Ui;

/// <summary>One drawable UI object of the frame, in draw order.</summary>
internal struct UiNode
{
    public GameObject Object;
    public UiRect Rect;
    public Engine.Image? Image;
    public Engine.Text? Text;
    public Button? Button;
    public Slider? Slider;

    /// <summary>Degrees counter-clockwise about the rect's centre: the rect's own rotation plus its object's roll.</summary>
    public float Rotation;

    /// <summary>How much the layout shrank this object (a panel fitted to the window): text and corners shrink with it.</summary>
    public float Scale;
}

/// <summary>
/// The frame's UI in draw order: live canvases by sort order (hierarchy order among equals), and in
/// each every object active in the hierarchy with a rect, parents before children. Lays the canvases out
/// for the screen first (<see cref="PanelFit"/>). The interactive widgets are kept in the same order for input. No allocation
/// once the lists have grown.
/// </summary>
internal sealed class UiTree
{
    private readonly List<Canvas> _canvases = new();
    private UiNode[] _nodes = new UiNode[128];
    private UiWidget[] _widgets = new UiWidget[64];

    public int NodeCount { get; private set; }
    public int WidgetCount { get; private set; }
    public ReadOnlySpan<UiNode> Nodes => _nodes.AsSpan(0, NodeCount);
    public ReadOnlySpan<UiWidget> Widgets => _widgets.AsSpan(0, WidgetCount);

    /// <summary>Objects left out with everything under them (a replay hides the driving controls it does not take).</summary>
    public List<GameObject> Hidden { get; } = new();

    /// <summary>Lays out only (before the frame runs, so behaviours see the window's canvas and fitted panels).</summary>
    public void Layout(Scene? scene, float canvasWidth, float canvasHeight = Canvas.ReferenceHeight)
    {
        _canvases.Clear();
        if (scene == null) return;
        PanelFit.Apply(scene, canvasWidth, canvasHeight);
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) FindCanvases(roots[i]);
    }

    public void Collect(Scene? scene, float canvasWidth, float canvasHeight = Canvas.ReferenceHeight)
    {
        Layout(scene, canvasWidth, canvasHeight);
        SortCanvases();
        NodeCount = WidgetCount = 0;
        for (int i = 0; i < _canvases.Count; i++) Walk(_canvases[i].GameObject);
    }

    private void FindCanvases(GameObject o)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.GetComponent<Canvas>() is { Enabled: true } c) { _canvases.Add(c); return; }
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) FindCanvases(ch[i]);
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, so equal sort orders keep hierarchy order.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    private static float Roll(System.Numerics.Quaternion q) =>
        q == System.Numerics.Quaternion.Identity ? 0f : MathUtil.ToEulerDegrees(q).Z;

    // A turned rect turns its children with it, about its own centre (the steering wheel's knob goes round).
    private void Walk(GameObject o, System.Numerics.Vector2 turnCentre = default, float turned = 0f)
    {
        if (!o.ActiveInHierarchy) return;
        for (int i = 0; i < Hidden.Count; i++) if (ReferenceEquals(Hidden[i], o)) return;
        if (o.GetComponent<RectTransform>() is { } rt)
        {
            var rect = rt.CanvasRect;
            if (turned != 0f) rect = TurnAbout(rect, turnCentre, turned);
            float rotation = turned + rt.Rotation + Roll(o.Transform.LocalRotation);
            var node = new UiNode
            {
                Object = o,
                Rect = rect,
                Image = o.GetComponent<Engine.Image>() is { Enabled: true } img ? img : null,
                Text = o.GetComponent<Engine.Text>() is { Enabled: true } txt ? txt : null,
                Button = o.GetComponent<Button>(),
                Slider = o.GetComponent<Slider>() is { Enabled: true } s ? s : null,
                Rotation = rotation,
                Scale = rt.ScaleInHierarchy,
            };
            if (NodeCount == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
            _nodes[NodeCount++] = node;
            if (node.Button != null || node.Slider != null)
            {
                if (WidgetCount == _widgets.Length) Array.Resize(ref _widgets, _widgets.Length * 2);
                _widgets[WidgetCount++] = new UiWidget { Object = o, Button = node.Button, Slider = node.Slider, Rect = node.Rect };
            }
            if (rotation != turned) turnCentre = new System.Numerics.Vector2((rect.XMin + rect.XMax) * 0.5f, (rect.YMin + rect.YMax) * 0.5f);
            turned = rotation;
        }
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i], turnCentre, turned);
    }

    /// <summary>The rect moved so that its centre turns <paramref name="degrees"/> counter-clockwise about <paramref name="centre"/>.</summary>
    private static UiRect TurnAbout(UiRect r, System.Numerics.Vector2 centre, float degrees)
    {
        float a = degrees * MathUtil.Deg2Rad, cos = MathF.Cos(a), sin = MathF.Sin(a);
        float cx = (r.XMin + r.XMax) * 0.5f - centre.X, cy = (r.YMin + r.YMax) * 0.5f - centre.Y;
        float dx = cx * cos - cy * sin - cx, dy = cx * sin + cy * cos - cy;
        return new UiRect(r.XMin + dx, r.YMin + dy, r.XMax + dx, r.YMax + dy);
    }

    /// <summary>Drops object references (the scene was replaced).</summary>
    public void Clear()
    {
        Array.Clear(_nodes, 0, NodeCount);
        Array.Clear(_widgets, 0, WidgetCount);
        NodeCount = WidgetCount = 0;
        _canvases.Clear();
    }
}

/// <summary>What the input pass tells the drawing: the widget under the mouse, the pressed one, the focused one.</summary>
internal sealed class UiLooks
{
    public GameObject? Hovered, Pressed, Focused;
}
