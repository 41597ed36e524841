using System.Globalization;
using Furrow.Engine;

namespace Furrow.Runtime.Replays;

/// <summary>
/// The replays folder (<c>$XDG_DATA_HOME/furrow/replays</c>): one file per level play, named by level, date and
/// time, written whole or not at all. After each save the folder is pruned to the last
/// <see cref="KeepLast"/> plays and the best winning play of each level.
/// </summary>
public static class ReplayStore
{
    public const int KeepLast = 20;
    public const string Extension = ".furrowreplay";

    /// <summary>The folder, or null with no absolute home to keep it in.</summary>
    public static string? DefaultFolder()
    {
        string? data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data) || !Path.IsPathFullyQualified(data))
        {
            string? home = Environment.GetEnvironmentVariable("HOME");
            if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home)) return null;
            data = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(data, "furrow", "replays");
    }

    /// <summary>"level3-2026-12-25-181502.furrowreplay": the level and the local date and time the play started.</summary>
    public static string FileName(Replay r) =>
        "level" + r.Level.ToString(CultureInfo.InvariantCulture) + "-"
        + DateTimeOffset.FromUnixTimeSeconds(r.StartedAt).ToLocalTime().ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture) + Extension;

    /// <summary>Saves <paramref name="r"/> in <paramref name="folder"/> under a fresh name and prunes; returns the path.</summary>
    public static string Save(string folder, Replay r)
    {
        Directory.CreateDirectory(folder);
        string name = FileName(r);
        string path = Path.Combine(folder, name);
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, Path.GetFileNameWithoutExtension(name) + "-" + n.ToString(CultureInfo.InvariantCulture) + Extension);
        WriteAtomic(path, ReplayFile.Encode(r));
        Prune(folder);
        return path;
    }

    /// <summary>Writes beside the target, syncs, renames over it and syncs the folder: a crash leaves the old file or the new one.</summary>
    public static void WriteAtomic(string path, byte[] bytes)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        string temp = Path.Combine(folder, "." + Path.GetFileName(full) + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        FolderSync.Sync(folder);
    }

    /// <summary>
    /// Deletes the plays <see cref="ToPrune"/> names, with what the checks sidecar says of each. Files that do not
    /// read as replays are left alone.
    /// </summary>
    public static void Prune(string folder)
    {
        var kept = new List<(string Name, Replay Header)>();
        var checks = ReplayChecks.Load(folder);
        var results = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var path in Directory.GetFiles(folder, "*" + Extension))
        {
            if (ReplayLibrary.ReadOne(path) is not { } play) continue;
            kept.Add((path, play.Header));
            if (checks.Result(play) is { } ok) results[path] = ok;
        }
        foreach (var path in ToPrune(kept, path => results.TryGetValue(path, out var ok) ? ok : null))
        {
            try { File.Delete(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Of the plays given (name and header), the ones to delete: all but the <see cref="KeepLast"/> latest (by start
    /// time, then name) and the best win of each level (fewest game seconds, the earlier play on a tie). With
    /// <paramref name="checkedOk"/> (true: the play re-ran as recorded, false: it did not, null: not checked yet),
    /// the best is the best checked win; a faster win not checked yet is kept beside it, and one that failed its
    /// check is never kept for its time.
    /// </summary>
    public static List<string> ToPrune(IReadOnlyList<(string Name, Replay Header)> plays, Func<string, bool?>? checkedOk = null)
    {
        var order = new List<(string Name, Replay Header)>(plays);
        order.Sort(static (a, b) => a.Header.StartedAt != b.Header.StartedAt ? b.Header.StartedAt.CompareTo(a.Header.StartedAt) : string.CompareOrdinal(b.Name, a.Name));
        var keep = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < order.Count && i < KeepLast; i++) keep.Add(order[i].Name);
        var bestChecked = new Dictionary<int, (string Name, Replay Header)>();
        var bestUnchecked = new Dictionary<int, (string Name, Replay Header)>();
        foreach (var p in order)
        {
            if (p.Header.Outcome != ReplayOutcome.Won) continue;
            bool? ok = checkedOk?.Invoke(p.Name);
            if (ok == false) continue;
            var best = ok == true ? bestChecked : bestUnchecked;
            // Newest first, so an equal time later in the loop is an earlier play and takes the place.
            if (!best.TryGetValue(p.Header.Level, out var b) || p.Header.DrivingSeconds <= b.Header.DrivingSeconds) best[p.Header.Level] = p;
        }
        foreach (var b in bestChecked.Values) keep.Add(b.Name);
        foreach (var (level, b) in bestUnchecked)
            if (!bestChecked.TryGetValue(level, out var c) || b.Header.DrivingSeconds < c.Header.DrivingSeconds) keep.Add(b.Name);
        var prune = new List<string>();
        foreach (var p in order) if (!keep.Contains(p.Name)) prune.Add(p.Name);
        return prune;
    }
}
