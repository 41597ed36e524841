using System.Buffers;
using System.Text.Json;

namespace Furrow.Engine;

// Persistence: one JSON file, replaced atomically (temp file beside it, fsync, rename). Changes are
// batched: the frame thread takes a snapshot when a batch is due and a pool thread writes it; Flush
// writes on the calling thread. An in-memory store has no file and Tick/Flush only clear the flag.
public sealed partial class PreferenceStore
{
    /// <summary>How long after the first unsaved change a batch is written (real seconds).</summary>
    internal const double BatchDelay = 0.5;

    private string? _path;
    private string? _tempPath;
    private string? _corruptPath;
    private Action<string>? _log;

    // Frame thread only.
    private double _writeDueAt = double.NaN;
    private long _generation;

    // Under _gate: the hand-over to the writer.
    private readonly Lock _gate = new();
    private readonly Stack<PendingWrite> _spare = new();
    private PendingWrite? _pending;
    private bool _writerQueued;
    private volatile bool _lastWriteFailed;

    // Under _fileLock: the file itself. One writer at a time; an older snapshot never replaces a newer one.
    private readonly Lock _fileLock = new();
    private readonly ArrayBufferWriter<byte> _buffer = new(2048);
    private Utf8JsonWriter? _json;
    private long _writtenGeneration;
    private bool _writeFailureLogged;
    private int _writesCompleted;

    private WriterWorkItem? _workItem;
    private int _batchesQueued;

    /// <summary>The backing file, or null for an in-memory store.</summary>
    public string? FilePath => _path;

    /// <summary>Files written since the store was opened (tests and benchmarks).</summary>
    internal int WritesCompleted => Volatile.Read(ref _writesCompleted);

    /// <summary>Snapshots handed to the background writer (a newer one replaces one not yet written).</summary>
    internal int BatchesQueued => _batchesQueued;

    /// <summary>
    /// Opens the store kept in <paramref name="filePath"/>, creating its folder. A missing file gives
    /// defaults; a corrupt or unreadable one gives defaults and is kept beside it as <c>*.corrupt</c>;
    /// entries of the wrong type are dropped and the rest kept. Never throws for file trouble: it is
    /// logged in one line and the game plays on with values in memory. <paramref name="log"/> may be
    /// called from the writer thread.
    /// </summary>
    public static PreferenceStore Open(string filePath, Action<string>? log = null)
    {
        var store = new PreferenceStore { _log = log };
        string full;
        try { full = System.IO.Path.GetFullPath(filePath); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            log?.Invoke($"preferences: unusable path '{filePath}' ({ex.Message}); values stay in memory");
            return store;
        }
        store._path = full;
        store._tempPath = full + ".tmp";
        store._corruptPath = full + ".corrupt";
        store.PrepareFolder();
        store.Load();
        return store;
    }

    /// <summary>
    /// The default file: <c>$XDG_CONFIG_HOME/furrow/preferences.json</c> when that variable is an absolute
    /// path, else <c>$HOME/.config/furrow/preferences.json</c>. Throws when no absolute home is known.
    /// </summary>
    public static string DefaultPath()
    {
        string? home = Environment.GetEnvironmentVariable("HOME");
        if (!IsAbsolute(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return DefaultPathFrom(Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"), home);
    }

    internal static string DefaultPathFrom(string? xdgConfigHome, string? home)
    {
        string config;
        if (IsAbsolute(xdgConfigHome)) config = xdgConfigHome!;
        else if (IsAbsolute(home)) config = System.IO.Path.Combine(home!, ".config");
        else throw new InvalidOperationException("no absolute home folder to keep preferences in");
        return System.IO.Path.Combine(config, "furrow", "preferences.json");
    }

    /// <summary>Opens the store at <see cref="DefaultPath"/>; with no usable home the values stay in memory.</summary>
    public static PreferenceStore OpenDefault(Action<string>? log = null)
    {
        string path;
        try { path = DefaultPath(); }
        catch (InvalidOperationException ex)
        {
            log?.Invoke($"preferences: {ex.Message}; values stay in memory");
            return InMemory();
        }
        return Open(path, log);
    }

    private static bool IsAbsolute(string? path) => !string.IsNullOrEmpty(path) && System.IO.Path.IsPathFullyQualified(path);

    /// <summary>Called once a frame with the real clock. Nothing changed: one branch. A batch is due
    /// <see cref="BatchDelay"/> after the first unsaved change; then the snapshot is handed to the writer.</summary>
    internal void Tick(double unscaledClock)
    {
        if (!_dirty) return;
        if (_path == null) { _dirty = false; return; }
        if (double.IsNaN(_writeDueAt)) { _writeDueAt = unscaledClock + BatchDelay; return; }
        if (unscaledClock < _writeDueAt) return;

        var snapshot = TakeSnapshot();
        _batchesQueued++;
        lock (_gate)
        {
            if (_pending != null) _spare.Push(_pending);
            _pending = snapshot;
            if (_writerQueued) return;
            _writerQueued = true;
        }
        _workItem ??= new WriterWorkItem(this);
        ThreadPool.UnsafeQueueUserWorkItem(_workItem, preferLocal: false);
    }

    /// <summary>Writes any unsaved change now, on this thread, and returns when it is on disk (scene loads, exit).</summary>
    public void Flush()
    {
        if (_path == null) { _dirty = false; return; }
        bool busy;
        lock (_gate)
        {
            busy = _writerQueued || _pending != null;
            if (_pending != null) { _spare.Push(_pending); _pending = null; }
        }
        // Memory always holds the newest state, so a fresh snapshot supersedes whatever the writer has.
        if (!_dirty && !busy && !_lastWriteFailed) return;
        var snapshot = TakeSnapshot();
        WriteSnapshot(snapshot);
        lock (_gate) _spare.Push(snapshot);
    }

    /// <summary>Waits until the background writer has nothing left to do (tests and benchmarks).</summary>
    internal bool WaitForWriter(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            lock (_gate) if (!_writerQueued && _pending == null) return true;
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(1);
        }
    }

    private PendingWrite TakeSnapshot()
    {
        PendingWrite s;
        lock (_gate) s = _spare.Count > 0 ? _spare.Pop() : new PendingWrite();
        s.Ints.Clear();
        foreach (var pair in _ints) s.Ints.Add(pair);
        s.Floats.Clear();
        foreach (var pair in _floats) s.Floats.Add(pair);
        s.Generation = ++_generation;
        _dirty = false;
        _writeDueAt = double.NaN;
        return s;
    }

    private void RunWriter()
    {
        while (true)
        {
            PendingWrite? s;
            lock (_gate)
            {
                s = _pending;
                _pending = null;
                if (s == null) { _writerQueued = false; return; }
            }
            WriteSnapshot(s);
            lock (_gate) _spare.Push(s);
        }
    }

    private void WriteSnapshot(PendingWrite s)
    {
        lock (_fileLock)
        {
            if (s.Generation <= _writtenGeneration) return;
            try
            {
                _buffer.ResetWrittenCount();
                if (_json == null) _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
                else _json.Reset(_buffer);
                PreferenceFile.Write(_json, s.Ints, s.Floats);
                _buffer.Write("\n"u8);
                using (var fs = new FileStream(_tempPath!, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
                {
                    fs.Write(_buffer.WrittenSpan);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(_tempPath!, _path!, overwrite: true);
            }
            catch (Exception ex)
            {
                // Never fatal: the values stay in memory and the next Flush tries again.
                _lastWriteFailed = true;
                TryDelete(_tempPath!);
                if (!_writeFailureLogged)
                {
                    _writeFailureLogged = true;
                    _log?.Invoke($"preferences: cannot write {_path} ({ex.GetType().Name}: {ex.Message}); values stay in memory");
                }
                return;
            }
            _writtenGeneration = s.Generation;
            _lastWriteFailed = false;
            _writeFailureLogged = false;
            _writesCompleted++;
        }
    }

    private void PrepareFolder()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(_path!)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _writeFailureLogged = true;
            _log?.Invoke($"preferences: cannot create the folder of {_path} ({ex.Message}); values stay in memory");
            return;
        }
        // A writer killed between creating and renaming its temp file leaves it behind.
        TryDelete(_tempPath!);
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (Directory.Exists(_path))
            {
                // Not ours to move: nothing can be written there either, and that is said here once.
                _writeFailureLogged = true;
                _log?.Invoke($"preferences: {_path} is a folder, not a file; starting with defaults, values stay in memory");
                return;
            }
            var info = new FileInfo(_path!);
            if (!info.Exists) return;
            if (info.Length > PreferenceFile.MaxBytes) { SetAside($"is {info.Length} bytes, too large"); return; }
            bytes = File.ReadAllBytes(_path!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetAside($"cannot be read ({ex.Message})");
            return;
        }

        var outcome = PreferenceFile.Parse(bytes, _ints, _floats, out string problem);
        if (outcome == PreferenceFile.Outcome.Rejected)
        {
            _ints.Clear();
            _floats.Clear();
            SetAside(problem);
        }
        else if (outcome == PreferenceFile.Outcome.EntriesDropped)
        {
            string kept = "";
            try { File.Copy(_path!, _corruptPath!, overwrite: true); kept = $", the original kept as {_corruptPath}"; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { kept = $", the original could not be copied aside ({ex.Message})"; }
            _log?.Invoke($"preferences: {_path}: {problem}; the other values are kept{kept}");
            _dirty = true; // rewrite the file without the bad entries
        }
    }

    /// <summary>Moves an unusable file beside itself as *.corrupt (only the newest is kept) and logs one line.</summary>
    private void SetAside(string problem)
    {
        string what;
        try
        {
            File.Move(_path!, _corruptPath!, overwrite: true);
            what = $"moved to {_corruptPath}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            what = $"could not be moved aside ({ex.Message})";
        }
        _log?.Invoke($"preferences: {_path} {problem}; starting with defaults, the file {what}");
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private sealed class PendingWrite
    {
        public readonly List<KeyValuePair<string, int>> Ints = new();
        public readonly List<KeyValuePair<string, float>> Floats = new();
        public long Generation;
    }

    private sealed class WriterWorkItem(PreferenceStore store) : IThreadPoolWorkItem
    {
        public void Execute() => store.RunWriter();
    }
}
