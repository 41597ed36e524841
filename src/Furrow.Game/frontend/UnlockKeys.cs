namespace Furrow.Game;

/// <summary>The stored unlock keys: "lock{n}" = 1 opens the level whose index is n. Cached, so writing one allocates nothing.</summary>
public static class UnlockKeys
{
    public const int Unlocked = 1;

    private static readonly string[] Keys = Build();

    /// <summary>Whether level <paramref name="levelIndex"/> (0 to 9) is open: the first always, the others once unlocked.</summary>
    public static bool IsOpen(Furrow.Engine.PreferenceStore prefs, int levelIndex) =>
        levelIndex == 0 || ((uint)levelIndex < GameState.LevelCount && prefs.GetInt(For(levelIndex)) == Unlocked);

    /// <summary>The key that unlocks level <paramref name="levelIndex"/>, 1 to 10.</summary>
    public static string For(int levelIndex) => Keys[levelIndex];

    private static string[] Build()
    {
        var keys = new string[GameState.LevelCount + 1];
        for (int n = 1; n < keys.Length; n++) keys[n] = "lock" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        keys[0] = "";
        return keys;
    }
}
