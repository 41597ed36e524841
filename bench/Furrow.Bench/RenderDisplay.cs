/*
 * Gives the render benchmark an X display to draw on and ends whatever server it started itself.
 * Open settles the outcome once: either Display is set, or it stays null and Reason says why. Only
 * a server started here is kept in _xvfb, so Dispose leaves a display taken from the environment
 * running.
 */
using System.Diagnostics;

namespace Furrow.Bench;

/// <summary>$DISPLAY when set, else an Xvfb of our own at 1280×720 on a free display number.</summary>
internal sealed class BenchDisplay : IDisposable
{
    private Process? _xvfb;

    public string? Display { get; private set; }
    public string Reason { get; private set; } = "";

    public static BenchDisplay Open()
    {
        var d = new BenchDisplay();
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) { d.Display = existing; return d; }
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Where(Path.IsPathFullyQualified).Select(p => Path.Combine(p, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb == null) { d.Reason = "no DISPLAY and no Xvfb (apt-get install xvfb)"; return d; }
        // Starting from the process id makes benches running side by side likely to try different
        // numbers first: id 1234 starts at 150 + 34 = 184.
        for (int n = 150 + Environment.ProcessId % 50; n < 400; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var info = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
            var p = Process.Start(info)!;
            // The redirected stderr has to be drained, or a full pipe would block the server; its
            // lines are dropped.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            // Waits at most 200 × 50 ms, about ten seconds, and stops early once the server exits
            // or its socket appears.
            for (int i = 0; i < 200 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) { d._xvfb = p; d.Display = $":{n}"; return d; }
            if (!p.HasExited) p.Kill();
        }
        d.Reason = "Xvfb did not start";
        return d;
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); }
        _xvfb.Dispose();
    }
}
