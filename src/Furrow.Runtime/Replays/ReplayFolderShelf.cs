using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Runtime.Replays;

/// <summary>
/// The Replays list and the best times of the desktop game, read from the replays folder. A worker thread of its
/// own reads the folder (at start, when asked, and when the folder changes) and checks each kept win, newest
/// first and one at a time, with <see cref="Check"/> (a child process in the game): the frame loop only copies
/// what the worker found. Results are kept in the folder's <see cref="ReplayChecks"/> sidecar.
/// </summary>
public sealed class ReplayFolderShelf : IReplayShelf, IDisposable
{
    /// <summary>Checks one replay file; the token stops it.</summary>
    public delegate CheckVerdict Checker(string path, CancellationToken stop, out string report);

    private static readonly TimeSpan FolderPoll = TimeSpan.FromSeconds(2);

    private readonly string? _folder;
    private readonly Action<string> _watch;
    private readonly Checker? _check;
    private readonly Action<string>? _log;
    private readonly object _gate = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly CancellationTokenSource _stop = new();
    // Files whose check gave no answer this run (the child could not start, timed out): not tried again until restart.
    private readonly HashSet<(string, long, ulong)> _unanswered = new();
    private List<KeptReplay> _kept = new();
    private ReplayChecks _checks = new();
    private KeptReplay? _checking;
    private bool _refresh = true;
    private int _changes;
    private Thread? _worker;

    /// <param name="folder">The replays folder; null keeps no replays (no home to keep them in).</param>
    /// <param name="watch">Plays a replay back (the window's playback).</param>
    /// <param name="check">Checks a replay away from this process; null checks none (no win then counts as a best time).</param>
    public ReplayFolderShelf(string? folder, Action<string> watch, Checker? check, Action<string>? log = null)
    {
        _folder = folder;
        _watch = watch;
        _check = check;
        _log = log;
    }

    /// <summary>The shelf of <paramref name="folder"/> checking with the game's own executable, registered with the engine and started.</summary>
    public static ReplayFolderShelf Install(Engine.Engine engine, string? folder, Action<string> watch, Action<string>? log = null)
    {
        var child = VerifyChild.OwnExecutable();
        if (child == null) log?.Invoke("replays: this game's executable was not found; kept wins are not checked");
        var shelf = new ReplayFolderShelf(folder, watch, child == null ? null : child.Run, log);
        engine.Services.Set<IReplayShelf>(shelf);
        engine.Services.Set<IBestTimes>(new VerifiedBestTimes(shelf, RecordsFile.Of(engine)));
        shelf.Start();
        return shelf;
    }

    public int Changes => Volatile.Read(ref _changes);

    public string? Folder => _folder;

    /// <summary>Starts the worker thread (below normal priority, a background thread).</summary>
    public void Start()
    {
        if (_worker != null || _folder == null) return;
        _worker = new Thread(Work) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "replay shelf" };
        _worker.Start();
    }

    public void Refresh()
    {
        lock (_gate) _refresh = true;
        _wake.Set();
    }

    public void Watch(string path) => _watch(path);

    public IReadOnlyList<ReplayListing> List()
    {
        lock (_gate)
        {
            var list = new List<ReplayListing>(_kept.Count);
            foreach (var k in _kept)
            {
                var h = k.Header;
                list.Add(new ReplayListing(k.Path, h.Level, DateTimeOffset.FromUnixTimeSeconds(h.StartedAt).LocalDateTime,
                    ToEnd(h.Outcome), h.Outcome == ReplayOutcome.Won ? h.DrivingSeconds : h.GameSeconds, CheckOf(k)));
            }
            return list;
        }
    }

    /// <summary>The fewest driving seconds of a checked win of <paramref name="level"/> (the earlier play on a tie), or null. Allocates nothing.</summary>
    public float? BestChecked(int level)
    {
        lock (_gate)
        {
            float? best = null;
            foreach (var k in _kept)
                if (k.Header.Level == level && k.Header.Outcome == ReplayOutcome.Won && _checks.Result(k) == true
                    && (best == null || k.Header.DrivingSeconds <= best))
                    best = k.Header.DrivingSeconds;
            return best;
        }
    }

    /// <summary>
    /// One pass of the worker on the calling thread: reads the folder if asked or changed, then checks every kept
    /// win with no result yet. Returns once nothing is left to check (or the shelf is being disposed).
    /// </summary>
    public void RunOnce()
    {
        if (_folder == null) return;
        bool read;
        lock (_gate) { read = _refresh; _refresh = false; }
        if (read) Scan();
        while (!_stop.IsCancellationRequested && NextToCheck() is { } next)
        {
            CheckVerdict verdict;
            string report;
            // A checker that throws gives no answer, and the file is not tried again this run.
            try { verdict = _check!(next.Path, _stop.Token, out report); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                verdict = CheckVerdict.NotChecked;
                report = $"{ex.GetType().Name}: {ex.Message}";
            }
            _log?.Invoke($"replay check of {next.Name}: {verdict} ({report})");
            lock (_gate)
            {
                _checking = null;
                if (verdict == CheckVerdict.NotChecked) _unanswered.Add((next.Name, next.Size, next.Hash));
                else _checks.Set(next, verdict == CheckVerdict.Ok);
                if (verdict != CheckVerdict.NotChecked) SaveChecks();
            }
            Interlocked.Increment(ref _changes);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _wake.Set();
        _worker?.Join(TimeSpan.FromSeconds(5));
    }

    private void Work()
    {
        DateTime seen = default;
        while (!_stop.IsCancellationRequested)
        {
            DateTime written = FolderWritten();
            if (written != seen) { seen = written; lock (_gate) _refresh = true; }
            // Whatever goes wrong here costs the list or a check, never the game: this thread's failure would end the process.
            try { RunOnce(); }
            catch (Exception ex)
            {
                lock (_gate) _checking = null;
                _log?.Invoke($"replays: {ex.GetType().Name}: {ex.Message}");
            }
            _wake.WaitOne(FolderPoll);
        }
    }

    private DateTime FolderWritten()
    {
        try { return Directory.Exists(_folder) ? Directory.GetLastWriteTimeUtc(_folder!) : default; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return default; }
    }

    private void Scan()
    {
        var kept = ReplayLibrary.Read(_folder, _log);
        var checks = ReplayChecks.Load(_folder!, _log);
        lock (_gate)
        {
            _kept = kept;
            _checks = checks;
        }
        Interlocked.Increment(ref _changes);
    }

    private KeptReplay? NextToCheck()
    {
        if (_check == null) return null;
        lock (_gate)
        {
            // Newest first: a play just saved is the one the player waits on.
            foreach (var k in _kept)
                if (k.Header.Outcome == ReplayOutcome.Won && _checks.Result(k) == null && !_unanswered.Contains((k.Name, k.Size, k.Hash)))
                {
                    _checking = k;
                    Interlocked.Increment(ref _changes);
                    return k;
                }
            return null;
        }
    }

    private void SaveChecks()
    {
        try { _checks.Save(_folder!, _kept); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Invoke("replays: the check results could not be saved: " + ex.Message);
        }
    }

    private ReplayCheck CheckOf(KeptReplay k) =>
        ReferenceEquals(k, _checking) ? ReplayCheck.Checking
        : _checks.Result(k) switch { true => ReplayCheck.Ok, false => ReplayCheck.Failed, null => ReplayCheck.Unknown };

    private static ReplayEnd ToEnd(ReplayOutcome o) => o switch
    {
        ReplayOutcome.Won => ReplayEnd.Won,
        ReplayOutcome.Lost => ReplayEnd.Lost,
        ReplayOutcome.Left => ReplayEnd.Left,
        _ => ReplayEnd.Unfinished,
    };
}
