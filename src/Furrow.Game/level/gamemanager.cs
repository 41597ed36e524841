using Furrow.Engine;

namespace Furrow.Game;

/// <summary>The level scene's controller. (Filled in by the level-controller work.)</summary>
public sealed class gamemanager : Behaviour
{
    /// <summary>The running controller; set when the level scene starts, never cleared.</summary>
    public static gamemanager? instac;

    /// <summary>Set when the player leaves a level for the level list; the menu opens on it once.</summary>
    public static bool levelsss;
}
