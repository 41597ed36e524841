using System.Diagnostics;
using System.Runtime.InteropServices;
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
        using var watch = Open();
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

    /// <summary>A left-handed mapping set while the watch runs: the device's button 3 is the left one, its button 1 is not.</summary>
    [XdotoolFact]
    public void The_players_button_mapping_decides_which_button_is_left()
    {
        Assert.True(display.Display != null, display.SkipReason);
        using var watch = Open();
        // Set after the watch is open: its connection keeps the server from resetting the mapping, and it has to follow the change.
        SetMapping([3, 2, 1]);
        try
        {
            Xdotool("mousedown", "1", "mouseup", "1", "mousedown", "1", "mouseup", "1", "click", "3");
            Assert.Equal(1, DrainFor(watch, TimeSpan.FromSeconds(2)));
        }
        finally { SetMapping([1, 2, 3]); }
    }

    /// <summary>The watch on the test display; a server busy with the window tests' games may refuse a connection for a moment.</summary>
    private X11ClickWatch Open()
    {
        for (int attempt = 0; ; attempt++)
        {
            if (X11ClickWatch.TryOpen(display.Display) is { } watch) return watch;
            Assert.True(attempt < 10, $"no watch on {display.Display} after {attempt + 1} attempts");
            Thread.Sleep(300);
        }
    }

    private void SetMapping(byte[] first)
    {
        nint d = XOpenDisplay(display.Display!);
        Assert.NotEqual(0, d);
        try
        {
            var map = new byte[32];
            int n = XGetPointerMapping(d, map, map.Length);
            first.CopyTo(map, 0);
            Assert.Equal(0, XSetPointerMapping(d, map, n)); // MappingSuccess
        }
        finally { XCloseDisplay(d); }
    }

    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] private static extern int XGetPointerMapping(nint display, byte[] map, int count);
    [DllImport("libX11.so.6")] private static extern int XSetPointerMapping(nint display, byte[] map, int count);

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
