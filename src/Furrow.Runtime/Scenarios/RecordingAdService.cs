using Furrow.Game;

namespace Furrow.Runtime.Scenarios;

/// <summary>
/// Stands in front of the run's advertising service and writes down each call the game makes, by the names the
/// trace gives them, before passing it on. What the scenario's <c>ads:</c> expectation compares with.
/// </summary>
internal sealed class RecordingAdService(IAdService inner, List<string> calls) : IAdService
{
    public void ShowTopLeftBanner() { calls.Add("show-top-left"); inner.ShowTopLeftBanner(); }
    public void HideTopLeftBanner() { calls.Add("hide-top-left"); inner.HideTopLeftBanner(); }
    public void ShowTopRightBanner() { calls.Add("show-top-right"); inner.ShowTopRightBanner(); }
    public void HideTopRightBanner() { calls.Add("hide-top-right"); inner.HideTopRightBanner(); }
    public void ShowRectangleBanner() { calls.Add("show-rectangle"); inner.ShowRectangleBanner(); }
    public void HideRectangleBanner() { calls.Add("hide-rectangle"); inner.HideRectangleBanner(); }
    public void ShowInterstitial() { calls.Add("interstitial"); inner.ShowInterstitial(); }
}
