using Furrow.Engine;

namespace Furrow.Game;

/// <summary>The objective watcher on a driven vehicle. (Filled in by the objectives work.)</summary>
public sealed class Gameplay : Behaviour
{
    /// <summary>The watcher that started last; the victory flows take their panel and sound from it.</summary>
    public static Gameplay? instace;
}
