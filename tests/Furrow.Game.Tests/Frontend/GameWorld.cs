using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Tests.Frontend;

/// <summary>
/// A fresh process for one test: game state reset, recording platform services, a headless host
/// with the silent audio backend (it keeps time and counts one-shots), and helpers to build scenes.
/// </summary>
internal sealed class GameWorld
{
    /// <param name="recordSchemes">Keeps <see cref="SelectedSchemes"/> from the trace (which then allocates per event).</param>
    public GameWorld(PreferenceStore? prefs = null, bool recordSchemes = false)
    {
        GameState.ResetProcessState();
        Prefs = prefs ?? PreferenceStore.InMemory();
        var trace = new TraceWriter(null);
        if (recordSchemes)
            trace.Listener += e => { if (e.Kind == "scheme") SelectedSchemes.Add(int.Parse(e.ValueJson!, System.Globalization.CultureInfo.InvariantCulture)); };
        Host = new HeadlessHost(new EngineOptions { Audio = Audio, Host = Services, Prefs = Prefs, Trace = trace });
    }

    public HeadlessHost Host { get; }
    public Furrow.Engine.Engine Engine => Host.Engine;
    public PreferenceStore Prefs { get; }
    public SilentAudioBackend Audio { get; } = new();
    public RecordingHostServices Services { get; } = new();
    /// <summary>Every scheme selection the game made, in order.</summary>
    public List<int> SelectedSchemes { get; } = new();
    public double Clock => Engine.Time.Clock;

    public RecordingAds InstallAds()
    {
        var ads = new RecordingAds(() => Engine.Time.Clock);
        Engine.Services.Set<IAdService>(ads);
        return ads;
    }

    public void Register(string name, Func<Scene> build) => Engine.Scenes.Register(name, build);

    /// <summary>Registers and loads a one-root scene, then runs its first frame (starts and first per-frame calls).</summary>
    public GameObject LoadRoot(string sceneName, Func<GameObject> buildRoot, bool runFirstFrame = true)
    {
        Register(sceneName, () =>
        {
            var scene = new Scene(sceneName);
            scene.AddRoot(buildRoot());
            return scene;
        });
        Engine.Scenes.LoadNow(sceneName);
        if (runFirstFrame) Host.Step();
        return Engine.Scenes.Active!.Roots[0];
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; returns the game time it took from <paramref name="since"/>.</summary>
    public double RunUntil(Func<bool> condition, double since, double maxSeconds = 30)
    {
        Assert.True(Host.RunUntil(condition, (int)(maxSeconds * HeadlessHost.FramesPerSecond)), "condition never held");
        return Clock - since;
    }

    /// <summary>An event timed by frames happens in the first frame whose clock has reached the mark.</summary>
    public static void AssertAtMark(double expected, double actual) =>
        Assert.InRange(actual, expected - 1e-6, expected + HeadlessHost.FrameTime + 1e-6);

    public static GameObject Child(GameObject parent, string name, bool active = true)
    {
        var child = new GameObject(name);
        child.SetActive(active);
        parent.AddChild(child);
        return child;
    }

    public static AudioClip Clip(string name, double seconds, int rate = 100) =>
        new(name, new float[(int)Math.Round(seconds * rate)], rate, 1);

    public static void AssertSameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) > 1f - tolerance,
            $"expected {expected}, got {actual}");
}

internal sealed class RecordingAds(Func<double> clock) : IAdService
{
    public readonly List<(string Call, double At)> Calls = new();

    public string[] Names => Calls.Select(c => c.Call).ToArray();

    public void ShowTopLeftBanner() => Record("show-top-left");
    public void HideTopLeftBanner() => Record("hide-top-left");
    public void ShowTopRightBanner() => Record("show-top-right");
    public void HideTopRightBanner() => Record("hide-top-right");
    public void ShowRectangleBanner() => Record("show-rectangle");
    public void HideRectangleBanner() => Record("hide-rectangle");
    public void ShowInterstitial() => Record("interstitial");

    private void Record(string call) => Calls.Add((call, clock()));
}

internal sealed class RecordingHostServices : IHostServices
{
    public readonly List<string> Links = new();
    public int QuitRequests;
    public void OpenLink(string link) => Links.Add(link);
    public void Quit() => QuitRequests++;
}

