using System.Text;

namespace Furrow.Content.Tests;

/// <summary>
/// Small scene files that expand or nest without bound, and the deepest ones the loader accepts.
/// Each is a set of files by name, with test.yaml the scene.
/// </summary>
internal static class Bombs
{
    public static readonly IReadOnlyDictionary<string, Func<Dictionary<string, string>>> All =
        new Dictionary<string, Func<Dictionary<string, string>>>(StringComparer.Ordinal)
        {
            ["aliases 9^8"] = () => Aliases(9, 8),
            ["aliases 10^10"] = () => Aliases(10, 10),
            ["aliases in animation keys"] = () => AliasedValues(30, 4),
            ["aliases inside one field"] = () => AliasedValues(1000, 0),
            ["grids 3 deep, 100x100"] = () => Grids(3, 100),
            ["grids 5 deep, 10x10"] = () => Grids(5, 10),
            ["grids 10 deep, 10x10"] = () => Grids(10, 10),
            ["grids added through set"] = GridsThroughSet,
            ["list 100000 deep"] = () => Scene("objects: " + new string('[', 100_000) + new string(']', 100_000) + "\n"),
            ["children 30000 deep"] = () => Scene(NestedChildren(30_000)),
            ["prefabs 150 deep"] = () => Prefabs(150),
            ["an object inside itself"] = () => Scene("objects:\n  - &a {name: a, children: [*a]}\n"),
            ["lists of aliases 10^10 as a mapping key"] = () => KeyBomb(10, 10),
            ["deepest lists accepted"] = () => Scene(NestedChildren(49)),
            ["deepest prefabs accepted"] = () => Prefabs(99),
        };

    private static Dictionary<string, string> Scene(string text) => new() { ["test.yaml"] = text };

    /// <summary>Each level lists the one before it <paramref name="fanout"/> times: fanout^levels objects in a few hundred bytes.</summary>
    private static Dictionary<string, string> Aliases(int fanout, int levels)
    {
        var sb = new StringBuilder("objects:\n  - name: laughs\n    children:\n      - &l0 {name: l0}\n");
        for (int i = 1; i <= levels; i++)
            sb.Append($"      - &l{i} {{name: l{i}, children: [").AppendJoin(", ", Enumerable.Repeat($"*l{i - 1}", fanout)).Append("]}\n");
        return Scene(sb.ToString());
    }

    /// <summary>An object whose clip has <paramref name="fanout"/> tracks of as many keys, nested 9 times over <paramref name="levels"/> levels.</summary>
    private static Dictionary<string, string> AliasedValues(int fanout, int levels)
    {
        var sb = new StringBuilder("objects:\n  - name: herd\n    children:\n");
        sb.Append("      - &o0 {name: o0, components: {AnimationController: {Clip: {length: 1, tracks: [&t {target: \"\", poses: [&k [0, [0, 0, 0], [0, 0, 0]], ")
            .AppendJoin(", ", Enumerable.Repeat("*k", fanout - 1)).Append("]}, ").AppendJoin(", ", Enumerable.Repeat("*t", fanout - 1)).Append("]}}}}\n");
        for (int i = 1; i <= levels; i++)
            sb.Append($"      - &o{i} {{name: o{i}, children: [").AppendJoin(", ", Enumerable.Repeat($"*o{i - 1}", 9)).Append("]}\n");
        return Scene(sb.ToString());
    }

    /// <summary>Lists of lists by alias as a key: the node tree hashes a key by its whole content (9^9 items took 4 s).</summary>
    private static Dictionary<string, string> KeyBomb(int fanout, int levels)
    {
        var sb = new StringBuilder("laughs:\n  - &l0 [lol]\n");
        for (int i = 1; i <= levels; i++)
            sb.Append($"  - &l{i} [").AppendJoin(", ", Enumerable.Repeat($"*l{i - 1}", fanout)).Append("]\n");
        return Scene(sb.Append($"objects:\n  - {{? *l{levels} : x}}\n").ToString());
    }

    /// <summary>A grid of grids of grids..., each <paramref name="side"/> squared copies of the one below.</summary>
    private static Dictionary<string, string> Grids(int levels, int side)
    {
        var files = Scene($"objects:\n  - prefab: g{levels}\n");
        files["prefabs/g0.yaml"] = "name: cell\n";
        for (int i = 1; i <= levels; i++)
            files[$"prefabs/g{i}.yaml"] = $"name: g{i}\ngrid: {{prefab: g{i - 1}, rows: {side}, columns: {side}}}\n";
        return files;
    }

    /// <summary>Copies of a two-object prefab, each given a 100x100 grid inside by <c>set</c>: the grids count where they land.</summary>
    private static Dictionary<string, string> GridsThroughSet()
    {
        var sb = new StringBuilder("objects:\n");
        for (int i = 0; i < 30; i++) sb.Append($"  - {{prefab: pen, name: pen{i}, set: {{gate: {{children: [{{prefab: field}}]}}}}}}\n");
        var files = Scene(sb.ToString());
        files["prefabs/pen.yaml"] = "name: pen\nchildren:\n  - name: gate\n";
        files["prefabs/field.yaml"] = "name: field\ngrid: {prefab: cell, rows: 100, columns: 100}\n";
        files["prefabs/cell.yaml"] = "name: cell\n";
        return files;
    }

    /// <summary>Objects nested <paramref name="levels"/> deep in one file, on one line: lists and mappings 2 × levels + 2 deep.</summary>
    private static string NestedChildren(int levels)
    {
        var sb = new StringBuilder("objects:\n  - ");
        for (int i = 1; i < levels; i++) sb.Append("{name: n, children: [");
        sb.Append("{name: n, children: []}");
        for (int i = 1; i < levels; i++) sb.Append("]}");
        return sb.Append('\n').ToString();
    }

    /// <summary>A chain of prefabs, each the only child of the next: objects <paramref name="levels"/> + 1 deep.</summary>
    private static Dictionary<string, string> Prefabs(int levels)
    {
        var files = Scene($"objects:\n  - prefab: p{levels}\n");
        files["prefabs/p0.yaml"] = "name: p0\n";
        for (int i = 1; i <= levels; i++)
            files[$"prefabs/p{i}.yaml"] = $"name: p{i}\nchildren:\n  - prefab: p{i - 1}\n";
        return files;
    }
}
