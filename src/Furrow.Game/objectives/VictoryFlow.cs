using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// The victory flow's steps, shared by the objective watcher and the crop counter: each owner starts its own
/// copy by name. The panel and the sound come from <see cref="Gameplay.instace"/>, read at the last step;
/// the owner only names the ad calls in the trace.
/// </summary>
public static class VictoryFlow
{
    /// <summary>The wait's line between a job's closing scene and the victory panel.</summary>
    public const string Wrapping = "Job done! Tidying up the yard…";

    /// <summary>Ad after 1 s; banners, victory sound, victory panel and <c>waitpnl</c> hidden after 2 s.</summary>
    public static IEnumerator<float> Run(Behaviour owner)
    {
        yield return 1f;
        AdSteps.ShowInterstitial(owner);
        yield return 1f;
        AdSteps.ShowRectangleBanner(owner);
        AdSteps.ShowTopLeftBanner(owner);
        AdSteps.ShowTopRightBanner(owner);
        var watcher = Gameplay.instace ?? throw new InvalidOperationException("no objective watcher has started");
        watcher.victorysound.SetActive(true);
        watcher.victorypanal.SetActive(true);
        RunningLevel.Controller.waitpnl.SetActive(false);
    }
}
