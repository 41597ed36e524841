/*
 * Drives the Replays panel of the shipped main menu against an in-memory shelf, so no replay files
 * are read. A test fills the shelf, opens the menu, clicks through to the panel and reads rows,
 * marks and status as the text on screen. The shelf has to be registered as a service before the
 * menu scene loads, because the menu uses it as it starts. xUnit makes a new instance of the class
 * for each test, so host and shelf begin fresh each time.
 */
using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Content.Tests;

/// <summary>The shipped main menu's Replays panel over a shelf of made-up plays: opening, paging, jobs, watching, going back.</summary>
[Collection(LevelSceneState.Name)]
public class ReplaysPanelTests
{
    /// <summary>
    /// Stands in for the game's shelf: it serves whatever `Plays` holds and records what the panel
    /// asks of it.
    /// </summary>
    private sealed class Shelf : IReplayShelf
    {
        public List<ReplayListing> Plays = new();
        public readonly List<string> Watched = new();
        /// <summary>
        /// The panel rereads the list when this number changes, so a test that alters `Plays` with
        /// the panel open must raise it too.
        /// </summary>
        public int Changes { get; set; }
        public int Refreshes;

        /// <summary>
        /// Returns a copy, so a list the panel has already taken does not change when a test edits
        /// `Plays`.
        /// </summary>
        public IReadOnlyList<ReplayListing> List() => Plays.ToList();
        public void Watch(string path) => Watched.Add(path);
        public void Refresh() => Refreshes++;
    }

    private readonly HeadlessHost _host = new();
    private readonly Shelf _shelf = new();
    private GameObject _ui = null!;

    /// <summary>
    /// Makes a play dated 18:15 on the given December day, so the day alone sets its age and its
    /// row text. `level` counts from 0, while the panel's job numbers count from 1.
    /// </summary>
    private static ReplayListing Play(string name, int level, int day, ReplayEnd end, float seconds, ReplayCheck check = ReplayCheck.Unknown) =>
        new("/replays/" + name, level, new DateTime(2026, 12, day, 18, 15, 0), end, seconds, check);

    /// <summary>
    /// Loads the menu and steps once so that it starts. With `withShelf` false no shelf service is
    /// registered, as on a platform that keeps no replays.
    /// </summary>
    private void OpenMenu(bool withShelf = true)
    {
        if (withShelf) _host.Engine.Services.Set<IReplayShelf>(_shelf);
        ShippedContent.Result.Library!.RegisterAll(_host.Engine.Scenes);
        _host.Engine.Scenes.LoadNow("Mainmanue");
        _host.Step();
        _ui = _host.Engine.Scenes.Active!.Find("ui")!;
    }

    /// <summary>
    /// Finds an object under the panel's card, and throws with the path when the scene has none
    /// there.
    /// </summary>
    private GameObject At(string path) =>
        _host.Engine.Scenes.Active!.Find("ui/replays/card/" + path) ?? throw new InvalidOperationException(path);

    private string Row(int r) => At($"row-{r}/label").Require<Text>().Value;
    private string Mark(int r) => At($"row-{r}/mark").Require<Text>().Value;
    private bool Shown(int r) => At($"row-{r}").ActiveInHierarchy;

    /// <summary>
    /// Holds the key down for the first of two frames and releases it in the second, which makes
    /// one press. The handler is then removed, or it would go on setting the key in later frames.
    /// </summary>
    private void Tap(Key key)
    {
        int frame = 0;
        void Poll() => _host.Engine.Input.SetKey(key, frame++ == 0);
        _host.BeforeFrame += Poll;
        _host.Step(2);
        _host.BeforeFrame -= Poll;
    }

    /// <summary>
    /// Clicks the menu's own button, then runs a frame so the panel can fill its rows.
    /// </summary>
    private void OpenReplays()
    {
        _ui.Find("manupnl")!.Find("replays")!.Require<Button>().Click();
        _host.Step();
    }

    /// <summary>
    /// The newest play, "c", is of level 1, so the panel opens on job 2. Play "x" belongs to level
    /// 0 and is left out, so five plays give four rows.
    /// </summary>
    [Fact]
    public void The_main_menus_Replays_button_opens_the_newest_plays_job_and_Back_returns()
    {
        _shelf.Plays =
        [
            Play("c", 1, 25, ReplayEnd.Lost, 40),
            Play("b", 1, 24, ReplayEnd.Won, 192, ReplayCheck.Ok),
            Play("x", 0, 23, ReplayEnd.Won, 100, ReplayCheck.Ok),
            Play("a", 1, 22, ReplayEnd.Won, 150, ReplayCheck.Failed),
            Play("d", 1, 21, ReplayEnd.Won, 192, ReplayCheck.Ok),
        ];
        OpenMenu();
        OpenReplays();
        var panel = _ui.Find("replays")!;
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal(2, _shelf.Refreshes); // the menu asks once as it starts, the panel once as it opens

        Assert.Equal("Job 2 · Fetch the trolley", At("picker/job").Require<Text>().Value);
        Assert.Equal(["25 Dec 18:15 · Lost · 0:40", "24 Dec 18:15 · Won · 3:12", "22 Dec 18:15 · Won · 2:30", "21 Dec 18:15 · Won · 3:12"], Enumerable.Range(0, 4).Select(Row));
        // The best is the fastest checked win, the earlier play on a tie; the faster failed one is not.
        Assert.Equal(["", "Checked", "Check failed", "Best"], Enumerable.Range(0, 4).Select(Mark));
        Assert.False(Shown(4));
        Assert.Equal("4 plays", At("status").Require<Text>().Value);

        // Rows count from 0 within the job shown, so row 1 is "b", the second newest.
        At("row-1").Require<Button>().Click();
        Assert.Equal(["/replays/b"], _shelf.Watched);

        At("back").Require<Button>().Click();
        Assert.False(panel.ActiveSelf);
        Assert.True(_ui.Find("manupnl")!.ActiveInHierarchy);
    }

    /// <summary>
    /// Each play lasts as many seconds as its day number, so the first row tells how far the list
    /// has moved. With 20 plays, the pages start at days 20, 14, 8 and 2.
    /// </summary>
    [Fact]
    public void A_long_list_pages_by_six_with_the_buttons_and_the_page_keys()
    {
        for (int d = 20; d >= 1; d--) _shelf.Plays.Add(Play($"p{d}", 4, d, ReplayEnd.Left, d));
        OpenMenu();
        OpenReplays();
        var newer = At("newer").Require<Button>();
        var older = At("older").Require<Button>();
        Assert.Equal("20 Dec 18:15 · Left · 0:20", Row(0));
        Assert.False(newer.Interactable);
        Assert.True(older.Interactable);

        Tap(Key.PageDown);
        Assert.Equal("14 Dec 18:15 · Left · 0:14", Row(0));
        Assert.Equal("20 plays · 7–12 shown · wheel or Page Up / Page Down", At("status").Require<Text>().Value);
        older.Click();
        older.Click();
        // The last page holds two; pressing on past it stays there.
        older.Click();
        Assert.Equal("2 Dec 18:15 · Left · 0:02", Row(0));
        Assert.Equal([true, true, false, false, false, false], Enumerable.Range(0, 6).Select(Shown));
        Assert.False(older.Interactable);
        At("row-1").Require<Button>().Click();
        Assert.Equal(["/replays/p1"], _shelf.Watched);

        // A page back from the last one lands on a whole page: the offset goes from 18 to 12,
        // which is day 8.
        Tap(Key.PageUp);
        Assert.Equal("8 Dec 18:15 · Left · 0:08", Row(0));

        // The wheel moves a row a notch, towards the older plays when turned towards the player; a touchpad's
        // fractions add up to whole notches.
        Wheel(-1f);
        Assert.Equal("7 Dec 18:15 · Left · 0:07", Row(0));
        // Half a notch moves nothing but is kept: with the next 2.5 it makes 3 rows towards the
        // newer plays, from day 7 to day 10.
        Wheel(0.5f);
        Assert.Equal("7 Dec 18:15 · Left · 0:07", Row(0));
        Wheel(2.5f);
        Assert.Equal("10 Dec 18:15 · Left · 0:10", Row(0));
    }

    /// <summary>
    /// Turns the wheel in the first frame and sets it to 0 in the second, so the same turn is not
    /// counted twice.
    /// </summary>
    private void Wheel(float notches)
    {
        int frame = 0;
        void Poll() => _host.Engine.Input.Wheel = frame++ == 0 ? notches : 0f;
        _host.BeforeFrame += Poll;
        _host.Step(2);
        _host.BeforeFrame -= Poll;
    }

    [Fact]
    public void The_job_picker_wraps_round_and_an_empty_job_says_so()
    {
        _shelf.Plays = [Play("a", 9, 5, ReplayEnd.Won, 61, ReplayCheck.Checking)];
        OpenMenu();
        OpenReplays();
        Assert.Equal("Job 10 · Timber", At("picker/job").Require<Text>().Value);
        Assert.Equal("Checking…", Mark(0));

        // Level 9 is the last job, so the next one is job 1, and going back from there returns to
        // job 10.
        At("picker/next-job").Require<Button>().Click();
        Assert.Equal("Job 1 · The harvest", At("picker/job").Require<Text>().Value);
        Assert.Equal("No plays of this job kept yet.", At("empty").Require<Text>().Value);
        Assert.False(Shown(0));
        At("picker/previous-job").Require<Button>().Click();
        Assert.Equal("", At("empty").Require<Text>().Value);
        Assert.True(Shown(0));
    }

    [Fact]
    public void A_check_that_lands_while_the_panel_is_open_shows_without_reopening()
    {
        _shelf.Plays = [Play("a", 2, 5, ReplayEnd.Won, 61, ReplayCheck.Checking)];
        OpenMenu();
        OpenReplays();
        Assert.Equal("Checking…", Mark(0));
        _shelf.Plays = [Play("a", 2, 5, ReplayEnd.Won, 61, ReplayCheck.Ok)];
        _host.Step();
        // The list has been replaced but `Changes` has not moved, so the old mark must still show.
        // Once it is raised, one frame is enough, and the only checked win becomes the best.
        Assert.Equal("Checking…", Mark(0));
        _shelf.Changes++;
        _host.Step();
        Assert.Equal("Best", Mark(0));
    }

    /// <summary>
    /// With an empty shelf the job picker stays; without a shelf the picker goes too, and the text
    /// explains where replays are kept.
    /// </summary>
    [Theory]
    [InlineData(true, "No plays kept yet. Every job you play is kept here: the last 20, and your best win of each job.")]
    [InlineData(false, "Replays are kept by the desktop game: play there to watch your runs again.")]
    public void With_nothing_to_list_the_panel_says_why(bool withShelf, string said)
    {
        OpenMenu(withShelf);
        OpenReplays();
        Assert.Equal(said, At("empty").Require<Text>().Value);
        Assert.False(Shown(0));
        Assert.Equal(withShelf, At("picker").ActiveInHierarchy);
    }

    [Fact]
    public void The_open_panel_allocates_nothing_per_frame()
    {
        for (int d = 20; d >= 1; d--) _shelf.Plays.Add(Play($"p{d}", 4, d, d % 2 == 0 ? ReplayEnd.Won : ReplayEnd.Lost, 60 + d, ReplayCheck.Ok));
        OpenMenu();
        OpenReplays();
        // These frames let first-time work finish before anything is measured.
        _host.Step(120);
        // The smaller of two windows of 300 frames is kept, so a single stray allocation in one of
        // them does not fail the test, while one made in every frame shows in both.
        long least = long.MaxValue;
        for (int window = 0; window < 2; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            _host.Step(300);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
