namespace Furrow.Desktop;

/// <summary>What the command line asks of the window host.</summary>
public sealed record DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool NoVsync { get; init; }

    /// <summary>With a path: render <see cref="ScreenshotFrames"/> frames, save a PNG there and exit.</summary>
    public string? ScreenshotPath { get; init; }
    public int ScreenshotFrames { get; init; } = 120;

    /// <summary>Stop after this many frames (0: run until the window closes).</summary>
    public int MaxFrames { get; init; }

    /// <summary>Run each frame with this fixed time step instead of the real clock (deterministic captures).</summary>
    public float? FixedFrameTime { get; init; }
}
