using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// The game's own advertising service: the banners carry rotating tips and level teasers, and the
/// interstitial is a full-screen "Did you know?" card the player may close after a few seconds.
/// It only holds state; the desktop host draws it and feeds it real time. Game time is never touched.
/// Every text is made ahead (the tips that name keys again when the bindings change), so reading them each frame
/// allocates nothing. With the player's "Tips and cards"
/// switch off it shows nothing at all: the calls still arrive (and are traced by the callers), and are dropped.
/// </summary>
public sealed class HouseAdService : IAdService, IInputOverlay
{
    public const float BannerRotationSeconds = 8f;

    private readonly Func<int, bool> _isOpen;
    private readonly GameSettings? _settings;
    private float _rotationClock;
    private int _rotation;
    private int _interstitialsShown;
    private bool _topLeft, _topRight, _rectangle, _card;
    private readonly string[] _generalTips = new string[GeneralTipTemplates.Length];

    /// <param name="isOpen">Whether a level (0 to 9) is open in the level list: a teaser names only an open level.
    /// Null counts every level as open (a service on its own, without a saved game).</param>
    /// <param name="settings">The player's settings; null shows everything asked for.</param>
    public HouseAdService(Func<int, bool>? isOpen = null, GameSettings? settings = null)
    {
        _isOpen = isOpen ?? (static _ => true);
        _settings = settings;
        FillTips();
        if (settings != null) settings.Bindings.Changed += FillTips;
    }

    private void FillTips()
    {
        var keys = _settings?.Bindings ?? DefaultKeys;
        for (int i = 0; i < GeneralTipTemplates.Length; i++)
        {
            _generalTips[i] = KeyWords.Fill(GeneralTipTemplates[i], keys);
            Text.Prepare(_generalTips[i]);
        }
    }

    private static readonly InputActions DefaultKeys = new();

    private bool Shows => _settings?.TipsAndCards ?? true;

    public bool TopLeftVisible => _topLeft && Shows;
    public bool TopRightVisible => _topRight && Shows;
    public bool RectangleVisible => _rectangle && Shows;
    public bool InterstitialShowing => _card && Shows;

    /// <summary>The card takes every input while it shows.</summary>
    bool IInputOverlay.HoldsInput => InterstitialShowing;

    /// <summary>The card can be closed from its first frame: it is a tip, not a wait.</summary>
    public bool CanClose => InterstitialShowing;

    public string TopLeftText => _generalTips[_rotation % _generalTips.Length];
    public string TopRightText => LevelTips[CurrentLevel][_rotation % LevelTips[CurrentLevel].Length];
    public string RectangleTitle => "On the farm";
    /// <summary>
    /// The rectangle's text: in turn, a teaser of each other open level, as the rotation moves on; with no other
    /// level open, a tip. Like the card, it never names a level the player cannot choose yet.
    /// </summary>
    public string RectangleText
    {
        get
        {
            int n = Teasers.Length, current = CurrentLevel;
            for (int k = 1; k <= n; k++)
            {
                int level = (current + k + _rotation) % n;
                if (level != current && _isOpen(level)) return Teasers[level];
            }
            return _generalTips[_rotation % _generalTips.Length];
        }
    }
    public string InterstitialTitle { get; private set; } = "";
    public string InterstitialText { get; private set; } = "";

    public void ShowTopLeftBanner() => _topLeft = true;
    public void HideTopLeftBanner() => _topLeft = false;
    public void ShowTopRightBanner() => _topRight = true;
    public void HideTopRightBanner() => _topRight = false;
    public void ShowRectangleBanner() => _rectangle = true;
    public void HideRectangleBanner() => _rectangle = false;

    /// <summary>
    /// Puts up a card: a tip, or every other time a teaser of the next level when that level is open. A request
    /// while one is showing is ignored, so the player's wait never grows; with tips and cards off, every request is.
    /// </summary>
    public void ShowInterstitial()
    {
        if (InterstitialShowing || !Shows) return;
        int next = CurrentLevel + 1;
        bool teaser = _interstitialsShown % 2 == 1 && next < Teasers.Length && _isOpen(next);
        if (teaser)
        {
            InterstitialTitle = TeaserTitles[next];
            InterstitialText = Teasers[next];
        }
        else
        {
            InterstitialTitle = "Did you know?";
            InterstitialText = _interstitialsShown % 4 == 0
                ? LevelTips[CurrentLevel][(_interstitialsShown / 4) % LevelTips[CurrentLevel].Length]
                : _generalTips[(_interstitialsShown / 2) % _generalTips.Length];
        }
        _interstitialsShown++;
        _card = true;
    }

    /// <summary>Closes the card; without one it does nothing.</summary>
    public void CloseInterstitial()
    {
        _card = false;
        InterstitialClosed?.Invoke();
    }

    /// <summary>Raised when the card is closed (a replay recorder keeps it: the closing click is not a button).</summary>
    public event Action? InterstitialClosed;

    /// <summary>Once a frame with real (unscaled) seconds: rotates the banner texts.</summary>
    public void Update(float unscaledSeconds)
    {
        if (!(unscaledSeconds > 0f)) return; // NaN, negative or zero
        _rotationClock += unscaledSeconds;
        while (_rotationClock >= BannerRotationSeconds)
        {
            _rotationClock -= BannerRotationSeconds;
            _rotation++;
        }
    }

    private static int CurrentLevel => Math.Clamp(Mainmanue.levelno, 0, GameState.LevelCount - 1);

    private static readonly string[] GeneralTipTemplates =
    [
        "Drive with {Drive}; {HandBrake} is the hand brake.",
        "Prefer a steering wheel? Pick it when you press Play, or on the pause screen, then drag it with the mouse.",
        "Tilt steering follows the mouse: move it left or right to steer.",
        "A gamepad works too: connect it and drive with the sticks.",
        "Watching the same intro again? The Skip button takes you straight to the job.",
        "Press {Pause} or click II to pause any time; the farm waits for you.",
        "Set the music and sound volumes in Settings; they are kept for next time.",
        "Tips and cards like this one can be turned off in Settings.",
        "Drive through every checkpoint on the way: they mark the safe road.",
        "Finish a level to open the next one in the level list.",
    ];

    private static readonly string[][] LevelTips =
    [
        ["Stop on the glowing ring at the gate so the header can be lowered.", "Sweep the field in straight rows: the bar fills with every strip of wheat."],
        ["Stop inside the green ring in front of the trolley and a farmhand hitches it.", "Follow the cones down to the field; the flag by the combine is the finish."],
        ["Take the canal bridge slowly: one wheel in the water ends the run.", "The barn doorway is the finish; line up before you roll in."],
        ["Lower the cultivator at the gate, then work the field up and down.", "The cultivator holds you to working speed; that is how the soil gets turned."],
        ["The seed drill is in the same shed as the cultivator.", "Sow the whole field: the bar fills as the rows go down."],
        ["Keep clear of the cliff edge on the hill road.", "Stop in the green ring by the cattle shed and the farmer opens the gate."],
        ["Tow the empty trolley along the river road to the silo.", "Pull right into the marked bay under the chute."],
        ["The sacks are loaded already: drive straight off to market.", "Keep out of the village pond on the way to the market gate."],
        ["Look both ways at the level crossing.", "Back up to the cold-store dock to finish the delivery."],
        ["A heavy load runs away downhill: brake early before the bends.", "Stay away from the ravine edge on the mountain road."],
    ];

    private static readonly string[] TeaserTitles =
    [
        "Coming up: Level 1", "Coming up: Level 2", "Coming up: Level 3", "Coming up: Level 4", "Coming up: Level 5",
        "Coming up: Level 6", "Coming up: Level 7", "Coming up: Level 8", "Coming up: Level 9", "Coming up: Level 10",
    ];

    private static readonly string[] Teasers =
    [
        "Level 1, the harvest: drive the combine to the ripe wheat and reap the whole field.",
        "Level 2, fetch the trolley: hitch it in the yard and bring it to the waiting combine.",
        "Level 3, straw to the barn: take the bales over the narrow canal bridge.",
        "Level 4, cultivate: couple the cultivator and turn the reaped field.",
        "Level 5, sowing day: the seed drill waits in the shed.",
        "Level 6, the hill farm: open the cattle shed high up the hill road.",
        "Level 7, the silo: leave an empty trolley under the grain chute.",
        "Level 8, market day: sacks of grain for the village market.",
        "Level 9, the cold store: vegetables across the level crossing and into town.",
        "Level 10, the mountain: bring a load of timber down to the sawmill.",
    ];
}
