using Furrow.Engine;

namespace Furrow.Game;

/// <summary>The main menu. (Filled in by the front-end work.)</summary>
public sealed class Mainmanue : Behaviour
{
    /// <summary>Index of the level being played, 0 to 9; written by the level buttons and by the next-level flow.</summary>
    public static int levelno;
}
