using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Tests;

/// <summary>
/// A level scene built in code on a headless host, registered as "Gameplay": the controller with its wiring,
/// ten level roots with numbered children, the two vehicles, the trolley, the prompts and panels, and what the
/// <see cref="LevelSceneOptions"/> add (the controller's staging, or the objective watchers and the harvest HUD).
/// Process state is reset first. The fields below always point at the latest loaded build. Contacts are raised
/// directly, as the physics would raise them.
/// </summary>
internal sealed class LevelScene
{
    // Minimum numbered children per level root (highest addressed index + 1), at least 7 so that the
    // harvester-down steps find children 4 and 6 in every level.
    private static readonly int[] ChildCounts = [19, 9, 12, 27, 31, 7, 15, 17, 7, 7];

    // Children showing when their level root is activated; every other numbered child starts hidden.
    public static readonly int[][] StartOn =
    [
        [0, 1, 5, 6],
        [0, 1, 4],
        [0, 1, 2, 6, 7, 11],
        [0, 1, 8, 16],
        [0, 1, 8, 16, 18],
        [1, 4, 5, 6],
        [3, 4, 7, 8],
        [10, 11, 16],
        [0],
        [4, 5],
    ];

    /// <summary>Without <see cref="LevelSceneOptions.LevelParts"/>: children of every level root, and children of each of them.</summary>
    public const int RootChildren = 31, GrandChildren = 5;

    public const float DefaultDistance = 16f, DefaultHeight = 6f;
    public const string DefaultFailReason = "That did not go to plan.";

    public readonly LevelSceneOptions Options;
    public readonly HeadlessHost Host;
    public readonly Objectives.RecordingAds? Ads;
    public readonly List<TraceEvent> Trace = new();
    public readonly List<(string LoadedAs, bool LevelList)> MenuStarts = new();

    public gamemanager Gm = null!;
    public GameObject Controller = null!, Chasecam = null!, Allsounds = null!, Playerbtn = null!, W8panal2 = null!,
        Load0 = null!, Tarrain0 = null!, Hervester = null!, Skip = null!, Fillerbar = null!, Tractor = null!,
        Trolly = null!, Pausepanal = null!, Controlbtn = null!, Handbreak = null!, Breakposition = null!,
        Breakposition1 = null!, Waitpnl = null!, City = null!;
    public GameObject[] Levels = [], Starts = [], TrolleyStarts = [];
    public ChaseCameraBase Cam = null!;
    public Scene Scene = null!;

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

    /// <summary>The frame in which the controller's scene start ran; times in tests count from it.</summary>
    public long StartFrame;

    private readonly Dictionary<string, GameObject> _named = new();
    private int _volumes;

    public LevelScene(LevelSceneOptions options)
    {
        Options = options;
        GameState.ResetProcessState();
        var trace = new TraceWriter(null);
        if (options.Traced) trace.Listener += Trace.Add;
        Host = new HeadlessHost(new EngineOptions { Trace = trace });
        Ads = options.RecordAds ? new Objectives.RecordingAds(() => Host.Engine.Time.Clock) : null;
        if (Ads != null) Host.Engine.Services.Set<IAdService>(Ads);
        Engine.Scenes.Register(GameState.LevelScene, Build);
        if (options.Staging)
        {
            Engine.Scenes.Register(GameState.MenuScene, BuildMenu);
            Engine.Scenes.Alias(GameState.MenuSceneLower, GameState.MenuScene);
        }
        if (options.StartAt is int level) StartLevel(level);
    }

    /// <summary>The objective tests' scene (<see cref="LevelSceneOptions.ObjectiveLevel"/>), started.</summary>
    public static LevelScene ForObjectives(int level = 1, bool ads = true, bool traced = true) =>
        new(LevelSceneOptions.ObjectiveLevel(level, ads, traced));

    public Furrow.Engine.Engine Engine => Host.Engine;

    /// <summary>The level last started.</summary>
    public int Level { get; private set; }

    /// <summary>Turns the trace off (it allocates by design), for allocation checks.</summary>
    public void StopTracing() => Engine.Trace.Listener -= Trace.Add;

    public GameObject Child(int level, int k) => Levels[level].GetChild(k);
    public GameObject Prompt(int k) => Controlbtn.GetChild(k);
    public GameObject Load(int j) => Trolly.GetChild(0).GetChild(j);
    public GameObject LevelSound => Allsounds.GetChild(0);
    public GameObject Root => Levels[Level];
    public GameObject RootChild(int k) => Root.GetChild(k);

    /// <summary>Loads the level scene for <paramref name="level"/> and runs the frame of its scene start.</summary>
    public void StartLevel(int level)
    {
        Mainmanue.levelno = level;
        Level = level;
        Engine.Scenes.LoadNow(GameState.LevelScene);
        // A controller standing by never registers itself.
        if (!Options.ControllerRuns) gamemanager.instac = Gm;
        Host.Step();
        StartFrame = Engine.Time.Frame;
    }

    /// <summary>Frames since the scene start.</summary>
    public long Now => Engine.Time.Frame - StartFrame;

    /// <summary>Runs until <paramref name="seconds"/> of game time after the scene start (60 frames a second).</summary>
    public void RunTo(double seconds) => RunToFrame(Frames(seconds));

    /// <summary>Runs until the frame just before <paramref name="seconds"/>.</summary>
    public void RunToJustBefore(double seconds) => RunToFrame(Frames(seconds) - 1);

    public void RunToFrame(long frame)
    {
        if (frame < Now) throw new InvalidOperationException($"frame {frame} is already past ({Now})");
        Host.Step((int)(frame - Now));
    }

    public static int Frames(double seconds) => (int)Math.Round(seconds * HeadlessHost.FramesPerSecond);

    /// <summary>Which numbered children of a level root are showing, as "1,2,5".</summary>
    public string ChildrenOn(int level)
    {
        var on = new List<int>();
        for (int k = 0; k < Levels[level].ChildCount; k++)
            if (Levels[level].GetChild(k).ActiveSelf) on.Add(k);
        return string.Join(",", on);
    }

    public bool Failed(string exceptionName) => Engine.Log.Recent.Any(l => l.Contains(exceptionName, StringComparison.Ordinal));

    /// <summary>
    /// An object by a short path: a root's name ("waitpnl", "w8panal", "trolly", ...), "root" for the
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
        var o = Options;
        var scene = new Scene(GameState.LevelScene);
        GameObject AddRoot(string name, bool active = true)
        {
            var root = new GameObject(name);
            if (!active) root.SetActive(false);
            scene.AddRoot(root);
            _named[name] = root;
            return root;
        }
        // Without the controller playing, the camera, the tractor and the level sound are live from the start.
        bool live = !o.ControllerRuns;

        Controller = AddRoot("controller");
        Gm = Controller.AddComponent(new gamemanager { Enabled = o.ControllerRuns });
        Chasecam = AddRoot("chasecam", active: live);
        Cam = Chasecam.AddComponent(new ChaseCameraBase());
        Allsounds = AddRoot("allsounds");
        AddParts(Allsounds, 1, "sound", active: live);
        Playerbtn = AddRoot("playerbtn", active: false);
        if (o.Staging) City = AddRoot("city");
        W8panal2 = AddRoot("w8panal2", active: false);
        if (o.Staging)
        {
            Load0 = AddRoot("load0");
            Tarrain0 = AddRoot("tarrain0");
            Tarrain0.Transform.Position = new Vector3(3, -1, 4);
        }

        Levels = new GameObject[o.LevelRoots];
        for (int level = 0; level < Levels.Length; level++)
            Levels[level] = o.LevelParts ? LevelRoot(AddRoot($"level{level}", active: false), level) : AnimatedLevelRoot(AddRoot($"level{level}", active: level == o.StartAt));
        if (o.Staging)
        {
            var walker = Levels[0].GetChild(1);
            if (o.WithoutLevelZeroComponent != "walker mover") walker.AddComponent<PathMover>().Enabled = false;
            if (o.WithoutLevelZeroComponent != "walker animation") walker.AddComponent<AnimationController>().Enabled = false;
            if (o.WithoutLevelZeroComponent != "second animation") Levels[0].GetChild(2).AddComponent<AnimationController>().Enabled = false;

            Starts = new GameObject[o.StartPoints];
            TrolleyStarts = new GameObject[o.TrolleyPoints];
            for (int i = 0; i < Starts.Length; i++)
            {
                Starts[i] = AddRoot($"startposition{i}");
                Starts[i].Transform.Position = new Vector3(10 * i, 0, 5);
                Starts[i].Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.1f * (i + 1), 0, 0);
            }
            for (int i = 0; i < TrolleyStarts.Length; i++)
            {
                TrolleyStarts[i] = AddRoot($"startpostrolly{i}");
                TrolleyStarts[i].Transform.Position = new Vector3(10 * i, 0, -5);
                TrolleyStarts[i].Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.2f * (i + 1), 0, 0);
            }
        }

        Hervester = AddRoot("hervester", active: false);
        Hervester.AddComponent(new Rigidbody());
        AddParts(Hervester, 1, "header", active: true);
        AddParts(Hervester.GetChild(0), 3, "part", active: false, animated: !o.LevelParts);
        if (!o.LevelParts) Hervester.GetChild(0).GetChild(0).SetActive(true);
        if (o.Staging) Skip = AddRoot("skip");
        Fillerbar = AddRoot("fillerbar", active: false);
        Tractor = AddRoot("tractor", active: live);
        Tractor.AddComponent(new Rigidbody());
        AddParts(Tractor, 4, "part", active: false);
        AddParts(Tractor.GetChild(3), 2, "part", active: true);
        Trolly = AddRoot("trolly", active: false);
        if (o.Staging)
        {
            AddParts(Trolly, 1, "bed", active: true);
            AddParts(Trolly.GetChild(0), 4, "load", active: false);
            Pausepanal = AddRoot("pausepanal", active: false);
        }
        Controlbtn = AddRoot("controlbtn");
        AddParts(Controlbtn, 13, "prompt", active: false);
        if (o.Staging)
        {
            Handbreak = AddRoot("handbreak");
            Breakposition = AddRoot("breakposition");
            Breakposition.Transform.Position = new Vector3(1, 0, 0);
            Breakposition1 = AddRoot("breakposition1");
            Breakposition1.Transform.Position = new Vector3(0, 1, 0);
            Breakposition1.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, 0, 0.5f);
        }
        Waitpnl = AddRoot("waitpnl", active: false);

        Gm.chasecam = Chasecam;
        Gm.allsounds = Allsounds;
        Gm.playerbtn = Playerbtn;
        Gm.w8panal2 = W8panal2;
        Gm.levels = Levels;
        Gm.hervester = Hervester;
        Gm.tractor = Tractor;
        Gm.trolly = Trolly;
        Gm.controlbtn = Controlbtn;
        Gm.waitpnl = Waitpnl;
        Gm.fillerbar = Fillerbar;
        if (o.Staging)
        {
            Gm.city = City;
            Gm.load0 = Load0;
            Gm.tarrain0 = Tarrain0;
            Gm.startposition = Starts;
            Gm.startpostrolly = TrolleyStarts;
            Gm.skip = Skip;
            Gm.pausepanal = Pausepanal;
            Gm.handbreak = Handbreak;
            Gm.breakposition = Breakposition;
            Gm.breakposition1 = Breakposition1;
        }

        if (o.Objectives) AddObjectives(AddRoot);
        Scene = scene;
        return scene;
    }

    /// <summary>A level root as the level has it: its own count of parts, those of <see cref="StartOn"/> showing, each with a hidden inner part.</summary>
    private static GameObject LevelRoot(GameObject root, int level)
    {
        int count = level < ChildCounts.Length ? ChildCounts[level] : 7;
        for (int k = 0; k < count; k++)
        {
            var child = new GameObject($"{k:00}-part");
            bool on = level < StartOn.Length && StartOn[level].Contains(k);
            if (!on) child.SetActive(false);
            var inner = new GameObject("00-inner");
            inner.SetActive(false);
            child.AddChild(inner);
            root.AddChild(child);
        }
        return root;
    }

    private GameObject AnimatedLevelRoot(GameObject root)
    {
        AddParts(root, RootChildren, "part", active: true, animated: true);
        for (int k = 0; k < RootChildren; k++) AddParts(root.GetChild(k), GrandChildren, "part", active: true, animated: true);
        return root;
    }

    /// <summary>Numbered children, named "03-prompt", or "03" without <see cref="LevelSceneOptions.LevelParts"/>.</summary>
    private void AddParts(GameObject parent, int count, string name, bool active, bool animated = false)
    {
        for (int k = 0; k < count; k++)
        {
            var child = new GameObject(Options.LevelParts ? $"{k:00}-{name}" : $"{k:00}");
            if (!active) child.SetActive(false);
            if (animated) child.AddComponent(new AnimationController { Enabled = false });
            parent.AddChild(child);
        }
    }

    private void AddObjectives(Func<string, bool, GameObject> addRoot)
    {
        Failpanal = addRoot("failpanal", false);
        var reasonLine = new GameObject("reason");
        Failpanal.AddChild(reasonLine);
        FailReasonLine = reasonLine.AddComponent(new Text { Value = DefaultFailReason });
        W8panal = addRoot("w8panal", false);
        Victorypanal = addRoot("victorypanal", false);
        Victorysound = addRoot("victorysound", false);
        Water = addRoot("water", true);
        Driver = addRoot("driver", true);
        string[] markerNames = ["damypositionlvl2", "damypositionlvl22", "damypositionlvl4", "damypositionlvl42",
            "damypositionlvl5", "damypositionlvl52", "damypositionlvl6", "damypositionlvl7"];
        for (int i = 0; i < markerNames.Length; i++)
        {
            var m = addRoot(markerNames[i], true);
            m.Transform.LocalPosition = new Vector3(-100 - 10 * i, 0, 5 * i);
            m.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * (i + 1));
            Markers[markerNames[i]] = m;
        }

        Watcher = Tractor.AddComponent(Wire(new Gameplay(), Victorypanal, Victorysound, Driver));
        HarvesterVictorypanal = addRoot("harvester-victorypanal", false);
        HarvesterVictorysound = addRoot("harvester-victorysound", false);
        HarvesterWatcher = Hervester.AddComponent(Wire(new Gameplay(), HarvesterVictorypanal, HarvesterVictorysound, addRoot("harvester-driver", true)));

        var hud = addRoot("hud", true);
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
        g.chaseCamera = Cam;
        g.failReasonText = FailReasonLine;
        return g;
    }

    private Scene BuildMenu()
    {
        var scene = new Scene(GameState.MenuScene);
        var menu = new GameObject("menu");
        menu.AddComponent(new MenuRecorder(this));
        scene.AddRoot(menu);
        return scene;
    }

    /// <summary>Stands in for the menu: notes how it was reached and takes the level-list flag as the menu does.</summary>
    private sealed class MenuRecorder(LevelScene fixture) : Behaviour
    {
        protected override void Start()
        {
            fixture.MenuStarts.Add((Engine.Scenes.ActiveName!, gamemanager.levelsss));
            gamemanager.levelsss = false;
        }
    }
}
