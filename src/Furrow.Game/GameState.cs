namespace Furrow.Game;

/// <summary>Scene names the game loads, and the process-wide state reset used by tests and tools.</summary>
public static class GameState
{
    public const string MenuScene = "Mainmanue";
    public const string MenuSceneLower = "mainmanue";
    public const string LevelScene = "Gameplay";
    public const string SplashScene = "Splash";
    /// <summary>The card shown while a level opened straight from the command line loads.</summary>
    public const string LoadingCardScene = "LoadingCard";
    public const int LevelCount = 10;

    /// <summary>Back to the values of a fresh process (tests and the scenario runner start each run from here).</summary>
    public static void ResetProcessState()
    {
        Mainmanue.levelno = 0;
        gamemanager.levelsss = false;
        gamemanager.instac = null;
        Gameplay.instace = null;
        ObjectRotation.Instance = null;
    }
}
