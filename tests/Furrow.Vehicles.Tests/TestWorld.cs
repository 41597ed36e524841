using System.Numerics;
using Furrow.Engine;
using Furrow.Vehicles;

namespace Furrow.Vehicles.Tests;

/// <summary>A flat terrain scene with the driving controls object, run headless at 60 frames a second.</summary>
internal sealed class TestWorld
{
    public readonly HeadlessHost Host = new();
    public readonly Scene Scene;
    public readonly GameObject Controls;

    public TestWorld(bool withControls = true)
    {
        Scene = FlatScene("test");
        Controls = Scene.Find("playerbtn")!;
        if (!withControls) Controls.SetActive(false);
        Host.Engine.Scenes.Register("test", () => Scene);
    }

    /// <summary>Flat 400 m terrain (20,000 triangles) and the driving controls object.</summary>
    public static Scene FlatScene(string name)
    {
        var scene = new Scene(name);
        var ground = new GameObject("ground");
        var terrain = ground.AddComponent<HeightfieldCollider>();
        const int n = 101;
        terrain.Heights = new float[n * n];
        terrain.Columns = n;
        terrain.Rows = n;
        terrain.CellSize = 4f;
        terrain.Origin = new Vector3(-200, 0, -200);
        scene.AddRoot(ground);
        var controls = new GameObject("playerbtn");
        controls.AddComponent<DrivingControls>();
        scene.AddRoot(controls);
        return scene;
    }

    public Engine.Engine Engine => Host.Engine;
    public InputState Input => Host.Engine.Input;

    public GameObject Add(GameObject o)
    {
        Scene.AddRoot(o);
        return o;
    }

    /// <summary>Loads the scene and lets the vehicles settle on their springs.</summary>
    public TestWorld Start(double settleSeconds = 0.5)
    {
        Host.Engine.Scenes.LoadNow("test");
        Host.RunSeconds(settleSeconds);
        return this;
    }

    public void Run(double seconds) => Host.RunSeconds(seconds);

    public static float Yaw(GameObject o)
    {
        var f = o.Transform.Forward;
        return MathF.Atan2(f.X, f.Z);
    }
}

/// <summary>Records the trigger volumes its object enters, and can react to them.</summary>
internal sealed class TriggerRecorder : Behaviour
{
    public readonly List<string> Entered = new();
    public Action<GameObject>? OnEnter;

    protected override void OnTriggerEnter(GameObject other)
    {
        Entered.Add(other.Name);
        OnEnter?.Invoke(other);
    }
}
