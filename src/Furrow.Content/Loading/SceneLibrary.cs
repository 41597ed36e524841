using Furrow.Engine;

namespace Furrow.Content;

/// <summary>The outcome of loading the content: a library, or every problem found.</summary>
public sealed record ContentLoadResult(SceneLibrary? Library, IReadOnlyList<ContentError> Errors)
{
    public bool Ok => Library != null;
}

/// <summary>
/// The game's scenes, compiled from their files once and built afresh on every load.
/// Loading checks everything; a library exists only for content without problems.
/// </summary>
public sealed class SceneLibrary
{
    /// <summary>Scene names and their files, relative to the content folder.</summary>
    public static readonly IReadOnlyList<(string Scene, string File)> SceneFiles =
    [
        (Furrow.Game.GameState.SplashScene, "splash.yaml"),
        (Furrow.Game.GameState.MenuScene, "menu.yaml"),
        (Furrow.Game.GameState.LevelScene, "gameplay.yaml"),
        (Furrow.Game.GameState.LoadingCardScene, "loading.yaml"),
    ];

    private readonly Dictionary<string, (CompiledScene Compiled, LevelRoots? Levels)> _scenes;

    private SceneLibrary(Dictionary<string, (CompiledScene, LevelRoots?)> scenes) => _scenes = scenes;

    public IEnumerable<string> SceneNames => _scenes.Keys;

    /// <summary>
    /// Compiles and checks every scene under <paramref name="contentDir"/> (the folder holding
    /// the files of <see cref="SceneFiles"/>). Cost: parsing the files and one trial build of each scene.
    /// </summary>
    public static ContentLoadResult Load(string contentDir, ContentOptions? options = null) => Load(contentDir, options, SceneFiles);

    /// <summary>Loads <paramref name="sceneFiles"/>; files named in <paramref name="inMemory"/> are taken from there instead of the disk (tests, tools).</summary>
    internal static ContentLoadResult Load(string contentDir, ContentOptions? options, IReadOnlyList<(string Scene, string File)> sceneFiles,
        IReadOnlyDictionary<string, string>? inMemory = null)
    {
        options ??= new ContentOptions();
        var errors = new ErrorList();
        var files = new YamlFiles(contentDir, inMemory);
        var compiler = new SceneCompiler(files, options, errors);
        var scenes = new Dictionary<string, (CompiledScene, LevelRoots?)>(StringComparer.Ordinal);
        foreach (var (name, file) in sceneFiles)
        {
            var compiled = compiler.CompileScene(file);
            if (compiled == null) continue;
            var record = new BuildRecord();
            var scene = SceneBuilder.Build(compiled, errors, record);
            ContentRules.Check(name, scene, record, errors);
            scenes[name] = (compiled with { Name = name }, LevelRoots.Plan(scene, record));
        }
        return errors.Count > 0 ? new ContentLoadResult(null, errors.Items) : new ContentLoadResult(new SceneLibrary(scenes), errors.Items);
    }

    /// <summary>
    /// A scene source for the engine's scene manager; each call builds a fresh scene. The level scene is built for
    /// the level in <see cref="Furrow.Game.Mainmanue.levelno"/> at the time of the call (see <see cref="Build"/>).
    /// </summary>
    public Func<Scene> Source(string sceneName)
    {
        if (!_scenes.ContainsKey(sceneName)) throw new ArgumentException($"no scene named '{sceneName}'");
        return () => Build(sceneName, Furrow.Game.Mainmanue.levelno);
    }

    /// <summary>
    /// A fresh build of <paramref name="sceneName"/> as it is played at <paramref name="level"/>: in the level scene
    /// every other level's root is a bare skeleton (<see cref="LevelRoots"/>); other scenes do not depend on the level.
    /// Cost: object creation for what is built, about a tenth of the level scene's objects per level.
    /// </summary>
    public Scene Build(string sceneName, int level)
    {
        if (!_scenes.TryGetValue(sceneName, out var entry)) throw new ArgumentException($"no scene named '{sceneName}'");
        var (compiled, levels) = entry;
        if (levels == null) return SceneBuilder.Build(compiled, new ErrorList());
        var errors = new ErrorList();
        var scene = SceneBuilder.Build(compiled, errors, roots: levels.RootsFor(compiled.Roots, level));
        // The whole scene built cleanly when it was loaded: a problem now is a reference that walks through
        // something a skeleton leaves out, and the whole scene is built instead.
        return errors.Count == 0 ? scene : SceneBuilder.Build(compiled, new ErrorList());
    }

    /// <summary>A fresh build of the whole scene, every level root in full, as the load checks it (tools, tests).</summary>
    internal Scene BuildWhole(string sceneName) =>
        _scenes.TryGetValue(sceneName, out var entry) ? SceneBuilder.Build(entry.Compiled, new ErrorList()) : throw new ArgumentException($"no scene named '{sceneName}'");

    /// <summary>Registers every scene with <paramref name="scenes"/>, with "mainmanue" as an alias of the menu.</summary>
    public void RegisterAll(SceneManager scenes)
    {
        foreach (var name in _scenes.Keys) scenes.Register(name, Source(name));
        scenes.Alias(Furrow.Game.GameState.MenuSceneLower, Furrow.Game.GameState.MenuScene);
    }

    /// <summary>The content folder: <c>FURROW_CONTENT</c> when set, else the Scenes folder next to the game's binaries.</summary>
    public static string DefaultContentDir()
    {
        var env = Environment.GetEnvironmentVariable("FURROW_CONTENT");
        return string.IsNullOrEmpty(env) ? Path.Combine(AppContext.BaseDirectory, "Scenes") : env;
    }
}

/// <summary>The check behind <c>furrow check</c>: every problem of the content, empty when it is sound.</summary>
public static class ContentCheck
{
    public static IReadOnlyList<ContentError> Run(string contentDir, ContentOptions? options = null) =>
        SceneLibrary.Load(contentDir, options).Errors;
}
