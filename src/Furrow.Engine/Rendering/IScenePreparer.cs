namespace Furrow.Engine;

/// <summary>
/// The CPU half of what a renderer uploads when a scene starts (its textures decoded, its meshes cut), done ahead
/// for a scene built off the engine's thread and not yet started. Registered as an engine service by a host that
/// draws; without one, the renderer does it all when the scene starts.
/// </summary>
public interface IScenePreparer
{
    /// <summary>Prepares <paramref name="scene"/>'s uploads. Safe on any thread; costs what the scene's start would otherwise pay.</summary>
    void Prepare(Scene scene);
}
