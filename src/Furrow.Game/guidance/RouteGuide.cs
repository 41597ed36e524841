using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// The way to the next objective as the level lays it out, shared by the beacon, the edge arrow, the
/// ground arrows and the bot. Two kinds of waypoint, both empty objects anywhere under the level root:
/// <list type="bullet">
/// <item>"route-NN" (two or more digits): visited in number order before any objective. A marker counts
/// while it is active in the hierarchy, so a marker inside a numbered child guides only while that
/// child shows.</item>
/// <item>"field-gate": the way into a field; while the objective is a crop field, the nearest live gate
/// not yet passed is visited first, so the vehicle comes in through the gate instead of at the fence.</item>
/// </list>
/// A waypoint is reached within <see cref="ReachRadius"/>, or once it lies behind the vehicle within twice
/// that, and stays reached for the level. Cost: the root is scanned once; each query is a pass over the
/// waypoints. Allocates nothing after the first scan.
/// </summary>
public sealed class RouteGuide
{
    public const string Prefix = "route-";
    public const string GateName = "field-gate";
    public float ReachRadius = 5f;

    private readonly List<(int Number, GameObject Marker)> _markers = new();
    private readonly List<GameObject> _gates = new();
    private readonly List<GameObject> _reached = new();
    private GameObject? _root;

    /// <summary>Route markers of the bound root (gates not counted).</summary>
    public int Count => _markers.Count;

    /// <summary>Field gates of the bound root.</summary>
    public int GateCount => _gates.Count;

    /// <summary>Collects the waypoints of a level root (once per root; a new root starts unreached).</summary>
    public void Bind(GameObject? root)
    {
        if (ReferenceEquals(root, _root)) return;
        _root = root;
        _markers.Clear();
        _gates.Clear();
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

    /// <summary>The next live route marker not yet reached, or null; marks markers reached on the way.</summary>
    public GameObject? Next(Vector3 position, Vector3 forward)
    {
        for (int i = 0; i < _markers.Count; i++)
        {
            var m = _markers[i].Marker;
            if (!Counts(m)) continue;
            if (Reaches(m, position, forward)) continue;
            return m;
        }
        return null;
    }

    /// <summary>The live marker not yet reached that comes after <paramref name="marker"/> in number order, or null; marks nothing.</summary>
    public GameObject? After(GameObject marker)
    {
        bool seen = false;
        for (int i = 0; i < _markers.Count; i++)
        {
            var m = _markers[i].Marker;
            if (seen && Counts(m)) return m;
            if (ReferenceEquals(m, marker)) seen = true;
        }
        return null;
    }

    /// <summary>The live field gate nearest <paramref name="field"/> not yet passed, or null; marks gates reached on the way.</summary>
    public GameObject? Gate(Vector3 position, Vector3 forward, Vector3 field) => Gate(position, forward, field, mark: true);

    /// <summary>The gate <see cref="Gate(Vector3, Vector3, Vector3)"/> would give once the vehicle is further on; marks nothing.</summary>
    public GameObject? GateFor(Vector3 field) => Gate(default, default, field, mark: false);

    private GameObject? Gate(Vector3 position, Vector3 forward, Vector3 field, bool mark)
    {
        GameObject? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _gates.Count; i++)
        {
            var g = _gates[i];
            if (!Counts(g) || (mark && Reaches(g, position, forward))) continue;
            float d = Vector3.DistanceSquared(g.Transform.Position, field);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = g;
            }
        }
        return best;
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

    private bool Counts(GameObject m) => !m.IsDestroyed && m.ActiveInHierarchy && !_reached.Contains(m);

    private bool Reaches(GameObject m, Vector3 position, Vector3 forward)
    {
        var to = m.Transform.Position - position;
        to.Y = 0;
        float d = to.Length();
        bool behind = Vector3.Dot(to, forward) < 0;
        if (d > ReachRadius && !(behind && d <= 2 * ReachRadius)) return false;
        _reached.Add(m);
        return true;
    }

    private void Collect(GameObject o)
    {
        int n = NumberOf(o.Name);
        if (n >= 0) _markers.Add((n, o));
        else if (o.Name == GateName) _gates.Add(o);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }
}
