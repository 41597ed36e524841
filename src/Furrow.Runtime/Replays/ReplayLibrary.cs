using System.IO.Hashing;
using Furrow.Engine;

namespace Furrow.Runtime.Replays;

/// <summary>One replay file of the folder: its name, size, a hash of its bytes and its header.</summary>
public sealed record KeptReplay(string Path, string Name, long Size, ulong Hash, Replay Header);

/// <summary>
/// The replays folder as the Replays list and the best times read it: every file with the replay extension whose
/// header reads and whose length matches it, newest first. Other files, damaged ones and a missing folder give
/// nothing and never throw.
/// </summary>
public static class ReplayLibrary
{
    /// <summary>The replays in <paramref name="folder"/>, newest first. Cost: one read of each file (a few tens of KB).</summary>
    public static List<KeptReplay> Read(string? folder, Action<string>? log = null)
    {
        var found = new List<KeptReplay>();
        if (folder == null || !Directory.Exists(folder)) return found;
        string[] paths;
        try { paths = Directory.GetFiles(folder, "*" + ReplayStore.Extension); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"the replays folder {folder} cannot be read: {ex.Message}");
            return found;
        }
        foreach (var path in paths)
            if (ReadOne(path, log) is { } kept) found.Add(kept);
        found.Sort(NewestFirst);
        return found;
    }

    /// <summary>One file, or null (with a line to the log) when it is not a readable replay.</summary>
    public static KeptReplay? ReadOne(string path, Action<string>? log = null)
    {
        // A folder pattern may match longer extensions on some systems.
        if (!path.EndsWith(ReplayStore.Extension, StringComparison.Ordinal)) return null;
        var read = RegularFile.Read(path, ReplayFile.MaxFileBytes);
        if (!read.Ok)
        {
            log?.Invoke("replay skipped: " + read.Line);
            return null;
        }
        byte[] bytes = read.Bytes!;
        var start = bytes.AsSpan(0, Math.Min(bytes.Length, ReplayFile.HeaderBytesMax));
        var header = ReplayFile.TryDecodeHeader(start, bytes.Length, out var problem);
        if (header == null)
        {
            log?.Invoke($"replay skipped: {path}: {problem}");
            return null;
        }
        return new KeptReplay(path, System.IO.Path.GetFileName(path), bytes.Length, XxHash64.HashToUInt64(bytes), header);
    }

    /// <summary>By start time, newest first; the same second by name, the later first (as the pruning orders them).</summary>
    public static int NewestFirst(KeptReplay a, KeptReplay b) =>
        a.Header.StartedAt != b.Header.StartedAt ? b.Header.StartedAt.CompareTo(a.Header.StartedAt) : string.CompareOrdinal(b.Name, a.Name);
}
