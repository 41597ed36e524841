using System.Buffers;
using System.Text.Json;

namespace Furrow.Engine;

// Persistence: one JSON file, replaced atomically: temp file beside it, fsync, rename, then fsync of the
// folder, so the rename itself survives a power cut. Changes are batched: the frame thread takes a
// snapshot when a batch is due and a pool thread writes it; Flush writes on the calling thread. An
// in-memory store has no file and Tick/Flush only clear the flag. A damaged file is kept aside as
// *.corrupt (the newest) and *.corrupt.1 … .4 before anything replaces it.
public sealed partial class PreferenceStore
{
    /// <summary>How long after the first unsaved change a batch is written (real seconds).</summary>
    internal const double BatchDelay = 0.5;

    /// <summary>Set-aside copies of damaged files kept: *.corrupt and *.corrupt.1 to .4.</summary>
    internal const int KeptCopies = 5;

    private string? _path;
    private string? _folder;
    private string? _tempPath;
    private string? _corruptPath;
    private Action<string>? _log;
    private IFileSystem _fs = DiskFileSystem.Instance;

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
    private bool _folderSyncFailureLogged;
    private int _writesCompleted;
    // The path is not a regular file (a folder, a FIFO, a device, a dangling link): not ours to replace.
    private bool _writesOff;
    // A damaged original that no copy holds yet: no write may replace it until one does. Null bytes: it could not even be read.
    private bool _copyOwed;
    private byte[]? _owedBytes;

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
    /// defaults. A damaged file keeps every entry that can still be read, and the original is kept beside
    /// it as <c>*.corrupt</c> (older copies as <c>*.corrupt.1</c> to <c>.4</c>); a file with nothing usable
    /// gives defaults and is moved there. A path that is not a regular file is left alone and the values
    /// stay in memory. <see cref="LoadReport"/> says what happened. Never throws for file trouble: it is
    /// logged in one line and the game plays on. <paramref name="log"/> may be called from the writer thread.
    /// </summary>
    public static PreferenceStore Open(string filePath, Action<string>? log = null) => Open(filePath, log, DiskFileSystem.Instance);

    internal static PreferenceStore Open(string filePath, Action<string>? log, IFileSystem fs)
    {
        var store = new PreferenceStore { _log = log, _fs = fs };
        string full;
        try { full = System.IO.Path.GetFullPath(filePath); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            log?.Invoke($"preferences: unusable path '{filePath}' ({ex.Message}); values stay in memory");
            return store;
        }
        store._path = full;
        store._folder = System.IO.Path.GetDirectoryName(full)!;
        store._tempPath = full + ".tmp";
        store._corruptPath = full + ".corrupt";
        store.LoadReport.FilePath = full;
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
            if (_writesOff) { _lastWriteFailed = true; return; }
            try
            {
                if (_copyOwed) KeepOwedCopy();
                _buffer.ResetWrittenCount();
                if (_json == null) _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
                else _json.Reset(_buffer);
                PreferenceFile.Write(_json, s.Ints, s.Floats);
                _buffer.Write("\n"u8);
                _fs.WriteSynced(_tempPath!, _buffer.WrittenSpan);
                _fs.Rename(_tempPath!, _path!);
            }
            catch (Exception ex)
            {
                // Never fatal: the values stay in memory and the next Flush tries again.
                _lastWriteFailed = true;
                TryDelete(_tempPath!);
                if (!_writeFailureLogged)
                {
                    _writeFailureLogged = true;
                    Log($"preferences: cannot write {_path} ({ex.GetType().Name}: {ex.Message}); values stay in memory");
                }
                return;
            }
            // The new file is in place; syncing its folder makes the rename survive a power cut.
            SyncFolder();
            _writtenGeneration = s.Generation;
            _lastWriteFailed = false;
            _writeFailureLogged = false;
            _writesCompleted++;
        }
    }

    private void SyncFolder()
    {
        try { _fs.SyncFolder(_folder!); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (_folderSyncFailureLogged) return;
            _folderSyncFailureLogged = true;
            Log($"preferences: saved {_path}, but {ex.Message}; a power cut could still lose the save");
        }
    }

    private void PrepareFolder()
    {
        try
        {
            _fs.CreateFolder(_folder!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _writeFailureLogged = true;
            Log($"preferences: cannot create the folder of {_path} ({ex.Message}); values stay in memory");
            return;
        }
        // A writer killed between creating and renaming its temp file leaves it behind.
        TryDelete(_tempPath!);
        TryDelete(_corruptPath + ".tmp");
    }

    private void Load()
    {
        var read = _fs.Read(_path!, PreferenceFile.MaxBytes);
        switch (read.Status)
        {
            case FileReadStatus.Missing:
                return;
            case FileReadStatus.NotRegular:
                // Not ours to move or replace, and nothing could be written there: said here once.
                _writesOff = true;
                _writeFailureLogged = true;
                LoadReport.Outcome = PreferenceLoadOutcome.NotAFile;
                LoadReport.Problem = read.Reason;
                Log($"preferences: {read.Line}; starting with defaults, values stay in memory");
                return;
            case FileReadStatus.TooLarge:
            case FileReadStatus.Unreadable:
                SetAside(read.Line, read.Reason, null);
                return;
        }

        byte[] bytes = read.Bytes!;
        if (bytes.Length == 0)
        {
            // Nothing to keep: an empty copy helps no one. The next save writes a sound file in its place.
            LoadReport.Outcome = PreferenceLoadOutcome.Reset;
            LoadReport.Problem = "the file is empty";
            Log($"preferences: {_path} is empty; starting with defaults");
            _dirty = true;
            return;
        }

        var dropped = new List<string>();
        var outcome = PreferenceFile.Parse(bytes, _ints, _floats, dropped, out string problem);
        if (outcome == PreferenceFile.Outcome.Rejected)
        {
            _ints.Clear();
            _floats.Clear();
            SetAside($"{_path}: {problem}", problem, bytes);
        }
        else if (outcome == PreferenceFile.Outcome.Damaged)
        {
            LoadReport.Outcome = PreferenceLoadOutcome.Salvaged;
            LoadReport.Problem = problem;
            foreach (var key in dropped) LoadReport.AddReset(key);
            string kept;
            if (TryKeepCopy(bytes, out string? why))
            {
                LoadReport.KeptCopy = _corruptPath;
                kept = $", the original kept as {_corruptPath}";
            }
            else
            {
                // Owed: the original stays in place until a copy of it exists.
                _copyOwed = true;
                _owedBytes = bytes;
                kept = $", the original could not be copied aside ({why}) and stays as it is until it can be";
            }
            Log($"preferences: {_path}: {problem}; the other values are kept{kept}");
            _dirty = true; // rewrite the file without the bad entries
        }
    }

    /// <summary>Moves an unusable file aside as the newest *.corrupt and logs one line naming the problem.</summary>
    private void SetAside(string problemLine, string problem, byte[]? bytes)
    {
        LoadReport.Outcome = PreferenceLoadOutcome.Reset;
        LoadReport.Problem = problem;
        string what;
        try
        {
            ShiftCopies();
            _fs.Rename(_path!, _corruptPath!);
            SyncFolder();
            LoadReport.KeptCopy = _corruptPath;
            what = $"moved to {_corruptPath}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _copyOwed = true;
            _owedBytes = bytes;
            what = $"could not be moved aside ({ex.Message}) and stays as it is";
        }
        Log($"preferences: {problemLine}; starting with defaults, the file {what}");
    }

    /// <summary>Writes a copy of <paramref name="bytes"/> as the newest *.corrupt: first in full to a temp file, so a full disk leaves no empty copy.</summary>
    private bool TryKeepCopy(byte[] bytes, out string? why)
    {
        string temp = _corruptPath + ".tmp";
        try
        {
            _fs.WriteSynced(temp, bytes);
            ShiftCopies();
            _fs.Rename(temp, _corruptPath!);
            SyncFolder();
            why = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            why = ex.Message;
            return false;
        }
    }

    /// <summary>Before the first write over a damaged original: keep it aside, or fail the write so it stays.</summary>
    private void KeepOwedCopy()
    {
        if (_owedBytes == null)
        {
            // Unreadable and unmovable: there is no way to keep it, so it is not replaced either.
            throw new IOException("the damaged file there could not be kept aside, so it is not replaced");
        }
        if (!TryKeepCopy(_owedBytes, out string? why)) throw new IOException($"the damaged file there could not be copied aside first ({why})");
        _copyOwed = false;
        _owedBytes = null;
        LoadReport.KeptCopy = _corruptPath;
    }

    /// <summary>Makes room for a newest copy: the oldest of <see cref="KeptCopies"/> goes, the others move up one number.</summary>
    private void ShiftCopies()
    {
        _fs.Delete(CopyName(KeptCopies - 1));
        for (int n = KeptCopies - 2; n >= 0; n--)
            if (_fs.Exists(CopyName(n))) _fs.Rename(CopyName(n), CopyName(n + 1));
    }

    private string CopyName(int n) => n == 0 ? _corruptPath! : _corruptPath + "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void TryDelete(string path)
    {
        try { _fs.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private void Log(string line) => _log?.Invoke(line);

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
