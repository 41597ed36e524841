using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Tests.Objectives;

/// <summary>
/// A level scene built in code for the objective watcher and the crop counter: the controller's wiring
/// (its own behaviour left disabled, so only the watchers and the counter act), ten level roots with
/// numbered children, the two vehicles with a watcher each, the watcher's panels and markers, and the
/// harvest HUD. Contacts are raised directly, as the physics would raise them.
/// </summary>
internal sealed class ObjectiveScene
{
    public const int RootChildren = 31;
    public const int GrandChildren = 5;
    public const string DefaultFailReason = "That did not go to plan.";

    public readonly HeadlessHost Host;
    public readonly RecordingAds? Ads;
    public readonly List<TraceEvent> Trace = new();
    public readonly int Level;

    public gamemanager Controller = null!;
    public GameObject[] Levels = null!;
    public GameObject Chasecam = null!, Allsounds = null!, Playerbtn = null!, Fillerbar = null!, W8panal2 = null!, Waitpnl = null!;
    public GameObject Controlbtn = null!, Tractor = null!, Hervester = null!, Trolly = null!;
    public ChaseCameraBase Camera = null!;

    /// <summary>The watcher on the tractor (active from the first frame) and the one on the harvester (inactive until activated).</summary>
    public Gameplay Watcher = null!, HarvesterWatcher = null!;
    public GameObject Failpanal = null!, W8panal = null!, Victorypanal = null!, Victorysound = null!, Water = null!, Driver = null!;
    public GameObject HarvesterVictorypanal = null!, HarvesterVictorysound = null!;
    /// <summary>The failure panel's reason line, with the scene's general default.</summary>
    public Text FailReasonLine = null!;
    public readonly Dictionary<string, GameObject> Markers = new();

    /// <summary>The crop counter on the harvester's header (child 0 of <c>hervester</c>).</summary>
    public cropcutting Cutter = null!;
    public Image CountBar = null!, PercentBar = null!;
    public Text Readout = null!;
    public RectTransform Handle = null!;

    private readonly Dictionary<string, GameObject> _named = new();
    private int _volumes;

    public ObjectiveScene(int level = 1, bool ads = true, bool traced = true)
    {
        GameState.ResetProcessState();
        Mainmanue.levelno = level;
        Level = level;
        var trace = new TraceWriter(null);
        if (traced) trace.Listener += Trace.Add;
        Host = new HeadlessHost(new EngineOptions { Trace = trace });
        Ads = ads ? new RecordingAds(() => Host.Engine.Time.Clock) : null;
        if (Ads != null) Host.Engine.Services.Set<IAdService>(Ads);
        Engine.Scenes.Register(GameState.LevelScene, Build);
        Engine.Scenes.LoadNow(GameState.LevelScene);
        gamemanager.instac = Controller;
        Host.Step();
    }

    public Furrow.Engine.Engine Engine => Host.Engine;
    public GameObject Root => Levels[Level];
    public GameObject RootChild(int k) => Root.GetChild(k);

    /// <summary>
    /// An object by a short path: a wiring name ("waitpnl", "w8panal", "trolly", ...), "root" for the
    /// level root, or a volume's name, followed by child numbers ("root/4/0", "tractor/3/1").
    /// </summary>
    public GameObject Obj(string path)
    {
        var parts = path.Split('/');
        var node = parts[0] == "root" ? Root : _named[parts[0]];
        for (int i = 1; i < parts.Length; i++) node = node.GetChild(int.Parse(parts[i]));
        return node;
    }

    /// <summary>A failure volume that says what went wrong (no <see cref="FailReason"/> at all when <paramref name="reason"/> is null).</summary>
    public GameObject FailVolume(string name, string? reason)
    {
        var v = Volume(name, "fail");
        if (reason != null) v.AddComponent(new FailReason { reason = reason });
        return v;
    }

    /// <summary>A trigger volume with a box collider and numbered children, placed away from everything else.</summary>
    public GameObject Volume(string name, string tag = "Untagged", int children = 3)
    {
        var v = new GameObject(name, tag);
        v.Transform.LocalPosition = new Vector3(1000 + 10 * _volumes++, 0, 0);
        v.AddComponent(new BoxCollider { IsTrigger = true });
        for (int k = 0; k < children; k++) v.AddChild(new GameObject($"{name}-{k:00}"));
        Root.AddChild(v);
        _named.TryAdd(name, v);
        return v;
    }

    /// <summary>
    /// The vehicle's collider enters <paramref name="volume"/>. Like the physics, a volume whose collider is
    /// disabled, or that is inactive or destroyed, raises no contact.
    /// </summary>
    public void Touch(GameObject volume, GameObject? vehicle = null)
    {
        var box = volume.GetComponent<BoxCollider>();
        if (volume.IsDestroyed || !volume.ActiveInHierarchy || (box != null && !box.Enabled)) return;
        Engine.DeliverTriggerEnter(vehicle ?? Tractor, volume);
    }

    /// <summary>A crop volume entered by the counter's object.</summary>
    public GameObject Cut(string tag)
    {
        var crop = Volume("crop", tag, children: 2);
        Touch(crop, Cutter.GameObject);
        return crop;
    }

    /// <summary>Makes <paramref name="obj"/> reachable by <see cref="Obj"/> under <paramref name="name"/>.</summary>
    public void Alias(string name, GameObject obj) => _named[name] = obj;

    public AnimationController Anim(string path) => Obj(path).Require<AnimationController>();

    private Scene Build()
    {
        var scene = new Scene(GameState.LevelScene);
        GameObject Root(string name, bool active = true)
        {
            var o = new GameObject(name);
            o.SetActive(active);
            scene.AddRoot(o);
            _named[name] = o;
            return o;
        }
        GameObject Children(GameObject parent, int count, bool active = true, bool anim = false)
        {
            for (int k = 0; k < count; k++)
            {
                var c = new GameObject($"{k:00}");
                c.SetActive(active);
                if (anim) c.AddComponent(new AnimationController { Enabled = false });
                parent.AddChild(c);
            }
            return parent;
        }

        var controllerObject = Root("controller");
        Controller = controllerObject.AddComponent(new gamemanager { Enabled = false });

        Chasecam = Root("chasecam");
        Camera = Chasecam.AddComponent(new ChaseCameraBase());
        Allsounds = Children(Root("allsounds"), 1);
        Playerbtn = Root("playerbtn", active: false);
        Fillerbar = Root("fillerbar", active: false);
        W8panal2 = Root("w8panal2", active: false);
        Waitpnl = Root("waitpnl", active: false);
        Controlbtn = Children(Root("controlbtn"), 13, active: false);
        Trolly = Root("trolly", active: false);

        Tractor = Root("tractor");
        Tractor.AddComponent(new Rigidbody());
        Children(Tractor, 4, active: false);
        Children(Tractor.GetChild(3), 2);

        Hervester = Root("hervester", active: false);
        Hervester.AddComponent(new Rigidbody());
        Children(Hervester, 1);
        Children(Hervester.GetChild(0), 3, active: false, anim: true);
        Hervester.GetChild(0).GetChild(0).SetActive(true);

        Levels = new GameObject[GameState.LevelCount];
        for (int l = 0; l < Levels.Length; l++)
        {
            Levels[l] = Children(Root($"level{l}", active: l == Level), RootChildren, anim: true);
            for (int k = 0; k < RootChildren; k++) Children(Levels[l].GetChild(k), GrandChildren, anim: true);
        }

        Controller.chasecam = Chasecam;
        Controller.allsounds = Allsounds;
        Controller.playerbtn = Playerbtn;
        Controller.fillerbar = Fillerbar;
        Controller.w8panal2 = W8panal2;
        Controller.levels = Levels;
        Controller.hervester = Hervester;
        Controller.tractor = Tractor;
        Controller.trolly = Trolly;
        Controller.controlbtn = Controlbtn;
        Controller.waitpnl = Waitpnl;

        Failpanal = Root("failpanal", active: false);
        var reasonLine = new GameObject("reason");
        Failpanal.AddChild(reasonLine);
        FailReasonLine = reasonLine.AddComponent(new Text { Value = DefaultFailReason });
        W8panal = Root("w8panal", active: false);
        Victorypanal = Root("victorypanal", active: false);
        Victorysound = Root("victorysound", active: false);
        Water = Root("water");
        Driver = Root("driver");
        string[] markerNames = ["damypositionlvl2", "damypositionlvl22", "damypositionlvl4", "damypositionlvl42",
            "damypositionlvl5", "damypositionlvl52", "damypositionlvl6", "damypositionlvl7"];
        for (int i = 0; i < markerNames.Length; i++)
        {
            var m = Root(markerNames[i]);
            m.Transform.LocalPosition = new Vector3(-100 - 10 * i, 0, 5 * i);
            m.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * (i + 1));
            Markers[markerNames[i]] = m;
        }

        Watcher = Tractor.AddComponent(Wire(new Gameplay(), Victorypanal, Victorysound, Driver));
        HarvesterVictorypanal = Root("harvester-victorypanal", active: false);
        HarvesterVictorysound = Root("harvester-victorysound", active: false);
        HarvesterWatcher = Hervester.AddComponent(Wire(new Gameplay(), HarvesterVictorypanal, HarvesterVictorysound, Root("harvester-driver")));

        var hud = Root("hud");
        hud.AddComponent(new Canvas());
        GameObject Widget(string name, Vector2 size)
        {
            var o = new GameObject(name);
            o.AddComponent(new RectTransform { SizeDelta = size });
            hud.AddChild(o);
            return o;
        }
        var percentBar = Widget("LoadingBar", new Vector2(400, 20));
        PercentBar = percentBar.AddComponent(new Image { Fill = FillMethod.Horizontal, FillAmount = 0 });
        CountBar = Widget("progressbarfill", new Vector2(400, 20)).AddComponent(new Image { Fill = FillMethod.Horizontal, FillAmount = 0 });
        Readout = Widget("ProgressIndicator", new Vector2(100, 30)).AddComponent(new Text { Value = "0%" });
        Handle = Widget("handle", new Vector2(10, 30)).GetComponent<RectTransform>()!;
        Handle.AnchoredPosition = new Vector2(0, 7);

        Cutter = Hervester.GetChild(0).AddComponent(new cropcutting
        {
            progressbarfill = CountBar,
            ProgressIndicator = Readout,
            LoadingBar = PercentBar,
            handleMarker = Handle,
        });
        return scene;
    }

    private Gameplay Wire(Gameplay g, GameObject victorypanal, GameObject victorysound, GameObject driver)
    {
        g.failpanal = Failpanal;
        g.w8panal = W8panal;
        g.victorypanal = victorypanal;
        g.victorysound = victorysound;
        g.damypositionlvl2 = Markers["damypositionlvl2"];
        g.damypositionlvl22 = Markers["damypositionlvl22"];
        g.damypositionlvl4 = Markers["damypositionlvl4"];
        g.damypositionlvl42 = Markers["damypositionlvl42"];
        g.damypositionlvl5 = Markers["damypositionlvl5"];
        g.damypositionlvl52 = Markers["damypositionlvl52"];
        g.damypositionlvl6 = Markers["damypositionlvl6"];
        g.damypositionlvl7 = Markers["damypositionlvl7"];
        g.water = Water;
        g.driver = driver;
        g.chaseCamera = Camera;
        g.failReasonText = FailReasonLine;
        return g;
    }
}
