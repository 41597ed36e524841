using Furrow.Engine;

namespace Furrow.Game;

/// <summary>How a listed play ended.</summary>
public enum ReplayEnd { Unfinished, Won, Lost, Left }

/// <summary>Whether a listed play has been re-run and found to end as recorded.</summary>
public enum ReplayCheck { Unknown, Checking, Ok, Failed }

/// <summary>One kept play as the Replays list shows it.</summary>
/// <param name="Level">0 to 9.</param>
/// <param name="StartedAt">When the play started, local time.</param>
/// <param name="Seconds">A win's driving time (what its best time shows); for any other end, the game seconds the play lasted.</param>
public sealed record ReplayListing(string Path, int Level, DateTime StartedAt, ReplayEnd End, float Seconds, ReplayCheck Check);

/// <summary>
/// The kept plays, for the main menu's Replays list. Registered by the desktop game; a host without one keeps no
/// replays, and the list says so.
/// </summary>
public interface IReplayShelf
{
    /// <summary>The plays kept, newest first. Cost: a copy of what the shelf last read; no file is read here.</summary>
    IReadOnlyList<ReplayListing> List();

    /// <summary>Plays back the replay at <paramref name="path"/>.</summary>
    void Watch(string path);

    /// <summary>Goes up whenever the list or a play's check changes, so a screen can redraw only then. Cost: a field read.</summary>
    int Changes { get; }

    /// <summary>Asks for the folder to be read again (new plays since it was last read); the answer shows in <see cref="Changes"/>.</summary>
    void Refresh();
}
