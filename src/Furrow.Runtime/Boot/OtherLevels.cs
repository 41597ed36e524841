using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Runtime.Boot;

/// <summary>
/// The level scene holds all ten levels and shows the one being played: the others' roots, which the window
/// need not upload or make room for when the scene starts.
/// </summary>
internal sealed class OtherLevels : ISceneVisibility
{
    public IReadOnlyCollection<GameObject> NeverShown(Scene scene)
    {
        var others = new HashSet<GameObject>();
        foreach (var obj in scene.AllObjects())
            if (obj.GetComponent<gamemanager>() is { } manager)
                for (int i = 0; i < manager.levels.Length; i++)
                    if (i != Mainmanue.levelno && manager.levels[i] is { } level) others.Add(level);
        return others;
    }
}
