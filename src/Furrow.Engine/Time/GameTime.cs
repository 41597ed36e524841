namespace Furrow.Engine;

/// <summary>
/// Frame time and clocks. Unscaled frame time is clamped to <see cref="MaxFrameTime"/>; scaled time is
/// unscaled × <see cref="TimeScale"/>, so a scale of 0 freezes every scaled clock and every wait.
/// </summary>
public sealed class GameTime
{
    public const float MaxFrameTime = 1f / 3f;
    private readonly Engine _engine;
    private float _timeScale = 1f;

    internal GameTime(Engine engine) => _engine = engine;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            if (_timeScale == value) return;
            _timeScale = value;
            _engine.Trace.TimeScale(value);
        }
    }

    /// <summary>Scaled seconds of this frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of this frame, after the clamp.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>The game clock: scaled seconds since the engine started (double, so long sessions stay exact).</summary>
    public double Clock { get; private set; }

    /// <summary>The game clock in single precision, as gameplay formulas use it.</summary>
    public float Time => (float)Clock;

    /// <summary>Real seconds since the engine started.</summary>
    public double UnscaledClock { get; private set; }

    /// <summary>Frames run so far; the current frame's number during a frame.</summary>
    public long Frame { get; private set; }

    /// <summary>Sets the clocks and the frame count (a re-run that must start where a recording started).</summary>
    internal void Restore(double clock, double unscaledClock, long frame)
    {
        Clock = clock;
        UnscaledClock = unscaledClock;
        Frame = frame;
    }

    internal void Advance(float unscaledSeconds)
    {
        if (float.IsNaN(unscaledSeconds) || unscaledSeconds < 0) unscaledSeconds = 0;
        UnscaledDeltaTime = MathF.Min(unscaledSeconds, MaxFrameTime);
        DeltaTime = UnscaledDeltaTime * _timeScale;
        Clock += DeltaTime;
        UnscaledClock += UnscaledDeltaTime;
        Frame++;
    }
}
