/*
 * Checks how far the controller's scene start gets when one of its per-level arrays is too short
 * for the chosen level. The start works in a fixed order: level root, terrain copy, harvester,
 * trolley, tractor, then the intro. Each row gives the number of the last step reached, and the
 * test turns that number into expectations for every object involved.
 */
using System.Numerics;

namespace Furrow.Game.Tests.Level;

public sealed class SceneStartTests : LevelTestBase
{
    /// <summary>
    /// For example, level 10 with 11 roots but 10 start points shows its root (4) and copies the
    /// terrain (5), then fails on placing the harvester, so the row says 5. With 11 entries
    /// everywhere all steps finish, yet level 10 has no intro.
    /// </summary>
    public static TheoryData<int, int, int, int, int, bool> Starts => new()
    {
        // levelno, entries in levels / startposition / startpostrolly, steps done (4 root .. 8 tractor placed), intro started
        { 3, 10, 10, 10, 8, true },
        { 9, 10, 10, 10, 8, true },
        { 10, 11, 11, 11, 8, false },
        { 10, 10, 10, 10, 3, false },
        { 10, 11, 10, 11, 5, false },
        { 10, 11, 11, 10, 6, false },
        { -1, 10, 10, 10, 3, false },
    };

    /// <summary>The start stops at the first array without an entry for the level; earlier steps keep their effect.</summary>
    [Theory]
    [MemberData(nameof(Starts))]
    public void Scene_start_prepares_the_level_up_to_the_first_missing_entry(int level, int roots, int starts, int trolleyStarts,
        int stepsDone, bool intro)
    {
        // The sizes must be set before StartLevel, because the scene is built from them when it
        // loads.
        F.Options.LevelRoots = roots;
        F.Options.StartPoints = starts;
        F.Options.TrolleyPoints = trolleyStarts;
        // Starting from a stopped clock proves that the scene start itself sets the time scale to
        // 1, even when a later step fails.
        F.Engine.Time.TimeScale = 0f;
        F.StartLevel(level);

        Assert.Equal(1f, F.Engine.Time.TimeScale);
        Assert.Same(F.Gm, gamemanager.instac);
        Assert.Equal(["hide-top-left", "hide-top-right", "hide-rectangle"], Ads.Calls);

        Assert.Equal(stepsDone >= 4, F.Levels.Any(l => l.ActiveSelf));
        if (stepsDone >= 4) Assert.True(F.Levels[level].ActiveSelf);
        var terrains = F.Scene.Roots.Where(r => r.Name == "tarrain0").ToList();
        // The copy carries the same name as the source terrain, so a finished step 5 shows as two
        // roots called "tarrain0".
        Assert.Equal(stepsDone >= 5 ? 2 : 1, terrains.Count);
        Assert.All(terrains, t => Assert.Equal(F.Tarrain0.Transform.Position, t.Transform.Position));
        AssertPlaced(F.Hervester, stepsDone >= 6 ? F.Starts : null, level);
        AssertPlaced(F.Trolly, stepsDone >= 7 ? F.TrolleyStarts : null, level);
        // The tractor uses the same start points as the harvester; only the trolley has its own
        // array.
        AssertPlaced(F.Tractor, stepsDone >= 8 ? F.Starts : null, level);

        Assert.Equal(intro, F.Engine.Sequences.IsRunning(F.Gm, "levelscene"));
        Assert.Equal(stepsDone == 8 ? 0 : 1, F.Engine.Log.FailureCount);
        if (stepsDone < 8) Assert.True(F.Failed(nameof(IndexOutOfRangeException)));

        // The per-frame placement goes on after a failed start.
        F.Host.Step();
        Assert.Equal(F.Breakposition.Transform.Position, F.Handbreak.Transform.Position);
    }

    /// <summary>
    /// Null points mean the placing step was not reached, so the vehicle must still stand at the
    /// origin.
    /// </summary>
    private static void AssertPlaced(Furrow.Engine.GameObject vehicle, Furrow.Engine.GameObject[]? points, int level)
    {
        if (points == null) Assert.Equal(Vector3.Zero, vehicle.Transform.Position);
        else
        {
            Assert.Equal(points[level].Transform.Position, vehicle.Transform.Position);
            Assert.Equal(points[level].Transform.Rotation, vehicle.Transform.Rotation);
        }
    }
}
