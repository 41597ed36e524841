using System.Numerics;
using Furrow.Engine;

namespace Furrow.Runtime.Autoplay;

/// <summary>
/// Optional waypoints that level content places for the bot: objects named "route-NN" (two or more
/// digits) anywhere under the level root. A marker counts while it is active in the hierarchy, so a
/// marker inside a numbered child guides only while that child shows. The bot visits the live markers
/// it has not reached yet in number order, before it heads for the objective; a marker is reached
/// within <see cref="ReachRadius"/>, or once it lies behind the vehicle within twice that.
/// </summary>
public sealed class RouteMarkers
{
    public const string Prefix = "route-";
    public float ReachRadius = 5f;

    private readonly List<(int Number, GameObject Marker)> _markers = new();
    private readonly List<GameObject> _reached = new();
    private GameObject? _root;

    public int Count => _markers.Count;

    /// <summary>Collects the markers of a level root (once per root).</summary>
    public void Bind(GameObject? root)
    {
        if (ReferenceEquals(root, _root)) return;
        _root = root;
        _markers.Clear();
        _reached.Clear();
        if (root != null) Collect(root);
        // Insertion sort by number: stable, and the list is short.
        for (int i = 1; i < _markers.Count; i++)
        {
            var m = _markers[i];
            int j = i - 1;
            while (j >= 0 && _markers[j].Number > m.Number) { _markers[j + 1] = _markers[j]; j--; }
            _markers[j + 1] = m;
        }
    }

    /// <summary>The next live marker not yet reached, or null; marks markers reached on the way.</summary>
    public GameObject? Next(Vector3 position, Vector3 forward)
    {
        for (int i = 0; i < _markers.Count; i++)
        {
            var m = _markers[i].Marker;
            if (m.IsDestroyed || !m.ActiveInHierarchy || _reached.Contains(m)) continue;
            var to = m.Transform.Position - position;
            to.Y = 0;
            float d = to.Length();
            bool behind = Vector3.Dot(to, forward) < 0;
            if (d <= ReachRadius || (behind && d <= 2 * ReachRadius))
            {
                _reached.Add(m);
                continue;
            }
            return m;
        }
        return null;
    }

    /// <summary>The number of a marker name ("route-07" is 7), or -1 for any other name.</summary>
    public static int NumberOf(string name)
    {
        if (!name.StartsWith(Prefix, StringComparison.Ordinal) || name.Length < Prefix.Length + 2) return -1;
        int n = 0;
        for (int i = Prefix.Length; i < name.Length; i++)
        {
            char c = name[i];
            if (c < '0' || c > '9') return -1;
            n = n * 10 + (c - '0');
        }
        return n;
    }

    private void Collect(GameObject o)
    {
        int n = NumberOf(o.Name);
        if (n >= 0) _markers.Add((n, o));
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }
}
