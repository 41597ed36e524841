using System.Numerics;
using Furrow.Engine;
using Furrow.Vehicles;
using GameEngine = Furrow.Engine.Engine;

namespace Furrow.Bench;

/// <summary>
/// One fixed physics step with a tractor and its trolley circling on a 20,000-triangle terrain, in an
/// empty field and in fields of crop trigger volumes that the tractor drives through.
/// </summary>
public sealed class PhysicsBench : IBenchSuite
{
    public string Name => "physics";

    public void Run(string[] args)
    {
        // A first pass brings the code to its optimised tier; its figures are dropped.
        Case(new BenchTable("warm-up"), "warm-up", 500);
        var table = new BenchTable("physics step");
        Case(table, "tractor + trolley, no crops", 0);
        Case(table, "tractor + trolley, 500 crops", 500);
        Case(table, "tractor + trolley, 100,000 crops", 100_000);
        table.Print();
    }

    private static void Case(BenchTable table, string what, int crops)
    {
        var engine = new GameEngine();
        engine.Scenes.Register("field", () => BuildField(crops));
        engine.Scenes.LoadNow("field");
        DrivingControls.Scripted(engine, 1, 0.6f);
        for (int i = 0; i < 600; i++)
        {
            engine.Input.BeginFrame();
            engine.RunFrame(1f / 60f);
        }
        var s = BenchTable.Measure(5000, 3000, () => engine.Physics.Step(GameEngine.FixedStep));
        var tractor = engine.Scenes.Active!.Find("tractor")!.Require<Vehicle>();
        string note = $"{engine.Physics.TriggerCount} triggers, {engine.Physics.OverlapCount} overlapping, tractor at {tractor.ForwardSpeed:0.0} m/s";
        if (s.Bytes != 0) note += $"  ALLOCATES {s.Bytes} B in 3000 steps";
        table.Add(what, s, note: note);
    }

    /// <summary>Flat-ish terrain of 101×101 heights (20,000 triangles), the vehicles, and crops at 1.5 m pitch round the tractor's circle.</summary>
    private static Scene BuildField(int crops)
    {
        var scene = new Scene("field");
        var ground = new GameObject("terrain");
        var terrain = ground.AddComponent<HeightfieldCollider>();
        const int n = 101;
        var heights = new float[n * n];
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
                heights[r * n + c] = 0.3f * MathF.Sin(c * 0.21f) * MathF.Cos(r * 0.17f);
        terrain.Heights = heights;
        terrain.Columns = n;
        terrain.Rows = n;
        terrain.CellSize = 5f;
        terrain.Origin = new Vector3(-250, 0, -250);
        scene.AddRoot(ground);

        var controls = new GameObject("playerbtn");
        controls.AddComponent<DrivingControls>();
        scene.AddRoot(controls);
        var tractor = VehiclePresets.Tractor();
        tractor.Transform.LocalPosition = new Vector3(0, 0.4f, 0);
        scene.AddRoot(tractor);
        scene.AddRoot(VehiclePresets.Trolley(tractor));

        var field = new GameObject("field");
        int side = (int)MathF.Ceiling(MathF.Sqrt(crops));
        float start = -side * 1.5f / 2f;
        for (int i = 0; i < crops; i++)
        {
            var crop = new GameObject("crop", "wheatcutting");
            crop.Transform.LocalPosition = new Vector3(start + i % side * 1.5f, 0.6f, start + i / side * 1.5f);
            var box = crop.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(1f, 1.2f, 1f);
            field.AddChild(crop);
        }
        scene.AddRoot(field);
        return scene;
    }
}
