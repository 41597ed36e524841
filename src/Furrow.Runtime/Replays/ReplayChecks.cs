using System.Globalization;
using System.Text;
using Furrow.Engine;

namespace Furrow.Runtime.Replays;

/// <summary>
/// What re-running each kept replay showed, kept in <see cref="FileName"/> in the replays folder so a play is checked
/// once: one line a file, keyed by its name, size and a hash of its bytes (an edited or replaced file is checked
/// again). A sidecar that does not read is ignored whole and written afresh at the next save.
/// </summary>
public sealed class ReplayChecks
{
    public const string FileName = "checked.txt";
    private const string FirstLine = "furrow replay checks 1";
    private const long MaxBytes = 1 << 20;

    private readonly Dictionary<(string Name, long Size, ulong Hash), bool> _results = new();

    public int Count => _results.Count;

    /// <summary>The results kept in <paramref name="folder"/>; none when the sidecar is missing or damaged.</summary>
    public static ReplayChecks Load(string folder, Action<string>? log = null)
    {
        var checks = new ReplayChecks();
        string path = Path.Combine(folder, FileName);
        var read = RegularFile.Read(path, MaxBytes);
        if (read.Status == FileReadStatus.Missing) return checks;
        if (!read.Ok || !checks.Parse(read.Bytes!))
        {
            log?.Invoke($"{path} does not read; the replays will be checked again");
            checks._results.Clear();
        }
        return checks;
    }

    /// <summary>True: it re-ran as recorded; false: it did not; null: not checked (or the file changed since).</summary>
    public bool? Result(KeptReplay r) => _results.TryGetValue((r.Name, r.Size, r.Hash), out var ok) ? ok : null;

    public void Set(KeptReplay r, bool ok) => _results[(r.Name, r.Size, r.Hash)] = ok;

    /// <summary>Writes the results of the files in <paramref name="present"/> (the others are gone) atomically.</summary>
    public void Save(string folder, IReadOnlyList<KeptReplay> present)
    {
        var text = new StringBuilder(FirstLine).Append('\n');
        foreach (var r in present)
        {
            if (Result(r) is not { } ok) continue;
            text.Append(ok ? "ok" : "failed").Append(' ')
                .Append(r.Size.ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(r.Hash.ToString("x16", CultureInfo.InvariantCulture)).Append(' ')
                .Append(r.Name).Append('\n');
        }
        Directory.CreateDirectory(folder);
        ReplayStore.WriteAtomic(Path.Combine(folder, FileName), Encoding.UTF8.GetBytes(text.ToString()));
    }

    private bool Parse(byte[] bytes)
    {
        string text;
        try { text = new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { return false; }
        var lines = text.Split('\n');
        if (lines.Length < 2 || lines[0] != FirstLine || lines[^1] != "") return false;
        for (int i = 1; i < lines.Length - 1; i++)
        {
            var parts = lines[i].Split(' ', 4);
            if (parts.Length != 4 || (parts[0] != "ok" && parts[0] != "failed")) return false;
            if (!long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long size) || parts[2].Length != 16
                || !ulong.TryParse(parts[2], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong hash))
                return false;
            string name = parts[3];
            if (name.Length == 0 || name.Contains('/') || name.Contains('\0')) return false;
            _results[(name, size, hash)] = parts[0] == "ok";
        }
        return true;
    }
}
