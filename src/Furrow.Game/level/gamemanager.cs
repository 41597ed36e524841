using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// The level scene's controller. Its fields are the scene wiring that every behaviour of the level
/// scene reads through <see cref="instac"/>; nothing but the scene sets them.
/// </summary>
public sealed partial class gamemanager : Behaviour
{
    /// <summary>The running controller; set when the level scene starts, never cleared.</summary>
    public static gamemanager? instac;

    public GameObject chasecam = null!;
    public GameObject allsounds = null!;
    public GameObject playerbtn = null!;
    public GameObject city = null!;
    public GameObject w8panal2 = null!;
    public GameObject load0 = null!;
    public GameObject tarrain0 = null!;
    public GameObject[] levels = [];
    public GameObject[] startposition = [];
    public GameObject[] startpostrolly = [];
    public GameObject hervester = null!;
    public GameObject skip = null!;
    public GameObject fillerbar = null!;
    public GameObject tractor = null!;
    public GameObject trolly = null!;
    public GameObject pausepanal = null!;
    public GameObject controlbtn = null!;
    public GameObject handbreak = null!;
    public GameObject breakposition = null!;
    public GameObject breakposition1 = null!;
    public GameObject waitpnl = null!;

    /// <summary>
    /// Game seconds of this run with the driving controls up: the time the player drove, without the intro, the
    /// prompts, the waits, the closing scene or a pause. A won job's time for the level list.
    /// </summary>
    public float DrivingSeconds { get; private set; }

    /// <summary>Set when the player leaves a level for the level list; the menu opens on it once.</summary>
    public static bool levelsss;

    private const string ControlKey = "control";

    // Level 2's intro ends with the bales loaded onto the trolley behind the wait, played or skipped.
    private const string LoadingBales = "Loading the bales onto the trolley…";

    protected override void Start()
    {
        Time.TimeScale = 1f;
        instac = this;
        AdSteps.HideBannersIfServed(this);
        // Array indexing throws for a level without an entry: the start stops there and no intro runs.
        levels[Mainmanue.levelno].SetActive(true);
        Engine.Instantiate(tarrain0, tarrain0.Transform.Position, tarrain0.Transform.Rotation);
        hervester.Transform.PlaceAt(startposition[Mainmanue.levelno]);
        trolly.Transform.PlaceAt(startpostrolly[Mainmanue.levelno]);
        tractor.Transform.PlaceAt(startposition[Mainmanue.levelno]);
        if ((uint)Mainmanue.levelno <= 9) StartSequence("levelscene");
    }

    // Runs while game time is frozen too, so the hand brake follows a scheme chosen on the pause panel.
    protected override void Update()
    {
        if (playerbtn is { ActiveInHierarchy: true }) DrivingSeconds += Time.DeltaTime;
        if (Engine.Prefs.GetInt(ControlKey) == 0) handbreak.Transform.PlaceAt(breakposition);
        else if (Engine.Prefs.GetInt(ControlKey) == 1) handbreak.Transform.PlaceAt(breakposition1);
    }

    // The unguarded ad steps below skip an absent service and go on, so pause, resume, home and
    // next still work in a build without advertising.
    public void pause()
    {
        pausepanal.SetActive(true);
        Time.TimeScale = 0f;
        AdSteps.ShowPauseBanners(this);
    }

    public void resume()
    {
        Time.TimeScale = 1f;
        pausepanal.SetActive(false);
        AdSteps.ShowInterstitial(this);
        AdSteps.HideBanners(this);
    }

    public void home()
    {
        Time.TimeScale = 1f;
        AdSteps.ShowInterstitial(this);
        Engine.Scenes.Load(GameState.MenuSceneLower);
    }

    public void restart()
    {
        AdSteps.HideBannersIfServed(this);
        Engine.Scenes.Load(GameState.LevelScene);
    }

    public void level()
    {
        levelsss = true;
        Engine.Scenes.Load(GameState.MenuScene);
        if (AdSteps.Exists(this)) AdSteps.HideRectangleBanner(this);
    }

    public void next()
    {
        StartSequence("nextcall");
        WaitPanel.Show(waitpnl, Mainmanue.levelno == GameState.LevelCount - 1 ? "Back to the farmyard…" : "Driving out to the next job…");
    }

    // The touch-button and steering-wheel schemes both store 0: the hand brake has one anchor for both.
    public void btncontrol()
    {
        Engine.Prefs.SetInt(ControlKey, 0);
        SchemeSteps.Select(this, 0);
    }

    public void steeringcntrl()
    {
        Engine.Prefs.SetInt(ControlKey, 0);
        SchemeSteps.Select(this, 2);
    }

    public void tiltcntrl()
    {
        Engine.Prefs.SetInt(ControlKey, 1);
        SchemeSteps.Select(this, 1);
    }

    public void instructionok() => StartSequence("instructionokcall");

    public void cultivatordownbtn() => StartSequence("cultivatordownbtncall");

    public void hrvstrdown() => StartSequence("hrvstrdowncall");

    public void Skip() => StartSequence("skipcall");

    private IEnumerator<float> nextcall()
    {
        int finished = Mainmanue.levelno;
        yield return 1f;
        AdSteps.ShowInterstitial(this);
        yield return 0.5f;
        if (finished == GameState.LevelCount - 1)
        {
            Engine.Scenes.Load(GameState.MenuScene);
        }
        else
        {
            Mainmanue.levelno++;
            Engine.Scenes.Load(GameState.LevelScene);
        }
        AdSteps.HideRectangleBanner(this);
        yield return 0.5f;
        // Reached only if the load did not replace this scene.
        waitpnl.SetActive(false);
    }

    // Scene content addressed by number; see the level content plan for what each number holds.
    private static GameObject Child(int k) => RunningLevel.Child(k);
    private GameObject Prompt(int k) => controlbtn.GetChild(k);
    private GameObject TrolleyLoad(int j) => trolly.GetChild(0).GetChild(j);
    private GameObject LevelSound => allsounds.GetChild(0);

    private static void SetChaseCamera(float distance, float height) => RunningLevel.SetChaseCamera(distance, height);
}
