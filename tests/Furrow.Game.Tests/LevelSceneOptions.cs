namespace Furrow.Game.Tests;

/// <summary>
/// What a <see cref="LevelScene"/> holds beyond the controller and its wiring. Read when the scene is built, so
/// the level tests may change them before their level starts.
/// </summary>
internal sealed class LevelSceneOptions
{
    /// <summary>
    /// The controller plays the level: it shows the camera, the tractor and the level sound when it hands over.
    /// False: it is wired but disabled, those are live from the first frame, and only the watchers and the crop counter act.
    /// </summary>
    public bool ControllerRuns { get; set; } = true;

    /// <summary>
    /// What the controller's level start and intro use: the stand-in menu, start points, the terrain, the intro's
    /// panels and markers, the trolley's loads and the walker of level 0.
    /// </summary>
    public bool Staging { get; set; } = true;

    /// <summary>The objective watchers on the two vehicles with their panels and markers, and the harvest HUD with the crop counter.</summary>
    public bool Objectives { get; set; }

    /// <summary>
    /// Level roots as the levels have them (their own child counts and first states, parts named "04-part").
    /// False: 31 numbered children of 5 in every root, all showing, each with a stopped animation controller, named
    /// by number alone ("04/02"); the harvester's header parts have stopped controllers too.
    /// </summary>
    public bool LevelParts { get; set; } = true;

    /// <summary>Started at once with this level (its root showing from the first frame), or null: a test calls <see cref="LevelScene.StartLevel"/>.</summary>
    public int? StartAt { get; set; }

    /// <summary>Entries in the level-root and start-point arrays (an 11th level root and start points when raised to 11).</summary>
    public int LevelRoots { get; set; } = GameState.LevelCount;
    public int StartPoints { get; set; } = GameState.LevelCount;
    public int TrolleyPoints { get; set; } = GameState.LevelCount;

    /// <summary>"walker mover", "walker animation" or "second animation": left out of level 0's children 1 and 2.</summary>
    public string? WithoutLevelZeroComponent { get; set; }

    /// <summary>Every trace event is kept in <see cref="LevelScene.Trace"/>.</summary>
    public bool Traced { get; set; } = true;

    /// <summary>An ad service that notes each call with the game clock is installed (<see cref="LevelScene.Ads"/>).</summary>
    public bool RecordAds { get; set; }

    /// <summary>The level tests' scene: the controller plays a level they start.</summary>
    public static LevelSceneOptions ControllerLevel() => new();

    /// <summary>The objective tests' scene, level <paramref name="level"/> started at once with the controller standing by.</summary>
    public static LevelSceneOptions ObjectiveLevel(int level, bool ads, bool traced) => new()
    {
        ControllerRuns = false,
        Staging = false,
        Objectives = true,
        LevelParts = false,
        StartAt = level,
        RecordAds = ads,
        Traced = traced,
    };
}
