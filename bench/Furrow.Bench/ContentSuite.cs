/*
 * Measures the path from scene files to live scenes, then the generated meshes and textures. One
 * content load is timed on its own, and its library supplies the scene builders for the later
 * rows; if it yields no library, the errors go to standard error and no table is printed. Build
 * rows only call a scene's builder, while "build + load" rows also put the scene into a running
 * engine, so the difference between the two is the cost of going live.
 */
using System.Diagnostics;
using Furrow.Content;
using Furrow.Content.Art;
using Furrow.Engine;
using GameEngine = Furrow.Engine.Engine;

namespace Furrow.Bench;

/// <summary>Scene files and generated art: loading and checking the content, building scenes, building the art at start-up.</summary>
public sealed class ContentSuite : IBenchSuite
{
    public string Name => "content";

    public void Run(string[] args)
    {
        var dir = args.Length > 0 ? args[0] : SceneLibrary.DefaultContentDir();
        var options = new ContentOptions();
        options.Types.Register(typeof(Furrow.Vehicles.Vehicle).Assembly);
        var table = new BenchTable("content");

        // Must stay ahead of the repeated loads below: once they have run, the code is compiled
        // and this row would no longer show the first-load cost.
        var first = Stopwatch.StartNew();
        var loaded = SceneLibrary.Load(dir, options);
        first.Stop();
        if (loaded.Library == null)
        {
            foreach (var e in loaded.Errors) Console.Error.WriteLine(e);
            return;
        }
        var library = loaded.Library;
        // A one-off timing is wrapped as a single sample. Its allocation is not measured, so zero
        // is passed for the bytes.
        table.Add("load + check, first in process", new BenchTable.Samples([first.Elapsed.TotalMicroseconds], 0), note: "parse, compile, trial build and check of the three scenes, with JIT");
        table.Add("load + check", BenchTable.Measure(2, 10, () => SceneLibrary.Load(dir, options)), note: "parses the files again");
        table.Add("  of which parsing", BenchTable.Measure(2, 10, () =>
        {
            foreach (var f in Directory.GetFiles(dir, "*.yaml", SearchOption.AllDirectories)) YamlFiles.Parse(f, File.ReadAllText(f), out _);
        }), note: "every scene file, text to YAML nodes");

        var gameplay = library.Source("Gameplay");
        // Source gives a delegate that builds the scene when called; this extra call only counts
        // objects for the note, outside the measurement.
        int objects = gameplay().AllObjects().Count;
        table.Add("build Gameplay", BenchTable.Measure(3, 30, () => gameplay()), note: $"{objects} objects from the compiled files (goal 100 ms)");
        var engine = new GameEngine();
        library.RegisterAll(engine.Scenes);
        table.Add("build + load Gameplay", BenchTable.Measure(3, 20, () => engine.Scenes.LoadNow("Gameplay")), note: "into a running engine: objects go live, physics and triggers register");
        var menu = library.Source("Mainmanue");
        table.Add("build Mainmanue", BenchTable.Measure(3, 30, () => menu()), note: $"{menu().AllObjects().Count} objects");
        table.Add("build + load Mainmanue", BenchTable.Measure(3, 20, () => engine.Scenes.LoadNow("Mainmanue")));

        var art = Stopwatch.StartNew();
        var meshes = new ArtLibrary();
        int vertices = 0;
        foreach (var name in ArtLibrary.Names) vertices += meshes.Mesh(name)!.Positions.Length;
        art.Stop();
        table.Add("generated meshes, first", new BenchTable.Samples([art.Elapsed.TotalMicroseconds], 0), note: $"{ArtLibrary.Names.Count()} meshes, {vertices} vertices, with JIT");
        // A new library for each run, so that meshes held by an earlier instance cannot shorten
        // it.
        table.Add("generated meshes", BenchTable.Measure(1, 5, () =>
        {
            var lib = new ArtLibrary();
            foreach (var name in ArtLibrary.Names) lib.Mesh(name);
        }), note: "terrain included");
        table.Add("generated textures", BenchTable.Measure(1, 5, () =>
        {
            var lib = new TextureLibrary();
            foreach (var name in TextureLibrary.Names) lib.Get(name);
        }), note: $"{TextureLibrary.Names.Count()} textures");
        table.Print();
    }
}
