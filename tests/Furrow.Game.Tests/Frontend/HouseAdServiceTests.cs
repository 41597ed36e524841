/*
 * Checks the in-game tip and teaser service: which banners and cards show, how their texts change,
 * and which levels they may name. Time moves only through the seconds passed to Update, and the
 * current level is read from the static Mainmanue.levelno, so tests set that before creating the
 * service. Level indexes count from 0 while the texts count from 1. The service works from plain
 * calls here, with no scene loaded and no frames run.
 */
namespace Furrow.Game.Tests.Frontend;

public class HouseAdServiceTests
{
    /// <summary>
    /// Never read in this class: it is here for its constructor, which resets the static game state
    /// before each case.
    /// </summary>
    private readonly GameWorld _world = new();

    [Fact]
    public void The_card_can_be_closed_in_its_first_frame()
    {
        var ads = new HouseAdService();
        Assert.False(ads.CanClose);
        // Closing with no card up must be harmless.
        ads.CloseInterstitial(); // nothing to close
        ads.ShowInterstitial();
        Assert.True(ads.InterstitialShowing);
        Assert.True(ads.CanClose);
        Assert.True(((Furrow.Engine.IInputOverlay)ads).HoldsInput);

        ads.CloseInterstitial();

        Assert.False(ads.InterstitialShowing);
        Assert.False(ads.CanClose);
        Assert.False(((Furrow.Engine.IInputOverlay)ads).HoldsInput);
    }

    [Fact]
    public void Banners_show_and_hide_on_their_own_and_their_texts_rotate_every_eight_seconds()
    {
        var ads = new HouseAdService();
        ads.ShowTopLeftBanner();
        ads.ShowRectangleBanner();
        ads.ShowTopRightBanner();
        ads.HideTopRightBanner();
        Assert.Equal((true, false, true), (ads.TopLeftVisible, ads.TopRightVisible, ads.RectangleVisible));

        string first = ads.TopLeftText;
        // 7.9 s stays short of the eight-second mark; the 0.2 s that follows brings the total to
        // 8.1 s and passes it.
        ads.Update(7.9f);
        Assert.Same(first, ads.TopLeftText);
        ads.Update(0.2f);
        Assert.NotEqual(first, ads.TopLeftText);
    }

    /// <summary>
    /// Indexes 0 and 9 stand for Level 1 and Level 10; -3 and 42 lie outside and must still give
    /// texts.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(-3)]
    [InlineData(42)]
    public void Every_text_is_there_for_any_level_index(int level)
    {
        Mainmanue.levelno = level;
        var ads = new HouseAdService();

        // Twelve rounds of eight seconds move the banners on each time, so the check sees many
        // texts of each list and not just the first.
        for (int shown = 0; shown < 12; shown++)
        {
            ads.ShowInterstitial();
            Assert.False(string.IsNullOrWhiteSpace(ads.InterstitialTitle));
            Assert.False(string.IsNullOrWhiteSpace(ads.InterstitialText));
            foreach (var text in new[] { ads.TopLeftText, ads.TopRightText, ads.RectangleTitle, ads.RectangleText })
                Assert.False(string.IsNullOrWhiteSpace(text));
            ads.Update(8f);
            ads.CloseInterstitial();
        }
    }

    [Fact]
    public void Cards_alternate_between_a_tip_and_a_teaser_of_the_next_level()
    {
        // Index 3 is Level 4, so the level coming up is Level 5.
        Mainmanue.levelno = 3;
        var ads = new HouseAdService();
        var titles = new List<string>();
        var texts = new List<string>();

        for (int shown = 0; shown < 4; shown++)
        {
            ads.ShowInterstitial();
            titles.Add(ads.InterstitialTitle);
            texts.Add(ads.InterstitialText);
            ads.Update(3f);
            ads.CloseInterstitial();
        }

        Assert.Equal(["Did you know?", "Coming up: Level 5", "Did you know?", "Coming up: Level 5"], titles);
        Assert.StartsWith("Level 5", texts[1]);
        // The tip moves on between cards: the first and the third are both tips but do not repeat.
        Assert.NotEqual(texts[0], texts[2]);
    }

    [Theory]
    [InlineData(1, false)] // only the first level open: no card names level 2
    [InlineData(2, true)]
    public void A_coming_up_card_names_only_an_open_level(int openLevels, bool teaserExpected)
    {
        Mainmanue.levelno = 0;
        // The predicate takes an index counted from 0. With one open level only index 0 passes,
        // and Level 2, at index 1, is refused.
        var ads = new HouseAdService(isOpen: level => level < openLevels);
        var titles = new List<string>();
        for (int shown = 0; shown < 8; shown++)
        {
            ads.ShowInterstitial();
            titles.Add(ads.InterstitialTitle);
            ads.CloseInterstitial();
        }
        Assert.Equal(teaserExpected, titles.Contains("Coming up: Level 2"));
        // Holds for both rows: whatever the number of open levels, a teaser may name only the
        // level right after the current one.
        Assert.DoesNotContain(titles, t => t.StartsWith("Coming up", StringComparison.Ordinal) && t != "Coming up: Level 2");
    }

    [Theory]
    [InlineData(1)] // only the level being played open: tips only
    [InlineData(3)]
    [InlineData(10)]
    public void The_rectangle_banner_teases_only_other_open_levels(int openLevels)
    {
        Mainmanue.levelno = 0;
        var ads = new HouseAdService(isOpen: level => level < openLevels);
        var seen = new HashSet<string>();
        // Collects what the banner says over twelve full rotation periods, as a single text could
        // not show which levels are left out.
        for (int i = 0; i < 12; i++)
        {
            seen.Add(ads.RectangleText);
            ads.Update(HouseAdService.BannerRotationSeconds);
        }
        for (int level = 1; level <= 10; level++)
        {
            // The comma after the number keeps "Level 1" from matching a text about Level 10.
            bool named = seen.Any(t => t.StartsWith($"Level {level},", StringComparison.Ordinal));
            // Level 1 is the one being played and must not be named. With three levels open,
            // exactly Levels 2 and 3 are expected.
            Assert.Equal(level - 1 < openLevels && level != 1, named);
        }
    }

    [Fact]
    public void With_tips_and_cards_off_nothing_shows_and_switching_back_on_shows_what_was_asked()
    {
        var settings = new GameSettings(Furrow.Engine.JsonObjectFile.InMemory());
        var ads = new HouseAdService(settings: settings);
        // Switched off after the service was created, so the service has to follow the setting as
        // it changes.
        settings.SetTipsAndCards(false);
        ads.ShowTopLeftBanner();
        ads.ShowRectangleBanner();
        ads.ShowInterstitial();
        Assert.Equal((false, false, false, false), (ads.TopLeftVisible, ads.TopRightVisible, ads.RectangleVisible, ads.InterstitialShowing));
        Assert.False(((Furrow.Engine.IInputOverlay)ads).HoldsInput);

        settings.SetTipsAndCards(true);
        Assert.Equal((true, true, false), (ads.TopLeftVisible, ads.RectangleVisible, ads.InterstitialShowing)); // a dropped card stays dropped
    }

    [Fact]
    public void No_house_text_says_tap()
    {
        // The word boundary stands only in front, so "tap", "Taps" and "tapping" are caught but
        // "stapler" is not.
        foreach (var text in AllTexts())
            Assert.DoesNotMatch(new System.Text.RegularExpressions.Regex(@"\btap", System.Text.RegularExpressions.RegexOptions.IgnoreCase), text);
    }

    private static IEnumerable<string> AllTexts()
    {
        // Reads the private static lists by reflection, so new entries are checked without
        // touching the test. Only string[] and string[][] fields are looked into; a new list has
        // to keep one of these shapes to be covered.
        foreach (var f in typeof(HouseAdService).GetFields(System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static))
        {
            if (f.GetValue(null) is string[] list) foreach (var t in list) yield return t;
            else if (f.GetValue(null) is string[][] lists) foreach (var l in lists) foreach (var t in l) yield return t;
        }
    }
}
