/*
 * Leaves the window tests with either Display or SkipReason set once the constructor returns. Only
 * a server started here is kept in _xvfb, so Dispose leaves a display found in the environment
 * running. Through WindowCollection, xUnit shares one instance among the test classes of the
 * "window" collection and runs those classes one after another.
 */
using System.Diagnostics;

namespace Furrow.Desktop.Tests.Support;

/// <summary>
/// The display the window tests use: $DISPLAY when set, otherwise an Xvfb started here on a free display
/// number (and stopped at the end). <see cref="SkipReason"/> says why there is none.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public XvfbDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) { Display = existing; return; }
        var xvfb = ToolPaths.Find("Xvfb");
        if (xvfb == null) { SkipReason = "Xvfb is not installed (apt-get install xvfb)"; return; }
        // The process id spreads the first try over 90 to 139, so test processes running together
        // seldom begin at the same number: id 1234 starts at 124.
        for (int n = 90 + Environment.ProcessId % 50; n < 400; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var info = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
            var p = Process.Start(info)!;
            p.ErrorDataReceived += (_, _) => { };
            // Both redirected pipes are drained, as Xvfb would block on a write once one filled
            // up.
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            // The socket file shows that the server is up; one that exited or ran out of time is
            // dropped and the next number tried.
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                _xvfb = p;
                Display = $":{n}";
                return;
            }
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        SkipReason = "no free display number for Xvfb";
    }

    public string? Display { get; }
    public string? SkipReason { get; }

    public void Dispose()
    {
        if (_xvfb == null) return;
        try { if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XvfbDisplay>
{
    public const string Name = "window";
}
