using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Tests.Guidance;

/// <summary>
/// A level scene built in code for the guidance: a controller (its own behaviour disabled) wired with
/// one level root, the two vehicles (plain bodies on a ground box, the harvester inactive), the driving
/// controls and, under the root, objective volumes placed where a test puts them. A canvas holds the
/// arrow and the speedometer; the beacon is a root object with a renderer and a child.
/// </summary>
internal sealed class GuidanceScene
{
    public readonly HeadlessHost Host = new();
    public gamemanager Controller = null!;
    public GameObject Root = null!, Tractor = null!, Hervester = null!, Playerbtn = null!;
    public GameObject Beacon = null!, Arrow = null!, Speed = null!;
    public readonly Dictionary<string, GameObject> Volumes = new();
    private readonly Action<GuidanceScene>? _content;

    public GuidanceScene(Action<GuidanceScene>? content = null)
    {
        GameState.ResetProcessState();
        _content = content;
        Engine.Scenes.Register(GameState.LevelScene, Build);
        Engine.Scenes.LoadNow(GameState.LevelScene);
        gamemanager.instac = Controller;
        Host.Step();
    }

    public Furrow.Engine.Engine Engine => Host.Engine;
    public ObjectiveFinder Finder => ObjectiveFinder.For(Engine);
    public Objective Current => Finder.Current;

    /// <summary>A trigger volume under the level root (or under <paramref name="parent"/>), with three numbered children like a checkpoint's.</summary>
    public GameObject Volume(string name, Vector3 at, string tag = "Untagged", GameObject? parent = null, string? key = null)
    {
        var v = new GameObject(name, tag);
        v.Transform.LocalPosition = at;
        v.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2, 2, 2) });
        for (int k = 0; k < 3; k++)
        {
            var child = new GameObject($"{k:00}");
            child.SetActive(k != 0);
            v.AddChild(child);
        }
        (parent ?? Root).AddChild(v);
        Volumes[key ?? name] = v;
        return v;
    }

    private Scene Build()
    {
        var scene = new Scene(GameState.LevelScene);
        var controller = new GameObject("controller");
        Controller = controller.AddComponent(new gamemanager { Enabled = false });
        scene.AddRoot(controller);

        var ground = new GameObject("ground");
        ground.AddComponent(new BoxCollider { Center = new Vector3(0, -0.5f, 0), Size = new Vector3(500, 1, 500) });
        scene.AddRoot(ground);

        Root = new GameObject("level0");
        scene.AddRoot(Root);
        Tractor = Body("tractor", active: true);
        Hervester = Body("hervester", active: false);
        scene.AddRoot(Tractor);
        scene.AddRoot(Hervester);

        Beacon = new GameObject("beacon");
        Beacon.AddComponent<MeshRenderer>();
        Beacon.AddChild(new GameObject("glow"));
        Beacon.AddComponent<ObjectiveBeacon>().Bob = 0;
        scene.AddRoot(Beacon);

        var ui = new GameObject("ui");
        ui.AddComponent<Canvas>();
        Playerbtn = new GameObject("playerbtn");
        Playerbtn.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        Playerbtn.SetActive(false);
        ui.AddChild(Playerbtn);
        var guidance = new GameObject("guidance");
        guidance.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        ui.AddChild(guidance);
        Arrow = new GameObject("arrow");
        Arrow.AddComponent(new RectTransform { SizeDelta = new Vector2(60, 60) });
        Arrow.AddComponent<Image>();
        Arrow.AddComponent<ObjectiveArrow>();
        guidance.AddChild(Arrow);
        Speed = new GameObject("speed");
        Speed.AddComponent(new RectTransform { SizeDelta = new Vector2(200, 40) });
        Speed.AddComponent<Text>();
        Speed.AddComponent<Speedometer>();
        guidance.AddChild(Speed);
        scene.AddRoot(ui);

        Controller.levels = [Root];
        Controller.tractor = Tractor;
        Controller.hervester = Hervester;
        Controller.playerbtn = Playerbtn;
        _content?.Invoke(this);
        return scene;
    }

    private static GameObject Body(string name, bool active)
    {
        var o = new GameObject(name, "Player");
        o.AddComponent(new Rigidbody { Mass = 1000 });
        o.AddComponent(new BoxCollider { Center = new Vector3(0, 1, 0), Size = new Vector3(2, 2, 4) });
        o.SetActive(active);
        return o;
    }
}
