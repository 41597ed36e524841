namespace Furrow.Game.Tests.Objectives;

/// <summary>An advertising service that notes each call with the game clock at which it came.</summary>
internal sealed class RecordingAds(Func<double> clock) : IAdService
{
    public readonly List<(double Time, string Call)> Calls = new();

    private void Note(string call) => Calls.Add((clock(), call));

    public void ShowTopLeftBanner() => Note("top-left");
    public void HideTopLeftBanner() => Note("hide-top-left");
    public void ShowTopRightBanner() => Note("top-right");
    public void HideTopRightBanner() => Note("hide-top-right");
    public void ShowRectangleBanner() => Note("rectangle");
    public void HideRectangleBanner() => Note("hide-rectangle");
    public void ShowInterstitial() => Note("interstitial");
}
