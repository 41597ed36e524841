using Furrow.Engine;

namespace Furrow.Content.Sound;

/// <summary>
/// Rendered clips kept as WAV files between runs, under "&lt;cache&gt;/furrow/sound/&lt;name&gt;-&lt;key&gt;.wav".
/// The key changes with what the clip is made from, so a stale file is never picked up. The cache is an optimisation
/// only: every failure to read or write it is swallowed and the clip is rendered instead. Several builds of the game
/// may share the folder: a version of a clip that is not this build's is removed only once it has gone unused for
/// <see cref="KeepUnusedFor"/>, or when more than <see cref="KeepOtherVersions"/> such versions are left.
/// </summary>
public sealed class SoundCache
{
    /// <summary>How long a version of a clip that the running build does not use is kept after its last use.</summary>
    public static readonly TimeSpan KeepUnusedFor = TimeSpan.FromDays(30);

    /// <summary>How many versions of a clip besides the running build's are kept at most (the most recently used).</summary>
    public const int KeepOtherVersions = 2;

    // A file's last write time is its last use: reading a clip brings it forward, at most this often.
    private static readonly TimeSpan MarkUseEvery = TimeSpan.FromHours(12);

    public SoundCache(string directory) => Directory = directory;

    public string Directory { get; }

    /// <summary>The per-user cache: $XDG_CACHE_HOME if it is an absolute path, else ~/.cache; null when neither is known.</summary>
    public static SoundCache? ForCurrentUser()
    {
        string? directory = DirectoryFor(Environment.GetEnvironmentVariable("XDG_CACHE_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        return directory is null ? null : new SoundCache(directory);
    }

    /// <summary>The sound cache folder for these environment values; a relative XDG value is ignored, as the XDG rules say.</summary>
    public static string? DirectoryFor(string? xdgCacheHome, string? home)
    {
        string? root = xdgCacheHome;
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
        {
            if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) return null;
            root = Path.Combine(home, ".cache");
        }
        return Path.Combine(root, "furrow", "sound");
    }

    public string PathFor(string name, string key) => Path.Combine(Directory, $"{name}-{key}.wav");

    /// <summary>
    /// The cached clip, or null if it is missing, unreadable or not in the expected format. A file larger than
    /// <paramref name="streamAboveBytes"/> plays from the file (see <see cref="WavFile.OpenStreamed"/>); a smaller one is read into memory.
    /// </summary>
    public AudioClip? TryLoad(string name, string key, int sampleRate, int channels, long streamAboveBytes = long.MaxValue)
    {
        string path = PathFor(name, key);
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists) return null;
            AudioClip clip = file.Length > streamAboveBytes ? WavFile.OpenStreamed(path, name) : WavFile.Read(path, name);
            if (clip.SampleRate != sampleRate || clip.Channels != channels) return null;
            MarkUsed(file);
            return clip;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Writes through a temporary file and a rename, so a reader never sees half a file; then prunes stale versions of the clip.</summary>
    public void TryStore(AudioClip clip, string key) =>
        TryStore(clip.Name, key, temporary => WavFile.Write(temporary, clip));

    /// <summary>
    /// Stores a clip that <paramref name="render"/> writes out as it is made (16-bit samples, and an empty scratch
    /// stream in the cache folder that is deleted after), as <see cref="TryStore(AudioClip, string)"/> does. False if
    /// the file could not be written; then nothing is left behind.
    /// </summary>
    public bool TryStore(string name, string key, int sampleRate, int channels, Action<Action<ReadOnlySpan<short>>, Stream> render) =>
        TryStore(name, key, temporary =>
        {
            using var output = new FileStream(temporary, FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1 << 16);
            using var scratch = new FileStream(temporary + ".mix", FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1 << 16, FileOptions.DeleteOnClose);
            var writer = new WavWriter(output, sampleRate, channels);
            render(writer.Write, scratch);
            writer.Complete();
        });

    private bool TryStore(string name, string key, Action<string> write)
    {
        string path = PathFor(name, key);
        string temporary = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        bool stored = false;
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            write(temporary);
            File.Move(temporary, path, overwrite: true);
            stored = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        finally
        {
            if (!stored) TryDelete(temporary);
        }
        if (!stored) return false;
        try { RemoveStale(name, key); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return true;
    }

    private static void MarkUsed(FileInfo file)
    {
        try
        {
            if (DateTime.UtcNow - file.LastWriteTimeUtc > MarkUseEvery) file.LastWriteTimeUtc = DateTime.UtcNow;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Other versions of the clip may be another build's, still in use (another game may even be playing one): only
    /// those unused for long, or beyond the few most recently used, go.
    /// </summary>
    private void RemoveStale(string name, string key)
    {
        string keep = Path.GetFileName(PathFor(name, key));
        var others = new List<FileInfo>();
        foreach (string file in System.IO.Directory.EnumerateFiles(Directory, $"{name}-*.wav"))
        {
            string fileName = Path.GetFileName(file);
            string middle = fileName[(name.Length + 1)..^4];
            // Only our own "<name>-<hex key>.wav" files, and not a longer clip name that shares the prefix.
            if (fileName != keep && middle.Length == key.Length && middle.All(Uri.IsHexDigit)) others.Add(new FileInfo(file));
        }
        others.Sort((a, b) => b.LastWriteTimeUtc.CompareTo(a.LastWriteTimeUtc));
        DateTime unusedSince = DateTime.UtcNow - KeepUnusedFor;
        for (int i = 0; i < others.Count; i++)
            if (i >= KeepOtherVersions || others[i].LastWriteTimeUtc < unusedSince) TryDelete(others[i].FullName);
        // Temporary files left by a run that died while writing; young ones may still be in another run's hands.
        foreach (string file in System.IO.Directory.EnumerateFiles(Directory, $"{name}-*.wav.*.tmp*"))
            if (File.GetLastWriteTimeUtc(file) < DateTime.UtcNow - TimeSpan.FromMinutes(10)) TryDelete(file);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
