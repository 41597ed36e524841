using System.Diagnostics;
using System.Globalization;
using System.IO.Hashing;
using System.Text;
using Furrow.Content.Sound.Clips;
using Furrow.Content.Sound.Music;
using Furrow.Engine;

namespace Furrow.Content.Sound;

/// <summary>
/// The game's generated sounds by name. Each clip is made on first <see cref="Get"/> (or by <see cref="Prepare"/>
/// on a background thread), then kept. With a cache, a clip rendered once is read back from disk on later runs.
/// Thread-safe: concurrent requests for one clip render it once and all get the same object.
/// The same build always yields the same samples, whether rendered or read from the cache.
/// </summary>
public sealed class SoundBank
{
    /// <summary>Samples per second of every clip.</summary>
    public const int SampleRate = 44100;

    /// <summary>
    /// Cached clips above this size (music, the ambience and water beds) play from their file instead of sitting in
    /// memory; the effects, short and played at any moment, are held.
    /// </summary>
    public const long StreamAboveBytes = 1 << 20;

    /// <summary>
    /// The synthesizer's own version, part of every clip's cache key: raised by hand whenever a change to the shared
    /// sound code (synth, instruments, the song renderer's arrangement) changes what any clip sounds like, so that
    /// every cached clip is made again. A change to one clip's recipe code raises that recipe's version instead.
    /// </summary>
    public const int SynthVersion = 1;

    private static readonly ClipRecipe[] Recipes =
    [
        new("engine-hum", 1, 1, true, EngineHum.Render),
        new("click", 1, 1, false, UiClicks.Click),
        new("type-click", 1, 1, false, UiClicks.TypeClick),
        new("victory", 2, 1, false, Jingles.Victory),
        new("failure", 2, 1, false, Jingles.Failure),
        new("ambience", 2, 1, true, Ambience.Render),
        new("water", 2, 1, true, Water.Render),
        new("cowbell", 1, 1, false, Cowbell.Render),
        new("tractor-horn", 1, 1, false, TractorHorn.Render),
        .. Songs.Playlist.Select(SongRecipe),
    ];

    /// <summary>The recipe of a song: keyed to its definition, rendered straight to the cache when there is one.</summary>
    internal static ClipRecipe SongRecipe(Song song) => new(song.Name, 2, 1, false, rate => SongRenderer.Render(song, rate))
    {
        Definition = song.Definition(),
        RenderStreamed = (rate, output, scratch) => SongRenderer.Render(song, rate, output, scratch),
    };

    private readonly SoundCache? _cache;
    private readonly ICacheFiller? _filler;
    private readonly int _synthVersion;
    private readonly Dictionary<string, ClipRecipe> _recipes;
    private readonly Dictionary<string, Lazy<AudioClip>> _clips;
    private readonly Dictionary<string, double> _renderMilliseconds = new();
    private readonly HashSet<string> _rendered = new();

    /// <param name="cache">Where rendered clips are kept between runs; null renders every clip in every run.</param>
    /// <param name="filler">Where clips missing from the cache are made, if not here; a clip it does not deliver is made here.</param>
    public SoundBank(SoundCache? cache = null, ICacheFiller? filler = null) : this(cache, Recipes, SynthVersion, filler) { }

    /// <summary>A bank of other recipes or another synth version (for tests of the cache).</summary>
    internal SoundBank(SoundCache? cache, IReadOnlyList<ClipRecipe> recipes, int synthVersion, ICacheFiller? filler = null)
    {
        _cache = cache;
        _filler = cache is null ? null : filler;
        _synthVersion = synthVersion;
        _recipes = recipes.ToDictionary(r => r.Name);
        _clips = recipes.ToDictionary(r => r.Name, r => new Lazy<AudioClip>(() => Produce(r), LazyThreadSafetyMode.ExecutionAndPublication));
        Names = recipes.Select(r => r.Name).ToArray();
    }

    /// <summary>
    /// Where the banks of <see cref="CreateDefault"/> have their missing clips made: set once at launch by the window
    /// game when it starts its render process; null (headless runs, tools, tests) renders them in this process.
    /// </summary>
    public static ICacheFiller? DefaultFiller { get; set; }

    /// <summary>A bank on the current user's cache folder.</summary>
    public static SoundBank CreateDefault() => new(SoundCache.ForCurrentUser(), DefaultFiller);

    /// <summary>The game's clips that have no file in <paramref name="cache"/> under this build's key, in bank order. A few file checks.</summary>
    public static IReadOnlyList<string> MissingFrom(SoundCache cache)
    {
        var missing = new List<string>();
        foreach (var recipe in Recipes)
            if (!File.Exists(cache.PathFor(recipe.Name, CacheKey(recipe, SynthVersion)))) missing.Add(recipe.Name);
        return missing;
    }

    /// <summary>
    /// Makes sure the clip is in the cache, rendering it there if it is not (or not readable), without keeping it in
    /// this bank. False without a cache, or when its file could not be written.
    /// </summary>
    public bool Store(string name)
    {
        if (_cache is null) return false;
        if (!_recipes.TryGetValue(name, out var recipe)) throw new KeyNotFoundException($"no sound named '{name}'");
        _ = Produce(recipe);
        return File.Exists(_cache.PathFor(name, CacheKey(recipe, _synthVersion)));
    }

    /// <summary>Every clip name, in a fixed order.</summary>
    public IReadOnlyList<string> Names { get; }

    /// <summary>The cache key of a clip of this bank.</summary>
    public string Key(string name) =>
        _recipes.TryGetValue(name, out var recipe) ? CacheKey(recipe, _synthVersion) : throw new KeyNotFoundException($"no sound named '{name}'");

    /// <summary>The music tracks for the playlist, in order.</summary>
    public static IReadOnlyList<string> MusicNames { get; } = Songs.Playlist.Select(s => s.Name).ToArray();

    /// <summary>Everything but the music: cheap enough (about half a second uncached) to make at start.</summary>
    public static IReadOnlyList<string> EffectNames { get; } = Recipes.Where(r => !MusicNames.Contains(r.Name)).Select(r => r.Name).ToArray();

    /// <summary>Names of the clips made to play looped.</summary>
    public static IReadOnlyList<string> LoopNames { get; } = Recipes.Where(r => r.Loops).Select(r => r.Name).ToArray();

    /// <summary>
    /// The clip of that name, made now if it was not made yet: about 1-2 s for a music track without a cache hit,
    /// milliseconds for effects or a cached clip. Throws <see cref="KeyNotFoundException"/> for an unknown name.
    /// </summary>
    public AudioClip Get(string name)
    {
        if (!_clips.TryGetValue(name, out var clip))
            throw new KeyNotFoundException($"no sound named '{name}'");
        return clip.Value;
    }

    /// <summary>Like <see cref="Get"/>, but null for a name the bank does not have (for lookups such as scene loading).</summary>
    public AudioClip? TryGet(string name) => _clips.TryGetValue(name, out var clip) ? clip.Value : null;

    public bool IsReady(string name) => _clips.TryGetValue(name, out var clip) && clip.IsValueCreated;

    /// <summary>
    /// Makes the named clips in the background, a few at a time or at most <paramref name="maxParallel"/> (without a
    /// cache, a music render holds about 150 MB while it works; into the cache, a few MB); the task ends when all are
    /// ready. Unknown names fault the task.
    /// </summary>
    public Task Prepare(IEnumerable<string> names, int maxParallel = 3)
    {
        string[] list = names.ToArray();
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Math.Min(Environment.ProcessorCount / 2, maxParallel), 1, 3) };
        return Task.Run(() => Parallel.ForEach(list, options, name => Get(name)));
    }

    /// <summary>Writes every clip to "&lt;directory&gt;/&lt;name&gt;.wav", for listening.</summary>
    public void Export(string directory)
    {
        System.IO.Directory.CreateDirectory(directory);
        foreach (string name in Names) WavFile.Write(Path.Combine(directory, name + ".wav"), Get(name));
    }

    /// <summary>Milliseconds the last production of a clip took (render or cache read), for diagnostics.</summary>
    public double ProductionMilliseconds(string name)
    {
        lock (_renderMilliseconds) return _renderMilliseconds.GetValueOrDefault(name);
    }

    /// <summary>Whether this bank made the clip by rendering it (not from the cache).</summary>
    public bool WasRendered(string name)
    {
        lock (_rendered) return _rendered.Contains(name);
    }

    /// <summary>Renders a clip without any cache (what a cache miss produces).</summary>
    public static AudioClip Render(string name) => Render(Recipe(name));

    // Held as 16-bit samples: half the memory of floats, and a clip read back from the cache is the clip that was rendered.
    private static AudioClip Render(ClipRecipe recipe) =>
        new(recipe.Name, Synth.Pcm16.FromFloats(recipe.Render(SampleRate)), SampleRate, recipe.Channels);

    private static ClipRecipe Recipe(string name) =>
        Recipes.FirstOrDefault(r => r.Name == name) ?? throw new KeyNotFoundException($"no sound named '{name}'");

    /// <summary>The cache key of one of the game's clips (see <see cref="CacheKey(ClipRecipe, int)"/>).</summary>
    public static string CacheKey(string name) => CacheKey(Recipe(name), SynthVersion);

    /// <summary>
    /// The cache key of a clip: follows the synth version, the recipe's name, version, channels and looping, its
    /// definition and the sample rate, and nothing else, so a new build of the game whose sounds are unchanged finds
    /// every clip the last one made. 16 hex digits.
    /// </summary>
    public static string CacheKey(ClipRecipe recipe, int synthVersion)
    {
        string text = string.Create(CultureInfo.InvariantCulture,
            $"furrow-synth-{synthVersion}|{recipe.Name}|{recipe.Version}|{SampleRate}|{recipe.Channels}|{recipe.Loops}|{recipe.Definition}");
        return Convert.ToHexStringLower(XxHash128.Hash(Encoding.UTF8.GetBytes(text)))[..16];
    }

    /// <summary>
    /// A long render leaves well over a hundred megabytes of large buffers behind; collected and compacted now (once
    /// per clip, and only when it was rendered rather than read from the cache), that memory goes back to the system
    /// instead of staying in the heap for the rest of the game.
    /// </summary>
    private static void ReturnRenderMemory()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect();
    }

    private AudioClip Produce(ClipRecipe recipe)
    {
        var watch = Stopwatch.StartNew();
        string key = CacheKey(recipe, _synthVersion);
        AudioClip? clip = _cache?.TryLoad(recipe.Name, key, SampleRate, recipe.Channels, StreamAboveBytes);
        // Made elsewhere: this process only reads the finished file.
        if (clip is null && _filler is not null && _filler.WaitFor(recipe.Name))
            clip = _cache!.TryLoad(recipe.Name, key, SampleRate, recipe.Channels, StreamAboveBytes);
        if (clip is null)
        {
            lock (_rendered) _rendered.Add(recipe.Name);
            clip = RenderStreamedToCache(recipe, key) ?? RenderWhole(recipe, key);
        }
        lock (_renderMilliseconds) _renderMilliseconds[recipe.Name] = watch.Elapsed.TotalMilliseconds;
        return clip;
    }

    /// <summary>A clip that can be, rendered straight into its cache file and played from there; null if it cannot.</summary>
    private AudioClip? RenderStreamedToCache(ClipRecipe recipe, string key)
    {
        if (_cache is null || recipe.RenderStreamed is not { } render) return null;
        if (!_cache.TryStore(recipe.Name, key, SampleRate, recipe.Channels, (output, scratch) => render(SampleRate, output, scratch))) return null;
        return _cache.TryLoad(recipe.Name, key, SampleRate, recipe.Channels, StreamAboveBytes);
    }

    private AudioClip RenderWhole(ClipRecipe recipe, string key)
    {
        AudioClip clip = Render(recipe);
        _cache?.TryStore(clip, key);
        // Once stored, a long clip is dropped from memory and played from its file.
        if (clip.SampleCount * 2 > StreamAboveBytes && _cache?.TryLoad(recipe.Name, key, SampleRate, recipe.Channels, StreamAboveBytes) is { } stored)
        {
            clip = stored;
            ReturnRenderMemory();
        }
        return clip;
    }
}
