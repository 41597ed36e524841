using System.Diagnostics;
using Furrow.Desktop.Input;
using Furrow.Desktop.Tests.Support;

namespace Furrow.Desktop.Tests;

/// <summary>The second X connection that counts left-button presses: on where there is X, off quietly where not.</summary>
[Collection(WindowCollection.Name)]
public sealed class X11ClickWatchTests(XvfbDisplay display)
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(":4242")] // no server there
    [InlineData("nonsense\0:0")]
    public void Without_an_x_server_the_watch_is_off_at_once(string? name)
    {
        var time = Stopwatch.StartNew();
        Assert.Null(X11ClickWatch.TryOpen(name));
        Assert.True(time.Elapsed < TimeSpan.FromSeconds(5), $"took {time.Elapsed}");
    }

    [XdotoolFact]
    public void Each_left_press_is_counted_once_other_buttons_not_and_draining_allocates_nothing()
    {
        Assert.True(display.Display != null, display.SkipReason);
        using var watch = X11ClickWatch.TryOpen(display.Display);
        Assert.NotNull(watch);
        Assert.Equal(0, watch.Drain());

        Xdotool("mousedown", "1", "mouseup", "1", "mousedown", "1", "mouseup", "1", "click", "3", "click", "4");
        Assert.Equal(2, DrainFor(watch, TimeSpan.FromSeconds(2)));

        watch.Drain();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) watch.Drain();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        watch.Dispose();
        Assert.Equal(0, watch.Drain()); // closed: nothing, and no crash
    }

    private static int DrainFor(X11ClickWatch watch, TimeSpan time)
    {
        int presses = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < time)
        {
            presses += watch.Drain();
            Thread.Sleep(10);
        }
        return presses;
    }

    private void Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo(ToolPaths.Find("xdotool")!) { UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display.Display;
        using var p = Process.Start(info)!;
        Assert.True(p.WaitForExit(10_000) && p.ExitCode == 0, "xdotool failed");
    }
}
