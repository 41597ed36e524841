using Furrow.Desktop.Replays;

namespace Furrow.Desktop.Tests;

/// <summary>The watching controls' time, written into a reused buffer without a string.</summary>
public sealed class PlaybackClockTests
{
    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(9, "0:09")]
    [InlineData(67, "1:07")]
    [InlineData(192, "3:12")]
    [InlineData(599, "9:59")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "1:00:00")]
    [InlineData(3725, "1:02:05")]
    [InlineData(36000 + 59, "10:00:59")]
    public void Seconds_read_as_minutes_and_seconds_and_hours_past_the_hour(int seconds, string expected)
    {
        var buffer = new byte[32];
        buffer.AsSpan().Fill((byte)'#');
        int end = PlaybackOverlay.WriteClock(buffer, 3, seconds);
        Assert.Equal(expected, System.Text.Encoding.ASCII.GetString(buffer, 3, end - 3));
        Assert.Equal((byte)'#', buffer[end]);
    }
}
