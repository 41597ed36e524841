using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Tests.Level;

/// <summary>
/// A level scene built in code with every wiring field of the controller, registered as "Gameplay" on a
/// headless host beside a stand-in menu. The fields below always point at the latest loaded build.
/// </summary>
internal sealed class LevelSceneFixture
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

    public const float DefaultDistance = 16f, DefaultHeight = 6f;

    public readonly HeadlessHost Host = new();
    public readonly List<TraceEvent> Trace = new();
    public readonly List<(string LoadedAs, bool LevelList)> MenuStarts = new();

    /// <summary>Entries in the level-root and start-point arrays (an 11th level root and start points when raised to 11).</summary>
    public int LevelRoots = 10, StartPoints = 10, TrolleyPoints = 10;

    /// <summary>"walker mover", "walker animation" or "second animation": left out of level 0's children 1 and 2.</summary>
    public string? WithoutLevelZeroComponent;

    /// <summary>Runs on each build before the scene goes live (remove a component, empty a field, ...).</summary>
    public Action<LevelSceneFixture>? Customize = null;

    public gamemanager Gm = null!;
    public GameObject Controller = null!, Chasecam = null!, Allsounds = null!, Playerbtn = null!, W8panal2 = null!,
        Load0 = null!, Tarrain0 = null!, Hervester = null!, Skip = null!, Fillerbar = null!, Tractor = null!,
        Trolly = null!, Pausepanal = null!, Controlbtn = null!, Handbreak = null!, Breakposition = null!,
        Breakposition1 = null!, Waitpnl = null!;
    public GameObject[] Levels = [], Starts = [], TrolleyStarts = [];
    public ChaseCameraBase Cam = null!;
    public Scene Scene = null!;

    /// <summary>The frame in which the controller's scene start ran; times in tests count from it.</summary>
    public long StartFrame;

    public LevelSceneFixture()
    {
        Engine.Scenes.Register(GameState.LevelScene, Build);
        Engine.Scenes.Register(GameState.MenuScene, BuildMenu);
        Engine.Scenes.Alias(GameState.MenuSceneLower, GameState.MenuScene);
        Engine.Trace.Listener += Trace.Add;
    }

    public Furrow.Engine.Engine Engine => Host.Engine;

    /// <summary>Turns the trace off (it allocates by design), for allocation checks.</summary>
    public void StopTracing() => Engine.Trace.Listener -= Trace.Add;

    public GameObject Child(int level, int k) => Levels[level].GetChild(k);
    public GameObject Prompt(int k) => Controlbtn.GetChild(k);
    public GameObject Load(int j) => Trolly.GetChild(0).GetChild(j);
    public GameObject LevelSound => Allsounds.GetChild(0);

    /// <summary>Loads the level scene for <paramref name="level"/> and runs the frame of its scene start.</summary>
    public void StartLevel(int level)
    {
        Mainmanue.levelno = level;
        Engine.Scenes.LoadNow(GameState.LevelScene);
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

    private Scene Build()
    {
        var scene = new Scene(GameState.LevelScene);
        GameObject Root(string name, bool active)
        {
            var o = new GameObject(name);
            if (!active) o.SetActive(false);
            scene.AddRoot(o);
            return o;
        }

        Controller = Root("controller", true);
        Gm = Controller.AddComponent<gamemanager>();

        Chasecam = Root("chasecam", false);
        Cam = Chasecam.AddComponent<ChaseCameraBase>();
        Allsounds = Root("allsounds", true);
        AddChildren(Allsounds, 1, "sound", active: false);
        Playerbtn = Root("playerbtn", false);
        var city = Root("city", true);
        W8panal2 = Root("w8panal2", false);
        Load0 = Root("load0", true);
        Tarrain0 = Root("tarrain0", true);
        Tarrain0.Transform.Position = new Vector3(3, -1, 4);

        Levels = new GameObject[LevelRoots];
        for (int level = 0; level < LevelRoots; level++)
        {
            var root = Root($"level{level}", false);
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
            Levels[level] = root;
        }
        var walker = Levels[0].GetChild(1);
        if (WithoutLevelZeroComponent != "walker mover") walker.AddComponent<PathMover>().Enabled = false;
        if (WithoutLevelZeroComponent != "walker animation") walker.AddComponent<AnimationController>().Enabled = false;
        if (WithoutLevelZeroComponent != "second animation") Levels[0].GetChild(2).AddComponent<AnimationController>().Enabled = false;

        Starts = new GameObject[StartPoints];
        TrolleyStarts = new GameObject[TrolleyPoints];
        for (int i = 0; i < StartPoints; i++)
        {
            Starts[i] = Root($"startposition{i}", true);
            Starts[i].Transform.Position = new Vector3(10 * i, 0, 5);
            Starts[i].Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.1f * (i + 1), 0, 0);
        }
        for (int i = 0; i < TrolleyPoints; i++)
        {
            TrolleyStarts[i] = Root($"startpostrolly{i}", true);
            TrolleyStarts[i].Transform.Position = new Vector3(10 * i, 0, -5);
            TrolleyStarts[i].Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.2f * (i + 1), 0, 0);
        }

        Hervester = Root("hervester", false);
        Hervester.AddComponent<Rigidbody>();
        AddChildren(Hervester, 1, "header", active: true);
        AddChildren(Hervester.GetChild(0), 3, "part", active: false);
        Skip = Root("skip", true);
        Fillerbar = Root("fillerbar", false);
        Tractor = Root("tractor", false);
        Tractor.AddComponent<Rigidbody>();
        AddChildren(Tractor, 4, "part", active: false);
        AddChildren(Tractor.GetChild(3), 2, "part", active: true);
        Trolly = Root("trolly", false);
        AddChildren(Trolly, 1, "bed", active: true);
        AddChildren(Trolly.GetChild(0), 4, "load", active: false);
        Pausepanal = Root("pausepanal", false);
        Controlbtn = Root("controlbtn", true);
        AddChildren(Controlbtn, 13, "prompt", active: false);
        Handbreak = Root("handbreak", true);
        Breakposition = Root("breakposition", true);
        Breakposition.Transform.Position = new Vector3(1, 0, 0);
        Breakposition1 = Root("breakposition1", true);
        Breakposition1.Transform.Position = new Vector3(0, 1, 0);
        Breakposition1.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, 0, 0.5f);
        Waitpnl = Root("waitpnl", false);

        Gm.chasecam = Chasecam;
        Gm.allsounds = Allsounds;
        Gm.playerbtn = Playerbtn;
        Gm.city = city;
        Gm.w8panal2 = W8panal2;
        Gm.load0 = Load0;
        Gm.tarrain0 = Tarrain0;
        Gm.levels = Levels;
        Gm.startposition = Starts;
        Gm.startpostrolly = TrolleyStarts;
        Gm.hervester = Hervester;
        Gm.skip = Skip;
        Gm.fillerbar = Fillerbar;
        Gm.tractor = Tractor;
        Gm.trolly = Trolly;
        Gm.pausepanal = Pausepanal;
        Gm.controlbtn = Controlbtn;
        Gm.handbreak = Handbreak;
        Gm.breakposition = Breakposition;
        Gm.breakposition1 = Breakposition1;
        Gm.waitpnl = Waitpnl;

        Customize?.Invoke(this);
        Scene = scene;
        return scene;
    }

    private static void AddChildren(GameObject parent, int count, string name, bool active)
    {
        for (int k = 0; k < count; k++)
        {
            var child = new GameObject($"{k:00}-{name}");
            if (!active) child.SetActive(false);
            parent.AddChild(child);
        }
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
    private sealed class MenuRecorder(LevelSceneFixture fixture) : Behaviour
    {
        protected override void Start()
        {
            fixture.MenuStarts.Add((Engine.Scenes.ActiveName!, gamemanager.levelsss));
            gamemanager.levelsss = false;
        }
    }
}

/// <summary>Checks at nominal times (and a frame offset from them), run in time order whatever order they were listed in.</summary>
internal sealed class Checkpoints(LevelSceneFixture fixture)
{
    private readonly List<(long Frame, int Order, Action Check)> _checks = new();

    public void At(double seconds, int frameOffset, Action check) =>
        _checks.Add((LevelSceneFixture.Frames(seconds) + frameOffset, _checks.Count, check));

    public void Run()
    {
        foreach (var (frame, _, check) in _checks.OrderBy(c => c.Frame).ThenBy(c => c.Order))
        {
            fixture.RunToFrame(frame);
            check();
        }
    }
}

/// <summary>An advertising service that records its calls in order.</summary>
internal sealed class RecordingAds : IAdService
{
    public readonly List<string> Calls = new();
    public void ShowTopLeftBanner() => Calls.Add("show-top-left");
    public void HideTopLeftBanner() => Calls.Add("hide-top-left");
    public void ShowTopRightBanner() => Calls.Add("show-top-right");
    public void HideTopRightBanner() => Calls.Add("hide-top-right");
    public void ShowRectangleBanner() => Calls.Add("show-rectangle");
    public void HideRectangleBanner() => Calls.Add("hide-rectangle");
    public void ShowInterstitial() => Calls.Add("interstitial");
}

/// <summary>Every level test starts from a fresh process state and a fresh scene.</summary>
public abstract class LevelTestBase
{
    internal readonly LevelSceneFixture F;
    internal readonly RecordingAds Ads = new();

    protected LevelTestBase()
    {
        GameState.ResetProcessState();
        F = new LevelSceneFixture();
        F.Engine.Services.Set<IAdService>(Ads);
    }

    /// <summary>Starts the level and stops its intro, for tests of what follows the hand-over.</summary>
    internal void StartWithoutIntro(int level)
    {
        F.StartLevel(level);
        F.Gm.StopSequence("levelscene");
    }
}
