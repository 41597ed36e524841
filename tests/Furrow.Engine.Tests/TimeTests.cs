/*
 * Checks the engine's time: the clamp on a frame's length, and how the time scale affects the game
 * clock but not the unscaled one. The clamp is tested on a bare engine fed one frame, the scale on
 * a headless host with its fixed frame time.
 */
namespace Furrow.Engine.Tests;

public class TimeTests
{
    [Theory]
    [InlineData(0.1f, 0.1f)]
    [InlineData(1f / 3f, 1f / 3f)]
    [InlineData(0.5f, 1f / 3f)]
    [InlineData(10f, 1f / 3f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Frame_time_is_clamped_to_a_third_of_a_second(float given, float expected)
    {
        var engine = new Engine();
        // This is the engine's first frame, so the clock must equal the clamped value alone: 0.5
        // gives 1/3, and a negative or NaN time gives 0.
        engine.RunFrame(given);
        Assert.Equal(expected, engine.Time.UnscaledDeltaTime);
        Assert.Equal(expected, engine.Time.DeltaTime);
        Assert.Equal(expected, engine.Time.Clock, 1e-6);
    }

    [Fact]
    public void Time_scale_zero_freezes_the_game_clock_and_delta_time_but_not_real_time()
    {
        var host = new HeadlessHost();
        host.Step(30);
        double clock = host.Engine.Time.Clock;
        host.Engine.Time.TimeScale = 0f;
        host.Step(120);
        Assert.Equal(clock, host.Engine.Time.Clock);
        Assert.Equal(0f, host.Engine.Time.DeltaTime);
        // The 30 running and 120 frozen frames both count: 150 / 60 = 2.5 s.
        Assert.Equal(150 / 60.0, host.Engine.Time.UnscaledClock, 1e-4);

        host.Engine.Time.TimeScale = 1f;
        host.Step();
        Assert.Equal(HeadlessHost.FrameTime, host.Engine.Time.DeltaTime);
    }
}
