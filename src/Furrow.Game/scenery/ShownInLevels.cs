using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// Scenery shared by the level scene that belongs to some levels only (the home farm's buildings are
/// out of place in the village or on the mountain): when the scene starts, the object hides itself
/// unless the level being played is one of <see cref="levels"/>.
/// </summary>
public sealed class ShownInLevels : Behaviour
{
    public int[] levels = [];

    protected override void Start()
    {
        if (Array.IndexOf(levels, Mainmanue.levelno) < 0) GameObject.SetActive(false);
    }
}
