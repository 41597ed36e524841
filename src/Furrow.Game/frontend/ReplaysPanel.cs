using System.Globalization;
using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// The main menu's Replays panel: the kept plays of one job at a time (‹ job › picks it), newest first, a page of
/// <see cref="rows"/> at once (Newer / Older and Page Up / Page Down scroll a page, the mouse wheel a row), the best checked win marked. A row's
/// click watches it. The list is read from the engine's <see cref="IReplayShelf"/> as the panel opens and again
/// only when the shelf says it changed, so a frame with nothing new allocates nothing.
/// </summary>
public sealed class ReplaysPanel : Behaviour
{
    public Text job = null!;
    public Text status = null!;
    public Text empty = null!;
    public GameObject[] rows = [];
    public Text[] labels = [];
    public Text[] marks = [];
    public GameObject picker = null!;
    public Button newer = null!;
    public Button older = null!;

    /// <summary>The jobs' names as the level list shows them, levels 0 to 9.</summary>
    public string[] jobNames = [];

    /// <summary>The job shown (0 to 9): the one of the newest play each time the panel opens.</summary>
    public int level;

    public Rgba markColor = new(58, 106, 36);
    public Rgba failedColor = new(160, 58, 34);

    private IReplayShelf? _shelf;
    private IReadOnlyList<ReplayListing> _all = [];
    private readonly List<ReplayListing> _shown = new();
    private int _top;
    private int _seen;
    private float _wheel;

    /// <summary>The first play shown, counted in the job's plays newest first.</summary>
    public int Top => _top;

    protected override void OnEnable()
    {
        _shelf = Engine.Services.Find<IReplayShelf>();
        _shelf?.Refresh();
        Reload(openOnNewest: true);
    }

    protected override void Update()
    {
        if (_shelf != null && _shelf.Changes != _seen) Reload(openOnNewest: false);
        if (Engine.Input.WasPressed(Key.PageDown)) Older();
        else if (Engine.Input.WasPressed(Key.PageUp)) Newer();
        // The wheel moves a row a notch; a touchpad's fractions add up to notches.
        _wheel += Engine.Input.Wheel;
        while (_wheel >= 1f) { Scroll(-1); _wheel -= 1f; }
        while (_wheel <= -1f) { Scroll(1); _wheel += 1f; }
    }

    public void PreviousJob() => ShowJob(level - 1);

    public void NextJob() => ShowJob(level + 1);

    public void Older() => Scroll(rows.Length);

    public void Newer() => Scroll(-rows.Length);

    /// <summary>Watches the play on row <paramref name="row"/> of the page shown.</summary>
    public void Watch(int row)
    {
        int i = _top + row;
        if (_shelf == null || row < 0 || row >= rows.Length || i >= _shown.Count) return;
        _shelf.Watch(_shown[i].Path);
    }

    /// <summary>"25 Dec 18:15 · Won · 3:12".</summary>
    public static string Describe(ReplayListing p) =>
        p.StartedAt.ToString("d MMM HH:mm", CultureInfo.InvariantCulture) + " · " + EndName(p.End) + " · " + RecordsFile.Format(p.Seconds);

    private static string EndName(ReplayEnd e) => e switch
    {
        ReplayEnd.Won => "Won",
        ReplayEnd.Lost => "Lost",
        ReplayEnd.Left => "Left",
        _ => "Unfinished",
    };

    private void Reload(bool openOnNewest)
    {
        _seen = _shelf?.Changes ?? 0;
        _all = _shelf?.List() ?? [];
        if (openOnNewest)
        {
            _top = 0;
            if (_all.Count > 0) level = _all[0].Level;
        }
        Show();
    }

    private void ShowJob(int to)
    {
        level = (to % GameState.LevelCount + GameState.LevelCount) % GameState.LevelCount;
        _top = 0;
        Show();
    }

    private void Scroll(int by)
    {
        int last = Math.Max(0, _shown.Count - 1);
        int top = Math.Clamp(_top + by, 0, last - last % Math.Max(1, rows.Length));
        if (top == _top) return;
        _top = top;
        Show();
    }

    private void Show()
    {
        level = Math.Clamp(level, 0, GameState.LevelCount - 1);
        _shown.Clear();
        for (int i = 0; i < _all.Count; i++) if (_all[i].Level == level) _shown.Add(_all[i]);
        int page = Math.Max(1, rows.Length);
        if (_top >= _shown.Count) _top = Math.Max(0, (_shown.Count - 1) / page * page);

        picker.SetActive(_shelf != null);
        job.Value = "Job " + (level + 1).ToString(CultureInfo.InvariantCulture) + (level < jobNames.Length ? " · " + jobNames[level] : "");
        empty.Value = _shelf == null ? "Replays are kept by the desktop game: play there to watch your runs again."
            : _all.Count == 0 ? "No plays kept yet. Every job you play is kept here: the last 20, and your best win of each job."
            : _shown.Count == 0 ? "No plays of this job kept yet."
            : "";
        status.Value = _shown.Count == 0 ? ""
            : Count(_shown.Count) + (_shown.Count > page ? " · " + (_top + 1).ToString(CultureInfo.InvariantCulture) + "–"
                + Math.Min(_top + page, _shown.Count).ToString(CultureInfo.InvariantCulture) + " shown · wheel or Page Up / Page Down" : "");

        int best = BestIndex();
        for (int r = 0; r < rows.Length; r++)
        {
            int i = _top + r;
            bool on = i < _shown.Count;
            rows[r].SetActive(on);
            if (!on) continue;
            var p = _shown[i];
            labels[r].Value = Describe(p);
            marks[r].Value = i == best ? "Best" : Mark(p);
            marks[r].Color = p.Check == ReplayCheck.Failed ? failedColor : markColor;
        }
        newer.Interactable = _top > 0;
        older.Interactable = _top + page < _shown.Count;
    }

    private static string Count(int n) => n == 1 ? "1 play" : n.ToString(CultureInfo.InvariantCulture) + " plays";

    /// <summary>The checked win with the fewest seconds (the earlier play on a tie), or -1: what the level list's best time is.</summary>
    private int BestIndex()
    {
        int best = -1;
        for (int i = 0; i < _shown.Count; i++)
        {
            var p = _shown[i];
            if (p.End == ReplayEnd.Won && p.Check == ReplayCheck.Ok && (best < 0 || p.Seconds <= _shown[best].Seconds)) best = i;
        }
        return best;
    }

    private static string Mark(ReplayListing p) => p.End != ReplayEnd.Won ? "" : p.Check switch
    {
        ReplayCheck.Ok => "Checked",
        ReplayCheck.Checking => "Checking…",
        ReplayCheck.Failed => "Check failed",
        _ => "Not checked yet",
    };
}
