using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// Sits on the level scene's victory panel: every activation stores the next level as unlocked and offers the
/// run's driving time to the best times. The panel starts inactive, so the activation at scene start never
/// happens with a level unfinished.
/// </summary>
public sealed class levellock1 : Behaviour
{
    protected override void OnEnable()
    {
        int n = Mainmanue.levelno;
        if (n < 0 || n >= GameState.LevelCount) return;
        Engine.Prefs.SetInt(UnlockKeys.For(n + 1), UnlockKeys.Unlocked);
        if (gamemanager.instac is { GameObject.IsDestroyed: false } level) RecordsFile.Of(Engine).Offer(n, level.DrivingSeconds);
    }
}
