using Furrow.Engine;

namespace Furrow.Runtime.Scenarios;

/// <summary>
/// Resolves the object paths that scenario files and tools write: a full path from a scene root, or a
/// unique tail of one ("skip", "controlbtn/03"); a full path wins over longer paths ending the same way. A segment of two digits matches the child carrying that
/// number ("03" matches "03-straw-delivery"). When a tail matches several objects and exactly one of
/// them is active in the hierarchy, it names that one.
/// </summary>
public static class ScenePaths
{
    public static GameObject Resolve(Scene scene, string path)
    {
        if (TryResolve(scene, path, out var found, out var error)) return found!;
        throw new ScenarioException(error!);
    }

    public static bool TryResolve(Scene scene, string path, out GameObject? found, out string? error)
    {
        found = null; error = null;
        var parts = path.Trim('/').Split('/');
        if (parts.Length == 0 || Array.Exists(parts, p => p.Length == 0)) { error = $"'{path}' is not a path"; return false; }
        // A full path from a scene root wins over tails that end the same way.
        var full = new List<GameObject>();
        var matches = new List<GameObject>();
        foreach (var obj in scene.AllObjects())
        {
            if (!EndsWith(obj, parts)) continue;
            matches.Add(obj);
            if (Depth(obj) == parts.Length) full.Add(obj);
        }
        if (full.Count == 1) { found = full[0]; return true; }
        if (matches.Count == 1) { found = matches[0]; return true; }
        if (matches.Count == 0) { error = $"no object matches '{path}'"; return false; }
        var active = matches.FindAll(m => m.ActiveInHierarchy);
        if (active.Count == 1) { found = active[0]; return true; }
        var names = string.Join(", ", matches.Take(6).Select(m => m.Path)) + (matches.Count > 6 ? ", …" : "");
        error = $"'{path}' matches {matches.Count} objects ({names})";
        return false;
    }

    private static int Depth(GameObject obj)
    {
        int d = 0;
        for (var p = obj; p != null; p = p.Parent) d++;
        return d;
    }

    private static bool EndsWith(GameObject obj, string[] parts)
    {
        var node = obj;
        for (int i = parts.Length - 1; i >= 0; i--)
        {
            if (node == null || !SegmentMatches(node.Name, parts[i])) return false;
            node = node.Parent;
        }
        return true;
    }

    /// <summary>Whether the full path <paramref name="fullPath"/> ends with the tail <paramref name="tail"/>, segment by segment.</summary>
    public static bool PathMatchesTail(string fullPath, string tail)
    {
        var f = fullPath.Split('/');
        var t = tail.Trim('/').Split('/');
        if (t.Length > f.Length) return false;
        for (int i = 1; i <= t.Length; i++)
            if (!SegmentMatches(f[^i], t[^i])) return false;
        return true;
    }

    private static bool SegmentMatches(string name, string segment)
    {
        if (name == segment) return true;
        return segment.Length == 2 && char.IsAsciiDigit(segment[0]) && char.IsAsciiDigit(segment[1])
            && name.Length > 2 && name.StartsWith(segment, StringComparison.Ordinal) && name[2] == '-';
    }
}

public sealed class ScenarioException(string message) : Exception(message);
