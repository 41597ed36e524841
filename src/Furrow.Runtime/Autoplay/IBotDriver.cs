using Furrow.Runtime.Scenarios;

namespace Furrow.Runtime.Autoplay;

/// <summary>Which bot plays: the full one (it knows the level's route and objectives) or the guided one (it sees only the screen).</summary>
public enum AutoplayMode { Full, Guided }

/// <summary>The bot's driving, while the driving controls show: one frame's controls, or null when there is nowhere to go.</summary>
public interface IBotDriver
{
    DriveInput? Drive(Engine.Engine engine);

    /// <summary>Forgets the last level's state (a level scene has just opened).</summary>
    void Reset();

    /// <summary>Times the vehicle stopped closing on its goal and backed up.</summary>
    int Recoveries { get; }
}
