namespace Furrow.Game;

/// <summary>The advertising service: three banners shown or hidden, and full-screen interstitials.</summary>
public interface IAdService
{
    void ShowTopLeftBanner();
    void HideTopLeftBanner();
    void ShowTopRightBanner();
    void HideTopRightBanner();
    void ShowRectangleBanner();
    void HideRectangleBanner();
    void ShowInterstitial();
}
