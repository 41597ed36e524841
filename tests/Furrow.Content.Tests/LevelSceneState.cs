namespace Furrow.Content.Tests;

/// <summary>
/// Tests that load the level scene share the game's process-wide state (the running controller, the level
/// index): they run one at a time.
/// </summary>
[CollectionDefinition(Name)]
public sealed class LevelSceneState
{
    public const string Name = "level scene state";
}
