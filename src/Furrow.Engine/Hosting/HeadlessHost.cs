namespace Furrow.Engine;

/// <summary>
/// Runs the game without a window at exactly 60 frames per game second, as fast as the CPU allows.
/// Tests and tools drive it frame by frame, for a span of game time, or until a condition holds.
/// </summary>
public sealed class HeadlessHost
{
    public const int FramesPerSecond = 60;
    public const float FrameTime = 1f / FramesPerSecond;

    public HeadlessHost(EngineOptions? options = null) => Engine = new Engine(options);

    public Engine Engine { get; }

    /// <summary>Called before each frame, after input is reset for the frame (scripted input goes here).</summary>
    public event Action? BeforeFrame;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Input.BeginFrame();
            BeforeFrame?.Invoke();
            Engine.RunFrame(FrameTime);
        }
    }

    /// <summary>Runs whole frames covering <paramref name="seconds"/> of real time (game time follows the time scale).</summary>
    public void RunSeconds(double seconds) => Step((int)Math.Round(seconds * FramesPerSecond));

    /// <summary>Steps until <paramref name="condition"/> holds after a frame; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Step();
            if (condition()) return true;
        }
        return false;
    }
}
