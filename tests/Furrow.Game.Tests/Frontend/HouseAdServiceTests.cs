namespace Furrow.Game.Tests.Frontend;

public class HouseAdServiceTests
{
    private readonly GameWorld _world = new();

    [Fact]
    public void The_card_can_be_closed_in_its_first_frame()
    {
        var ads = new HouseAdService();
        Assert.False(ads.CanClose);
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
        ads.Update(7.9f);
        Assert.Same(first, ads.TopLeftText);
        ads.Update(0.2f);
        Assert.NotEqual(first, ads.TopLeftText);
    }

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
        Assert.NotEqual(texts[0], texts[2]);
    }
}
