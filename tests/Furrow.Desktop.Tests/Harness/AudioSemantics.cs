using System.Diagnostics;
using Furrow.Desktop.Audio;
using Furrow.Desktop.Diagnostics;

/// <summary>
/// Checks the device backend's playback states against real time: a finished clip stops, a looping one
/// goes on, pause holds the position and resume continues from it, stop rewinds. Prints one line per
/// failure and exits 1 on any; exit 3 when there is no audio device.
/// </summary>
internal static class AudioSemantics
{
    public static int Run()
    {
        var backend = RaylibAudioBackend.TryCreate();
        if (backend == null) { Console.Error.WriteLine("no audio device"); return 3; }
        int failures = 0;
        void Check(bool ok, string what) { if (!ok) { failures++; Console.Error.WriteLine("FAIL " + what); } }

        var shortClip = CheckSounds.Tone(660f, 0.3, 44100);
        var loopClip = CheckSounds.Tone(330f, 0.25, 44100);
        int a = backend.CreateVoice(), b = backend.CreateVoice();

        // A fresh sound server takes a second or two to start pulling samples; wait for a first clip to drain.
        var warm = new Furrow.Engine.AudioClip("warm", new float[2 * 2205], 44100, 2);
        backend.Play(a, warm, loop: false, volume: 0f);
        var until = Stopwatch.StartNew();
        while (backend.IsPlaying(a) && until.Elapsed.TotalSeconds < 8) Pump(backend, 0.05);

        backend.Play(a, shortClip, loop: false, volume: 0.5f);
        Check(backend.IsPlaying(a), "a clip plays at once");
        backend.Play(b, loopClip, loop: true, volume: 0.5f);
        backend.PlayOneShot(b, shortClip, 0.5f);
        Pump(backend, 0.9);
        Check(!backend.IsPlaying(a), "a finished clip is not playing");
        Check(backend.IsPlaying(b), "a looping clip goes on past its end");

        backend.Pause(b);
        double at = backend.Position(b);
        Pump(backend, 0.3);
        Check(!backend.IsPlaying(b), "a paused voice is not playing");
        Check(Math.Abs(backend.Position(b) - at) < 1e-9, "the position holds while paused");
        backend.Resume(b);
        Check(backend.IsPlaying(b), "resume plays again");
        Pump(backend, 0.1);
        Check(backend.Position(b) > at || backend.Position(b) < 0.1, "resume continues from where it stopped");

        backend.SetVolume(b, 0.2f);
        backend.Stop(b);
        Check(!backend.IsPlaying(b) && backend.Position(b) == 0, "stop rewinds and ends the playback");
        Check(backend.Clock > 1.3, $"the clock keeps real time ({backend.Clock:0.00} s)");
        backend.ReleaseVoice(a);
        backend.ReleaseVoice(b);
        backend.Dispose();
        return failures == 0 ? 0 : 1;
    }

    private static void Pump(RaylibAudioBackend backend, double seconds)
    {
        var sw = Stopwatch.StartNew();
        double last = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(10);
            double now = sw.Elapsed.TotalSeconds;
            backend.Update((float)(now - last));
            last = now;
        }
    }
}
