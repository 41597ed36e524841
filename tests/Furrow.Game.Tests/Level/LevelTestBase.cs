using Furrow.Engine;

namespace Furrow.Game.Tests.Level;

/// <summary>Checks at nominal times (and a frame offset from them), run in time order whatever order they were listed in.</summary>
internal sealed class Checkpoints(LevelScene fixture)
{
    private readonly List<(long Frame, int Order, Action Check)> _checks = new();

    public void At(double seconds, int frameOffset, Action check) =>
        _checks.Add((LevelScene.Frames(seconds) + frameOffset, _checks.Count, check));

    public void Run()
    {
        foreach (var (frame, _, check) in _checks.OrderBy(c => c.Frame).ThenBy(c => c.Order))
        {
            fixture.RunToFrame(frame);
            check();
        }
    }
}

/// <summary>An advertising service that records its calls in order.</summary>
internal sealed class RecordingAds : IAdService
{
    public readonly List<string> Calls = new();
    public void ShowTopLeftBanner() => Calls.Add("show-top-left");
    public void HideTopLeftBanner() => Calls.Add("hide-top-left");
    public void ShowTopRightBanner() => Calls.Add("show-top-right");
    public void HideTopRightBanner() => Calls.Add("hide-top-right");
    public void ShowRectangleBanner() => Calls.Add("show-rectangle");
    public void HideRectangleBanner() => Calls.Add("hide-rectangle");
    public void ShowInterstitial() => Calls.Add("interstitial");
}

/// <summary>Every level test starts from a fresh process state and a fresh scene.</summary>
public abstract class LevelTestBase
{
    internal readonly LevelScene F;
    internal readonly RecordingAds Ads = new();

    protected LevelTestBase()
    {
        F = new LevelScene(LevelSceneOptions.ControllerLevel());
        F.Engine.Services.Set<IAdService>(Ads);
    }

    /// <summary>Starts the level and stops its intro, for tests of what follows the hand-over.</summary>
    internal void StartWithoutIntro(int level)
    {
        F.StartLevel(level);
        F.Gm.StopSequence("levelscene");
    }
}
