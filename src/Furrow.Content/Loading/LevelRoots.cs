using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Content;

/// <summary>
/// The level scene played at one level: that level's root is built in full, every other level's root as a bare
/// skeleton. A skeleton keeps the root itself (name, tag, active flag, transform) and, of what lies below it,
/// only the objects that something outside it refers to (a placement marker another level's flow uses), each
/// with its whole subtree, with what those in turn refer to inside the root, and with their ancestors as bare
/// objects, so they keep their paths and world poses. Nothing outside a level's own flows reaches into an
/// unplayed level further, and its objects would only sit in memory.
/// </summary>
internal sealed class LevelRoots
{
    // Per level: the index of its root among the scene's roots and its skeleton; -1 for a level built whole.
    private readonly (int Root, NodeTemplate? Skeleton)[] _levels;

    private LevelRoots((int, NodeTemplate?)[] levels) => _levels = levels;

    /// <summary>The roots to build when <paramref name="level"/> is played; a level outside the plan builds none in full. Cost: one list of the roots.</summary>
    public List<NodeTemplate> RootsFor(IReadOnlyList<NodeTemplate> all, int level)
    {
        var roots = new List<NodeTemplate>(all);
        for (int i = 0; i < _levels.Length; i++)
            if (i != level && _levels[i] is ( >= 0, { } skeleton) entry) roots[entry.Root] = skeleton;
        return roots;
    }

    /// <summary>
    /// The plan of a scene with a level controller, from a trial build of the whole scene and what its references
    /// resolved to; null for any other scene. A level root that is not a scene root, is listed twice or carries
    /// components of its own is built whole. Cost: a walk over the references per level root.
    /// </summary>
    public static LevelRoots? Plan(Scene scene, BuildRecord record)
    {
        gamemanager? controller = null;
        foreach (var (c, _) in record.Components)
            if (c is gamemanager gm) { controller = gm; break; }
        if (controller == null) return null;
        var templates = new Dictionary<GameObject, NodeTemplate>(ReferenceEqualityComparer.Instance);
        foreach (var (o, t) in record.Objects) templates[o] = t;

        var levels = new (int, NodeTemplate?)[controller.levels.Length];
        var seen = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < levels.Length; i++)
        {
            levels[i] = (-1, null);
            var root = controller.levels[i];
            if (root == null || root.Parent != null || !seen.Add(root) || root.Components.Count > 0) continue;
            int at = IndexOf(scene.Roots, root);
            if (at < 0) continue;
            levels[i] = (at, Skeleton(root, templates, Kept(root, record.References)));
        }
        return new LevelRoots(levels);
    }

    /// <summary>The objects of <paramref name="root"/> to keep whole: referred to from outside it, or from inside what is kept.</summary>
    private static HashSet<GameObject> Kept(GameObject root, List<(GameObject Owner, GameObject Target)> references)
    {
        var kept = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        for (bool grew = true; grew;)
        {
            grew = false;
            foreach (var (owner, target) in references)
            {
                if (target == root || TopOf(target) != root || Under(target, kept)) continue;
                if (TopOf(owner) == root && !Under(owner, kept)) continue;
                kept.Add(target);
                grew = true;
            }
        }
        return kept;
    }

    private static NodeTemplate Skeleton(GameObject node, Dictionary<GameObject, NodeTemplate> templates, HashSet<GameObject> kept)
    {
        var t = templates[node];
        var bare = new NodeTemplate { Name = t.Name, Tag = t.Tag, Active = t.Active, Position = t.Position, Euler = t.Euler, Scale = t.Scale, Where = t.Where };
        foreach (var child in node.Children)
        {
            if (kept.Contains(child)) bare.AddChild(templates[child]);
            else if (Holds(child, kept)) bare.AddChild(Skeleton(child, templates, kept));
        }
        return bare;
    }

    private static bool Holds(GameObject node, HashSet<GameObject> kept)
    {
        foreach (var o in kept)
            for (var p = o.Parent; p != null; p = p.Parent)
                if (p == node) return true;
        return false;
    }

    private static bool Under(GameObject o, HashSet<GameObject> kept)
    {
        for (var p = o; p != null; p = p.Parent)
            if (kept.Contains(p)) return true;
        return false;
    }

    private static GameObject TopOf(GameObject o)
    {
        while (o.Parent != null) o = o.Parent;
        return o;
    }

    private static int IndexOf(IReadOnlyList<GameObject> roots, GameObject root)
    {
        for (int i = 0; i < roots.Count; i++)
            if (roots[i] == root) return i;
        return -1;
    }
}
