/*
 * Runs the game harness as a child process against a private sound server and judges the result
 * from outside. PulseServer prepares the folder, environment and null sink, and its Env must go to
 * every child that should reach that server. One test records the sink's monitor during a tone and
 * measures its loudness with sox; the other relies on the harness's own exit code. Start is for
 * processes that stay up until Stop, and Tool for those that finish by themselves.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Furrow.Desktop.Tests.Support;

namespace Furrow.Desktop.Tests;

/// <summary>Sound really leaves the game: a private PulseAudio with a null sink records what the window plays.</summary>
[Collection(WindowCollection.Name)]
public sealed class AudioPlaybackTests(XvfbDisplay display)
{
    [AudioFact]
    public void A_playing_clip_reaches_the_sound_server()
    {
        Assert.True(display.Display != null, display.SkipReason);
        using var pulse = new PulseServer(WindowSmokeTests.Env(display.Display!));
        var raw = Path.Combine(pulse.Folder, "rec.raw");
        // Recording begins before the game does, so the tone is not missed. Whatever is played
        // into the null sink can be read from its monitor.
        var recorder = Start("parec", ["--device=ci_null.monitor", "--format=s16le", "--channels=2", "--rate=44100", "--file-format=raw", raw], pulse.Env, pulse.Folder);
        try
        {
            var run = ChildProcess.Harness(["--tone", "--seconds", "3"], pulse.Env, TimeSpan.FromSeconds(90));
            // Stopping the recorder in the finally block ends it even when this fails, and before
            // the recording is read.
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        }
        finally { Stop(recorder); }

        // At four bytes a frame, 44,100 bytes are only a quarter of a second, far less than the
        // three seconds asked for.
        Assert.True(new FileInfo(raw).Length > 44100, "almost nothing was recorded");
        var wav = Path.Combine(pulse.Folder, "rec.wav");
        // Raw samples carry no header, so these options must repeat the format given to parec.
        Assert.Equal(0, Tool("sox", ["-t", "raw", "-r", "44100", "-e", "signed", "-b", "16", "-c", "2", raw, wav], pulse.Env).ExitCode);
        var stat = Tool("sox", [wav, "-n", "stat"], pulse.Env);
        // Sox prints its statistics on standard error, not standard output.
        var rms = Regex.Match(stat.Stderr, @"RMS\s+amplitude:\s+([0-9.eE+-]+)");
        Assert.True(rms.Success, "no RMS in sox output:\n" + stat.Stderr);
        double amplitude = double.Parse(rms.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(amplitude > 0.02, $"the recording is silent (RMS {amplitude})");
    }

    [AudioFact]
    public void Playback_states_follow_the_device()
    {
        using var pulse = new PulseServer(WindowSmokeTests.Env(display.Display ?? ":0"));
        var run = ChildProcess.Harness(["--audio-semantics"], pulse.Env, TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
    }

    /// <summary>A private PulseAudio with a null sink as the default, in a folder of its own.</summary>
    private sealed class PulseServer : IDisposable
    {
        private readonly Process _server;
        /// <summary>
        /// Field initialisers run before the constructor body, so Folder is already usable there.
        /// </summary>
        private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("furrow-audio-");

        public PulseServer(Dictionary<string, string?> env)
        {
            // The caller's dictionary is changed in place, not copied, and then handed on through
            // Env.
            Env = env;
            env["PULSE_RUNTIME_PATH"] = Path.Combine(Folder, "run");
            env["PULSE_STATE_PATH"] = Path.Combine(Folder, "state");
            env["PULSE_SERVER"] = "unix:" + Path.Combine(Folder, "run", "native");
            env["HOME"] = Folder;
            // Kept in the foreground so that this process handle is the server itself and Stop can
            // end it; the idle setting keeps it up while nobody is connected.
            _server = Start("pulseaudio", ["--daemonize=no", "--exit-idle-time=-1", "--system=false", "--disallow-exit"], env, Folder);
            var deadline = DateTime.UtcNow.AddSeconds(15);
            // The server needs time to open its socket, so it is polled until pactl gets an
            // answer. An early exit fails at once instead of using up the 15 seconds.
            while (Tool("pactl", ["info"], env).ExitCode != 0)
            {
                Assert.False(_server.HasExited, "pulseaudio stopped at start");
                Assert.True(DateTime.UtcNow < deadline, "pulseaudio did not come up");
                Thread.Sleep(100);
            }
            Assert.Equal(0, Tool("pactl", ["load-module", "module-null-sink", "sink_name=ci_null"], env).ExitCode);
            // The sink has to be loaded before it can be made the default.
            Assert.Equal(0, Tool("pactl", ["set-default-sink", "ci_null"], env).ExitCode);
        }

        public Dictionary<string, string?> Env { get; }
        public string Folder => _dir.FullName;

        public void Dispose()
        {
            // The server goes first, as it keeps its runtime files in the folder.
            Stop(_server);
            try { _dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    private static Process Start(string tool, string[] args, Dictionary<string, string?> env, string cwd)
    {
        var info = new ProcessStartInfo(ToolPaths.Find(tool)!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = cwd };
        foreach (var a in args) info.ArgumentList.Add(a);
        // A null value removes a variable that would otherwise be inherited from the test process.
        foreach (var (k, v) in env) { if (v == null) info.Environment.Remove(k); else info.Environment[k] = v; }
        var p = Process.Start(info)!;
        // Output is read and thrown away, because a child blocks once a redirected pipe that
        // nobody reads is full.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static ChildProcess.Result Tool(string tool, string[] args, Dictionary<string, string?> env) =>
        ChildProcess.Run(ToolPaths.Find(tool)!, args, env, TimeSpan.FromSeconds(30));

    private static void Stop(Process? p)
    {
        if (p == null) return;
        // The process may exit between the check and the kill. The exception is swallowed so that
        // Dispose still runs, and the wait is limited to five seconds.
        try { if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        p.Dispose();
    }
}
