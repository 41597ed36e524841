/*
 * Steps a level for the given time at 60 frames a second, then walks the active scene once and
 * tallies its enabled mesh renderers by mesh name. The counts cover the whole scene, whether or
 * not the camera sees it. The table is printed with the costliest meshes first, followed by
 * totals.
 */
using System.Globalization;
using Furrow.Engine;

namespace Furrow.Bench;

/// <summary>
/// What a level scene asks the renderer to draw, without a window: per mesh, how many renderers are active
/// (static and not), their vertices and triangles. `render --child stats N [seconds]`.
/// </summary>
internal static class RenderLevelStats
{
    public static int Run(int level, float seconds)
    {
        var engine = new Engine.Engine(new EngineOptions { Audio = new SilentAudioBackend() });
        Furrow.Runtime.Boot.GameBootstrap.Configure(engine, new Furrow.Runtime.Boot.BootOptions { Level = level, NoAds = true });
        // The frame count is cut to a whole number: 0.5 seconds gives 30 frames, zero or less
        // gives none.
        for (int i = 0; i < (int)(seconds * 60); i++) engine.RunFrame(1f / 60f);
        var rows = new Dictionary<string, (int Static, int Dynamic, int Vertices, int Triangles)>();
        foreach (var o in engine.Scenes.Active!.AllObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
            {
                if (c is not MeshRenderer { Enabled: true, Mesh: { } mesh } r) continue;
                // A new name leaves row at zeros. The tuple is a copy, so it has to be stored back
                // after counting.
                rows.TryGetValue(mesh.Name, out var row);
                if (r.Static) row.Static++; else row.Dynamic++;
                // Sizes describe one mesh and are overwritten, not summed.
                row.Vertices = mesh.Positions.Length;
                row.Triangles = mesh.Indices.Length / 3;
                rows[mesh.Name] = row;
            }
        }
        long totalTris = 0, dynTris = 0;
        Console.WriteLine($"{"mesh",-28} {"static",7} {"dynamic",7} {"verts",7} {"tris",7} {"all tris",9}");
        // Sorted by triangles times renderers: 200 triangles in 30 renderers, 6,000, come before a
        // single mesh of 5,000.
        foreach (var (name, r) in rows.OrderByDescending(kv => (long)kv.Value.Triangles * (kv.Value.Static + kv.Value.Dynamic)))
        {
            long all = (long)r.Triangles * (r.Static + r.Dynamic);
            totalTris += all; dynTris += (long)r.Triangles * r.Dynamic;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-28} {r.Static,7} {r.Dynamic,7} {r.Vertices,7} {r.Triangles,7} {all,9}"));
        }
        Console.WriteLine($"total triangles {totalTris}, of them in non-static renderers {dynTris}; camera at {engine.Cameras.Pose.Position}");
        return 0;
    }
}
