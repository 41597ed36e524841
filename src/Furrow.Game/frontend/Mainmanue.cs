using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// The main menu: its panels, the level list with lock marks, the driving-scheme choice, the ad
/// steps of the menu flow, links and quitting. Which panel shows is held by the panels alone.
/// </summary>
public sealed class Mainmanue : Behaviour
{
    /// <summary>Index of the level being played, 0 to 9; written by the level buttons and by the next-level flow.</summary>
    public static int levelno;

    private const int ListedLevels = 9;

    public GameObject Loadingpanal = null!;
    public GameObject btnon = null!;
    public GameObject streeringon = null!;
    public GameObject tilton = null!;
    public GameObject levelpnl = null!;
    public GameObject manupnl = null!;
    public GameObject adslodingpnl = null!;
    public GameObject modepanel = null!;
    public GameObject[] locklevels = [];
    public GameObject[] leveltext = [];

    /// <summary>Each job's best-time line in the level list, levels 0 to 9; empty until the job is won.</summary>
    public Text[] besttimes = [];

    private IReplayShelf? _shelf;
    private int _shelfSeen;

    protected override void Start()
    {
        Time.TimeScale = 1f;
        unlocklevels();
        // Where best times come from kept replays, a play just saved is read (and checked) now.
        _shelf = Engine.Services.Find<IReplayShelf>();
        _shelf?.Refresh();
        _shelfSeen = _shelf?.Changes ?? 0;
        ShowBestTimes();
        AdSteps.ShowMenuBannersIfServed(this);
        if (gamemanager.levelsss)
        {
            levelpnl.SetActive(true);
            manupnl.SetActive(false);
            gamemanager.levelsss = false;
        }
    }

    protected override void Update()
    {
        if (_shelf == null || _shelf.Changes == _shelfSeen) return;
        _shelfSeen = _shelf.Changes;
        ShowBestTimes();
    }

    public void levelfunction(int levelname)
    {
        levelno = levelname;
        Loadingpanal.SetActive(true);
        levelpnl.SetActive(false);
        StartSequence("Loadingcall");
    }

    public void playadd()
    {
        AdSteps.ShowInterstitial(this);
        modepanel.SetActive(true);
    }

    public void modeadd()
    {
        AdSteps.ShowInterstitial(this);
        levelpnl.SetActive(true);
    }

    public void backadd()
    {
        WaitPanel.Show(adslodingpnl, "Back to the farmyard…");
        StartSequence("backaddcall");
    }

    public void levelsbackadd()
    {
        WaitPanel.Show(adslodingpnl, "Back to the controls…");
        StartSequence("levelsbackaddcall");
    }

    // "control" only tells tilt (1) from the two on-screen schemes (0): the hand brake is placed by it.
    public void btncontrol() => SelectScheme(0, storedControl: 0, buttons: true, steering: false, tilt: false);

    public void steeringcntrl() => SelectScheme(2, storedControl: 0, buttons: false, steering: true, tilt: false);

    public void tiltcontrol() => SelectScheme(1, storedControl: 1, buttons: false, steering: false, tilt: true);

    public void exitadd() => AdSteps.ShowRectangleBanner(this);

    public void hideadd() => AdSteps.HideRectangleBanner(this);

    public void yes()
    {
        Engine.Prefs.Flush();
        Engine.Host.Quit();
    }

    /// <summary>The host's opener accepts only absolute http(s) links.</summary>
    public void links(string link)
    {
        if (link == null) return;
        Engine.Host.OpenLink(link);
    }

    /// <summary>Each stored unlock key on its own: only the value 1 opens its level in the list.</summary>
    public void unlocklevels()
    {
        var prefs = Engine.Prefs;
        for (int k = 1; k <= ListedLevels; k++)
        {
            if (prefs.GetInt(UnlockKeys.For(k)) != UnlockKeys.Unlocked) continue;
            locklevels[k - 1].SetActive(false);
            leveltext[k - 1].SetActive(true);
        }
    }

    private void ShowBestTimes()
    {
        var times = RecordsFile.Of(Engine);
        for (int k = 0; k < besttimes.Length; k++)
            if (besttimes[k] != null) besttimes[k].Value = times.Best(k) is { } best ? "Best " + RecordsFile.Format(best) : "";
    }

    private void SelectScheme(int scheme, int storedControl, bool buttons, bool steering, bool tilt)
    {
        SchemeSteps.Select(this, scheme);
        Engine.Prefs.SetInt("control", storedControl);
        btnon.SetActive(buttons);
        streeringon.SetActive(steering);
        tilton.SetActive(tilt);
    }

    private IEnumerator<float> Loadingcall()
    {
        yield return 0.5f;
        AdSteps.ShowRectangleBanner(this);
        AdSteps.ShowInterstitial(this);
        yield return 2f;
        Engine.Scenes.Load(GameState.LevelScene);
    }

    private IEnumerator<float> backaddcall()
    {
        yield return 1f;
        AdSteps.ShowInterstitial(this);
        yield return 2f;
        adslodingpnl.SetActive(false);
        manupnl.SetActive(true);
    }

    private IEnumerator<float> levelsbackaddcall()
    {
        yield return 1f;
        AdSteps.ShowInterstitial(this);
        yield return 2f;
        adslodingpnl.SetActive(false);
        modepanel.SetActive(true);
    }
}
