/*
 * Gives the engine tests a world to step and behaviours that report on themselves. TestWorld
 * registers a scene made of the given roots and loads it in its constructor, so it is active
 * before the first Step. Probe writes its callbacks to a journal that several probes can share,
 * which puts the callbacks of different objects in one order; StateProbe keeps just the state
 * changes.
 */
namespace Furrow.Engine.Tests;

/// <summary>A headless engine with one scene built from the given roots, loaded at once.</summary>
internal sealed class TestWorld
{
    public const string SceneName = "test";

    public TestWorld(params GameObject[] roots) : this(null, roots) { }

    public TestWorld(EngineOptions? options, params GameObject[] roots)
    {
        Host = new HeadlessHost(options);
        // The factory adds the same root objects each time it runs, so loading this scene again
        // does not build fresh ones.
        Engine.Scenes.Register(SceneName, () =>
        {
            var scene = new Scene(SceneName);
            foreach (var root in roots) scene.AddRoot(root);
            return scene;
        });
        Engine.Scenes.LoadNow(SceneName);
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>A root object carrying one behaviour.</summary>
    public static (GameObject Obj, T Behaviour) Make<T>(string name, T behaviour) where T : Behaviour
    {
        var obj = new GameObject(name);
        obj.AddComponent(behaviour);
        return (obj, behaviour);
    }
}

/// <summary>Writes every callback as "id.callback@frame:phase" into a shared journal.</summary>
internal class Probe(List<string> journal, string id) : Behaviour
{
    public readonly List<string> Journal = journal;
    public readonly string Id = id;
    public Action<Probe>? OnUpdate;

    /// <summary>
    /// Reads the frame and phase when called; for example, id "a" updating in frame 2 gives
    /// "a.update@2:" followed by the phase.
    /// </summary>
    protected void Note(string what) => Journal.Add($"{Id}.{what}@{Engine.Time.Frame}:{Engine.Phase}");

    protected internal override void Start() => Note("start");
    /// <summary>
    /// The note comes before the hook, so whatever the hook causes at once is journalled after the
    /// update itself.
    /// </summary>
    protected internal override void Update() { Note("update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("late");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnTriggerEnter(GameObject other) => Note("trigger:" + other.Name);
}

/// <summary>Like <see cref="Probe"/> but notes only enable, disable and start.</summary>
internal sealed class StateProbe(List<string> journal, string id) : Probe(journal, id)
{
    /// <summary>
    /// The hook still runs, so a test can act during Update without update lines in the journal.
    /// </summary>
    protected internal override void Update() => OnUpdate?.Invoke(this);
    protected internal override void LateUpdate() { }
}
