/*
 * Checks that services belong to an engine and not to the process, by running two differently
 * configured levels in turn on one thread. Each engine gets its own level, ad option and control
 * scheme, both are stepped together, and then each is checked for its own values.
 */
using Furrow.Engine;
using Furrow.Game;
using Furrow.Runtime.Boot;
using Furrow.Vehicles;

namespace Furrow.Autoplay.Tests;

/// <summary>Two engines in one process keep their own services: ads, control scheme, driving registry, objective finder.</summary>
public class EngineIsolationTests
{
    [Fact]
    public void Two_engines_run_two_levels_side_by_side_without_seeing_each_others_services()
    {
        GameState.ResetProcessState();
        var a = new HeadlessHost();
        var b = new HeadlessHost();
        // The level index is process-wide by design: each level reads it as its scene starts.
        GameBootstrap.Configure(a.Engine, new BootOptions { Level = 2, Headless = true });
        // This step must come before b is configured: it starts a's scene while the shared index
        // is still 2, before b's options bring in 5.
        a.Step();
        GameBootstrap.Configure(b.Engine, new BootOptions { Level = 5, Headless = true, NoAds = true });
        b.Step();
        ControlScheme.Of(a.Engine).Select(ControlScheme.Tilt);
        ControlScheme.Of(b.Engine).Select(ControlScheme.SteeringWheel);

        // Alternating the steps gives state leaking from one engine a chance to show up in the
        // other.
        for (int i = 0; i < 60; i++) { a.Step(); b.Step(); }

        Assert.NotNull(a.Engine.Services.Find<IAdService>());
        Assert.Null(b.Engine.Services.Find<IAdService>());
        Assert.Null(b.Engine.Services.Find<HouseAdService>());
        Assert.Equal(ControlScheme.Tilt, ControlScheme.Of(a.Engine).Current);
        Assert.Equal(ControlScheme.SteeringWheel, ControlScheme.Of(b.Engine).Current);
        Assert.NotSame(DrivingRegistry.For(a.Engine), DrivingRegistry.For(b.Engine));
        Assert.NotSame(ObjectiveFinder.For(a.Engine), ObjectiveFinder.For(b.Engine));
        foreach (var (host, level) in new[] { (a, 2), (b, 5) })
        {
            var scene = host.Engine.Scenes.Active!;
            Assert.Equal(GameState.LevelScene, scene.Name);
            var manager = FindManager(scene);
            // Just the chosen entry may be active: for a, index 2 is on and indices 0, 1 and 3 are
            // off.
            for (int i = 0; i < manager.levels.Length; i++) Assert.Equal(i == level, manager.levels[i].ActiveSelf);
        }
        GameState.ResetProcessState();
    }

    /// <summary>
    /// Returns the first match, and throws if there is none, so a scene without a controller fails
    /// with a clear message.
    /// </summary>
    private static gamemanager FindManager(Scene scene)
    {
        foreach (var o in scene.AllObjects())
            if (o.GetComponent<gamemanager>() is { } m) return m;
        throw new InvalidOperationException("no level controller in the scene");
    }
}
