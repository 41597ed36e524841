using System.Diagnostics;
using System.Reflection;
using Furrow.Content.Sound;
using Furrow.Runtime.Replays;

namespace Furrow.Desktop.Audio;

/// <summary>
/// A first run's sounds made in a child process of the game's own executable (<c>furrow render-sounds FOLDER</c>),
/// so the render's working set never adds to the game's: the game reads each clip from the cache as the child
/// reports it stored ("ready NAME" on its output). The child ends with the game: it is killed when this is
/// disposed, and it stops by itself when its input closes, which the system does when the game dies. A child that
/// cannot start or ends early costs one line on stderr; the clips it did not deliver are made in the game.
/// </summary>
internal sealed class SoundRenderChild : ICacheFiller, IDisposable
{
    public const string Command = "render-sounds";
    private const string ReadyPrefix = "ready ";

    private readonly Process _process;
    private readonly HashSet<string> _ready = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly Action<string> _log;
    private bool _ended;
    private volatile bool _stopping;

    private SoundRenderChild(Process process, Action<string> log)
    {
        _process = process;
        _log = log;
        var stderr = process.StandardError.ReadToEndAsync(CancellationToken.None);
        new Thread(() => ReadReports(stderr)) { IsBackground = true, Name = "sound render reports" }.Start();
    }

    /// <summary>
    /// The child for the clips missing from <paramref name="cache"/>, started; null when none is missing, when there is
    /// no cache, when this process is not the game's own executable (tests, tools), or when it could not start.
    /// </summary>
    public static SoundRenderChild? StartIfNeeded(SoundCache? cache, Action<string> log)
    {
        if (cache is null || SoundBank.MissingFrom(cache).Count == 0 || OwnProgram() is not { } own) return null;
        return Start(own.Program, own.LeadingArguments, cache.Directory, log);
    }

    /// <summary>Starts <paramref name="program"/> with the render command; null (and one line to <paramref name="log"/>) if it cannot start.</summary>
    internal static SoundRenderChild? Start(string program, IReadOnlyList<string> leadingArguments, string cacheFolder, Action<string> log)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in leadingArguments) start.ArgumentList.Add(a);
        start.ArgumentList.Add(Command);
        start.ArgumentList.Add(cacheFolder);
        try
        {
            var process = Process.Start(start) ?? throw new InvalidOperationException("no process");
            return new SoundRenderChild(process, log);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log($"furrow: the sounds are made in the game: {program} could not be started ({ex.Message})");
            return null;
        }
    }

    /// <summary>The process id of the child, for tests.</summary>
    internal int ProcessId => _process.Id;

    public bool WaitFor(string name)
    {
        lock (_gate)
        {
            while (!_ready.Contains(name) && !_ended) Monitor.Wait(_gate);
            return _ready.Contains(name);
        }
    }

    /// <summary>Kills the child if it is still at work; its half-written file is a temporary one that no run reads.</summary>
    public void Dispose()
    {
        _stopping = true;
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        lock (_gate)
        {
            _ended = true;
            Monitor.PulseAll(_gate);
        }
    }

    private void ReadReports(Task<string> stderr)
    {
        int delivered = 0;
        try
        {
            while (_process.StandardOutput.ReadLine() is { } line)
            {
                if (!line.StartsWith(ReadyPrefix, StringComparison.Ordinal)) continue;
                lock (_gate)
                {
                    _ready.Add(line[ReadyPrefix.Length..]);
                    delivered = _ready.Count;
                    Monitor.PulseAll(_gate);
                }
            }
            _process.WaitForExit();
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException) { }
        // Said before the waiting clips are let go, so the line comes before the game's own renders.
        int code = _process.HasExited ? _process.ExitCode : -1;
        if (!_stopping && (code != 0 || delivered < SoundBank.EffectNames.Count + SoundBank.MusicNames.Count))
        {
            Task.WhenAny(stderr, Task.Delay(TimeSpan.FromSeconds(1))).Wait();
            string said = stderr.IsCompletedSuccessfully ? FirstLine(stderr.Result) : "";
            _log($"furrow: the sound render process ended early (exit {code}{(said.Length > 0 ? ": " + said : "")}); the rest are made in the game");
        }
        lock (_gate)
        {
            _ended = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// The child's side: fills the cache in <paramref name="cacheFolder"/>, one "ready NAME" line per clip stored,
    /// and stops at once when its input closes (the game has gone). 0 when every clip is cached, 1 otherwise.
    /// </summary>
    public static int RunChild(string cacheFolder, TextReader input, TextWriter output)
    {
        new Thread(() =>
        {
            try
            {
                while (input.Read() >= 0) { }
            }
            catch (IOException) { }
            // A clip being written stays a temporary file, which no run takes for a clip.
            Environment.Exit(3);
        })
        { IsBackground = true, Name = "parent watch" }.Start();
        return CacheFill.Run(new SoundCache(cacheFolder), name =>
        {
            output.WriteLine(ReadyPrefix + name);
            output.Flush();
        }) ? 0 : 1;
    }

    /// <summary>This process's executable when it is the game's own (not a test host that runs the game's code).</summary>
    private static VerifyChild? OwnProgram() =>
        Assembly.GetEntryAssembly() == typeof(SoundRenderChild).Assembly ? VerifyChild.OwnExecutable() : null;

    private static string FirstLine(string text)
    {
        foreach (var line in text.Split('\n'))
            if (line.Trim() is { Length: > 0 } l) return l;
        return "";
    }
}
