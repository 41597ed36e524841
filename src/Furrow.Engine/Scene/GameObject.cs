using System.Text;

namespace Furrow.Engine;

/// <summary>
/// A node of the scene graph: a name, a tag, an own active flag, ordered children and components.
/// Child k is the k-th child in file order; the content addresses children by that number.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    public GameObject(string name, string tag = "Untagged")
    {
        Name = name;
        Tag = tag;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; }
    public Transform Transform { get; }
    public GameObject? Parent { get; private set; }
    public Scene? Scene { get; internal set; }

    /// <summary>Set once the deferred destroy has taken the object out of the scene. It never comes back.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Destroy was requested this frame; the object leaves the scene at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public IReadOnlyList<GameObject> Children => _children;
    public int ChildCount => _children.Count;
    public IReadOnlyList<Component> Components => _components;

    internal Engine? Engine => Scene?.Engine;

    /// <summary>Child k, counted from 0. A missing child is a step failure, named in the message.</summary>
    public GameObject GetChild(int index)
    {
        ThrowIfDestroyed();
        if ((uint)index >= (uint)_children.Count)
            throw new IndexOutOfRangeException($"'{Path}' has no child {index} (it has {_children.Count})");
        return _children[index];
    }

    /// <summary>Sets the own active flag. Enable/disable callbacks fire only on real changes of the hierarchy state.</summary>
    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (_activeSelf == value) return;
        _activeSelf = value;
        Engine?.Trace.Active(this, value);
        bool parentActive = Parent == null ? Scene != null : Parent._activeInHierarchy;
        UpdateHierarchyState(parentActive);
    }

    public void AddChild(GameObject child)
    {
        ThrowIfDestroyed();
        if (child.Parent != null) throw new InvalidOperationException($"'{child.Name}' already has a parent");
        child.Parent = this;
        _children.Add(child);
        child.AttachToScene(Scene);
        child.UpdateHierarchyState(_activeInHierarchy);
    }

    internal void DetachFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        ThrowIfDestroyed();
        if (component.GameObject != null) throw new InvalidOperationException("component already attached");
        component.GameObject = this;
        _components.Add(component);
        component.OnAttached();
        if (Scene?.Engine is { } engine)
        {
            component.BindEngine(engine);
            if (component is Behaviour b && _activeInHierarchy && b.Enabled) engine.BehaviourBecameLive(b);
        }
        return component;
    }

    /// <summary>First component of type T, or null. Cost: a scan of this object's components.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i])) return _components[i];
        return null;
    }

    /// <summary>Like <see cref="GetComponent{T}"/>, but a missing component is a step failure.</summary>
    public T Require<T>() where T : class
    {
        ThrowIfDestroyed();
        return GetComponent<T>() ?? throw new MissingComponentException($"'{Path}' has no {typeof(T).Name}");
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) into.Add(t);
        for (int i = 0; i < _children.Count; i++) _children[i].GetComponentsInChildren(into);
    }

    /// <summary>Names from the scene root joined by '/'. Allocates; meant for logs, traces and tools.</summary>
    public string Path
    {
        get
        {
            if (Parent == null) return Name;
            var sb = new StringBuilder();
            AppendPath(sb);
            return sb.ToString();
        }
    }

    private void AppendPath(StringBuilder sb)
    {
        if (Parent != null)
        {
            Parent.AppendPath(sb);
            sb.Append('/');
        }
        sb.Append(Name);
    }

    /// <summary>The child whose name is <paramref name="name"/>, or null.</summary>
    public GameObject? Find(string name)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].Name == name) return _children[i];
        return null;
    }

    public override string ToString() => Path;

    internal void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new DestroyedObjectException($"'{Name}' was destroyed");
    }

    internal void AttachToScene(Scene? scene)
    {
        Scene = scene;
        if (scene?.Engine is { } engine)
            for (int i = 0; i < _components.Count; i++) _components[i].BindEngine(engine);
        for (int i = 0; i < _children.Count; i++) _children[i].AttachToScene(scene);
    }

    /// <summary>
    /// Recomputes the hierarchy state below a change. Activation runs parent first; deactivation
    /// reaches the children first, so a parent's disable sees its children already disabled.
    /// </summary>
    internal void UpdateHierarchyState(bool parentActive)
    {
        bool now = parentActive && _activeSelf && !IsDestroyed;
        if (now == _activeInHierarchy) return;
        if (now)
        {
            _activeInHierarchy = true;
            NotifyComponents(true);
            for (int i = 0; i < _children.Count; i++) _children[i].UpdateHierarchyState(true);
        }
        else
        {
            for (int i = 0; i < _children.Count; i++) _children[i].UpdateHierarchyState(false);
            _activeInHierarchy = false;
            NotifyComponents(false);
        }
    }

    private void NotifyComponents(bool active)
    {
        var engine = Engine;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            c.OnHierarchyActiveChanged(active);
            if (engine != null && c is Behaviour b && b.Enabled)
            {
                if (active) engine.BehaviourBecameLive(b);
                else engine.BehaviourLeftLive(b, objectDeactivated: true);
            }
        }
    }

    internal void MarkDestroyed()
    {
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDestroyed();
        IsDestroyed = true;
        for (int i = 0; i < _components.Count; i++) _components[i].OnDestroyed();
    }
}
