using Furrow.Game;

namespace Furrow.Runtime.Replays;

/// <summary>
/// The best times as the desktop game shows them: each level's best checked winning replay, so a time shows only
/// when a kept play backs it. Winning times are still offered to the records file, which stays the best times of
/// a game with no replays folder.
/// </summary>
public sealed class VerifiedBestTimes(ReplayFolderShelf shelf, IBestTimes records) : IBestTimes
{
    public float? Best(int level) => shelf.BestChecked(level);

    public void Offer(int level, float seconds) => records.Offer(level, seconds);
}
