namespace Furrow.Engine;

/// <summary>
/// Scenes by name. A load is requested at any time and carried out at the end of the frame: the new
/// scene replaces the old one, whose sequences and objects end with it. Names are matched exactly;
/// other spellings reach a scene only through the explicit alias table.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Func<Scene>> _sources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _aliases = new(StringComparer.Ordinal);
    private string? _requested;

    internal SceneManager(Engine engine) => _engine = engine;

    public Scene? Active { get; private set; }

    /// <summary>The name the active scene was loaded by (an alias stays an alias here).</summary>
    public string? ActiveName { get; private set; }

    /// <summary>Raised after a new scene is in place and its objects are live.</summary>
    public event Action<Scene>? Loaded;

    /// <summary>
    /// Raised with the scene's name once the old scene is gone and the new one is built, before any of its objects
    /// is enabled: what the new scene will read on its first calls (preferences, statics) is as it stands now.
    /// </summary>
    public event Action<string>? Entering;

    public void Register(string name, Func<Scene> build) => _sources[name] = build;

    public void Alias(string alias, string name) => _aliases[alias] = name;

    public bool Exists(string name) => _sources.ContainsKey(Resolve(name));

    public string Resolve(string name) => _aliases.TryGetValue(name, out var target) ? target : name;

    /// <summary>Requests a load; the last request of a frame wins. An unknown name is a step failure.</summary>
    public void Load(string name)
    {
        if (!Exists(name)) throw new ArgumentException($"no scene named '{name}'");
        _requested = name;
    }

    public bool LoadPending => _requested != null;

    /// <summary>Replaces the scene now. Hosts use it for the first scene; behaviours use <see cref="Load"/>.</summary>
    public void LoadNow(string name)
    {
        _requested = null;
        var build = _sources[Resolve(name)];
        _engine.UnloadScene();
        var scene = build();
        ActiveName = name;
        Active = scene;
        _engine.Trace.SceneLoaded(name);
        Entering?.Invoke(name);
        _engine.AttachScene(scene);
        Loaded?.Invoke(scene);
    }

    internal void ApplyPending()
    {
        if (_requested != null) LoadNow(_requested);
    }
}
