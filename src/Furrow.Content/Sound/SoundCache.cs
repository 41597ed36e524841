using Furrow.Engine;

namespace Furrow.Content.Sound;

/// <summary>
/// Rendered clips kept as WAV files between runs, under "&lt;cache&gt;/furrow/sound/&lt;name&gt;-&lt;key&gt;.wav".
/// The key changes with the recipe, so a stale file is never picked up. The cache is an optimisation only:
/// every failure to read or write it is swallowed and the clip is rendered instead.
/// </summary>
public sealed class SoundCache
{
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
            return clip.SampleRate == sampleRate && clip.Channels == channels ? clip : null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Writes through a temporary file and a rename, so a reader never sees half a file; then drops older versions of the clip.</summary>
    public void TryStore(AudioClip clip, string key)
    {
        string path = PathFor(clip.Name, key);
        string temporary = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            WavFile.Write(temporary, clip);
            File.Move(temporary, path, overwrite: true);
            RemoveStale(clip.Name, key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
        }
    }

    private void RemoveStale(string name, string key)
    {
        string keep = Path.GetFileName(PathFor(name, key));
        foreach (string file in System.IO.Directory.EnumerateFiles(Directory, $"{name}-*.wav"))
        {
            string fileName = Path.GetFileName(file);
            string middle = fileName[(name.Length + 1)..^4];
            // Only our own "<name>-<hex key>.wav" files, and not a longer clip name that shares the prefix.
            if (fileName != keep && middle.Length == key.Length && middle.All(Uri.IsHexDigit)) TryDelete(file);
        }
        // Temporary files left by a run that died while writing; young ones may still be in another run's hands.
        foreach (string file in System.IO.Directory.EnumerateFiles(Directory, $"{name}-*.wav.*.tmp"))
            if (File.GetLastWriteTimeUtc(file) < DateTime.UtcNow - TimeSpan.FromMinutes(10)) TryDelete(file);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
