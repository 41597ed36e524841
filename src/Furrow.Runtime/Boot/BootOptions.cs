namespace Furrow.Runtime.Boot;

/// <summary>How the game is started, whichever host runs it.</summary>
public sealed record BootOptions
{
    /// <summary>Open this level directly, as if its level button had been pressed and its loading had finished.</summary>
    public int? Level { get; init; }

    /// <summary>Run without the advertising service.</summary>
    public bool NoAds { get; init; }

    public bool Autoplay { get; init; }
    /// <summary>With <see cref="Autoplay"/>: the guided bot (it plays from the screen alone) instead of the full one.</summary>
    public bool AutoplayGuided { get; init; }
    public bool Debug { get; init; }
    public bool Headless { get; init; }

    /// <summary>The scene to open first (default: the splash scene, or the level scene with <see cref="Level"/>).</summary>
    public string? StartScene { get; init; }
}
