namespace Furrow.Engine;

/// <summary>A loaded scene: its root objects in order. Built by a scene source, run by one engine.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    public Scene(string name) => Name = name;

    public string Name { get; }
    public Engine? Engine { get; internal set; }
    public IReadOnlyList<GameObject> Roots => _roots;

    public void AddRoot(GameObject obj)
    {
        if (obj.Parent != null) throw new InvalidOperationException($"'{obj.Name}' has a parent");
        _roots.Add(obj);
        obj.AttachToScene(this);
        if (Engine != null) obj.UpdateHierarchyState(true);
    }

    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);

    /// <summary>The object at a path of names joined by '/', from a root; null if none.</summary>
    public GameObject? Find(string path)
    {
        var parts = path.Split('/');
        GameObject? node = null;
        for (int i = 0; i < _roots.Count && node == null; i++)
            if (_roots[i].Name == parts[0]) node = _roots[i];
        for (int p = 1; p < parts.Length && node != null; p++) node = node.Find(parts[p]);
        return node;
    }

    /// <summary>Every object of the scene, depth first in child order. Allocates a list; for tools and set-up.</summary>
    public List<GameObject> AllObjects()
    {
        var list = new List<GameObject>();
        for (int i = 0; i < _roots.Count; i++) Collect(_roots[i], list);
        return list;
    }

    private static void Collect(GameObject o, List<GameObject> into)
    {
        into.Add(o);
        for (int i = 0; i < o.Children.Count; i++) Collect(o.Children[i], into);
    }
}
