namespace Furrow.Engine;

/// <summary>
/// What a scene never shows while it lasts (in a scene that holds several alternative roots, those not in play),
/// so a renderer need not upload or make room for it when the scene starts. Registered as an engine service by the
/// game's set-up; without one, every object counts as possibly shown.
/// </summary>
public interface ISceneVisibility
{
    /// <summary>Roots (with everything under them) that <paramref name="scene"/> never shows. Called once per scene start; may allocate.</summary>
    IReadOnlyCollection<GameObject> NeverShown(Scene scene);
}
