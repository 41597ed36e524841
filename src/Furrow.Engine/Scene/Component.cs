namespace Furrow.Engine;

/// <summary>A part attached to a scene object. Public fields of subclasses are scene wiring, bound by name.</summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object carrying this component; set when attached.</summary>
    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    /// <summary>The engine running this component's scene. Only valid once the scene is loaded.</summary>
    public Engine Engine => GameObject.Engine ?? throw new InvalidOperationException($"'{GameObject.Name}' is not in a running scene");

    /// <summary>The enabled flag of the component itself (a collider, an animation controller, a behaviour).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OnEnabledChanged(value);
        }
    }

    /// <summary>True when the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsLive => _enabled && GameObject != null && GameObject.ActiveInHierarchy;

    private Engine? _boundEngine;

    internal void BindEngine(Engine engine)
    {
        if (_boundEngine == engine) return;
        _boundEngine = engine;
        OnAttachedToEngine(engine);
    }

    protected virtual void OnEnabledChanged(bool enabled) { }
    internal virtual void OnAttached() { }
    internal virtual void OnAttachedToEngine(Engine engine) { }
    internal virtual void OnHierarchyActiveChanged(bool active) { }
    internal virtual void OnDestroyed() { }

    /// <summary>A shallow copy of the component's fields, used by object copies; references are remapped afterwards.</summary>
    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.GameObject = null!;
        copy._boundEngine = null;
        copy.ResetAfterClone();
        return copy;
    }

    /// <summary>
    /// Clears per-instance runtime state after <see cref="CloneShallow"/> (handles, caches). A field given its
    /// own value here (null, a fresh list) is left as set; the copier settles the rest (see <see cref="ObjectCloner"/>).
    /// </summary>
    protected virtual void ResetAfterClone() { }
}
