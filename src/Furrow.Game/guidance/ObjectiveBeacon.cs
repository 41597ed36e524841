using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// A light column over the guidance target (<see cref="ObjectiveFinder.Target"/>: the next waypoint on
/// the way, a field's gate until the vehicle is in, else the objective): each frame it moves its object there,
/// bobbing gently, and shows its renderer and children only while there is a target and the driving
/// controls show.
/// </summary>
public sealed class ObjectiveBeacon : Behaviour
{
    /// <summary>Height of the object's origin above the target's origin, metres.</summary>
    public float Height;
    /// <summary>Bobbing amplitude, metres; 0 keeps it still.</summary>
    public float Bob = 0.4f;
    /// <summary>Bobbing cycles per second.</summary>
    public float BobRate = 0.5f;

    private MeshRenderer? _renderer;
    private bool _shown = true;

    protected override void Start()
    {
        _renderer = GameObject.GetComponent<MeshRenderer>();
        Show(false);
    }

    protected override void Update()
    {
        var target = ObjectiveFinder.For(Engine).Target;
        bool visible = target.Exists && ObjectiveFinder.ControlsShowing();
        if (visible != _shown) Show(visible);
        if (!visible) return;
        float bob = Bob * MathF.Sin(Time.Time * BobRate * MathF.Tau);
        Transform.Position = target.Position + new Vector3(0, Height + bob, 0);
    }

    private void Show(bool visible)
    {
        _shown = visible;
        if (_renderer != null) _renderer.Enabled = visible;
        var children = GameObject.Children;
        for (int i = 0; i < children.Count; i++) children[i].SetActive(visible);
    }
}
