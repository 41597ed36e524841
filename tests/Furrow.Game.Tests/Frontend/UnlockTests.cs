/*
 * Follows an unlock from the victory panel to the menu's level list. Showing the panel writes 1
 * under a key made from the static level index plus one, and the next menu start reads the keys to
 * swap lock marks for labels. Entry j of the list belongs to key "lock" followed by j + 1, so
 * finishing level index 4 writes "lock5" and opens entry 4. The list has nine entries although ten
 * level indexes are accepted.
 */
using Furrow.Engine;

namespace Furrow.Game.Tests.Frontend;

public class UnlockTests
{
    private readonly GameWorld _world = new();

    [Fact]
    public void First_launch_shows_every_listed_level_locked()
    {
        var menu = MenuScenes.LoadMenu(_world);

        Assert.All(MenuScenes.Unlocked(menu), Assert.False);
        MenuScenes.AssertConsistent(menu);
    }

    /// <summary>
    /// Index 9 still writes its key, but "lock10" lies past the nine entries. The -1 matches no
    /// entry, so the loop below expects all of them locked.
    /// </summary>
    [Theory]
    [InlineData(0, "lock1", 0)]
    [InlineData(4, "lock5", 4)]
    [InlineData(9, "lock10", -1)] // no eleventh level: the list is unchanged
    public void Completing_a_level_unlocks_the_next_one_at_the_next_menu_start(int level, string key, int unlockedEntry)
    {
        Mainmanue.levelno = level;
        var panels = _world.LoadRoot(GameState.LevelScene, MenuScenes.LevelOutcomePanels);
        _world.Host.Step(10);
        Assert.Empty(_world.Prefs.Snapshot().Ints); // the victory panel starts hidden: nothing is written at scene start

        panels.Find("victorypanal")!.SetActive(true);

        Assert.Equal(1, _world.Prefs.GetInt(key));
        // One stored integer in total shows that no other key was written along with the expected
        // one.
        Assert.Single(_world.Prefs.Snapshot().Ints);
        var menu = MenuScenes.LoadMenu(_world);
        var unlocked = MenuScenes.Unlocked(menu);
        for (int j = 0; j < 9; j++) Assert.Equal(j == unlockedEntry, unlocked[j]);
        MenuScenes.AssertConsistent(menu);
    }

    [Fact]
    public void Failing_a_level_unlocks_nothing()
    {
        var panels = _world.LoadRoot(GameState.LevelScene, MenuScenes.LevelOutcomePanels);

        panels.Find("failpanal")!.SetActive(true);
        // Ten frames give a delayed write the chance to show itself.
        _world.Host.Step(10);

        Assert.Empty(_world.Prefs.Snapshot().Ints);
    }

    [Fact]
    public void Every_showing_of_the_victory_panel_writes_the_key_again()
    {
        // The index is set before the panel is shown, because the write uses its value at that
        // moment; index 2 gives "lock3".
        Mainmanue.levelno = 2;
        var victory = _world.LoadRoot(GameState.LevelScene, MenuScenes.LevelOutcomePanels).Find("victorypanal")!;
        victory.SetActive(true);
        victory.SetActive(false);
        _world.Prefs.SetInt("lock3", 0); // stands for a value lost in between

        victory.SetActive(true);

        Assert.Equal(1, _world.Prefs.GetInt("lock3"));
    }

    /// <summary>
    /// These are the nearest values on either side of the accepted range 0 to 9.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(10)]
    public void A_level_index_outside_the_ten_levels_writes_nothing(int level)
    {
        Mainmanue.levelno = level;
        var victory = _world.LoadRoot(GameState.LevelScene, MenuScenes.LevelOutcomePanels).Find("victorypanal")!;

        victory.SetActive(true);

        Assert.Empty(_world.Prefs.Snapshot().Ints);
    }

    /// <summary>
    /// In the third row "lock5" holds -1 and stays locked, while "lock1" and "lock9" open entries 0
    /// and 8.
    /// </summary>
    public static TheoryData<string[], int[], int[]> StoredKeys => new()
    {
        // keys, values, entries shown unlocked
        { ["lock3"], [1], [2] },                         // a later level opens without the ones before it
        { ["lock2"], [2], [] },                          // only 1 unlocks
        { ["lock1", "lock9", "lock5"], [1, 1, -1], [0, 8] },
        { ["lock10"], [1], [] },
    };

    [Theory]
    [MemberData(nameof(StoredKeys))]
    public void Each_key_unlocks_its_own_entry_only_when_it_holds_1(string[] keys, int[] values, int[] unlockedEntries)
    {
        for (int i = 0; i < keys.Length; i++) _world.Prefs.SetInt(keys[i], values[i]);

        var menu = MenuScenes.LoadMenu(_world);

        var unlocked = MenuScenes.Unlocked(menu);
        for (int j = 0; j < 9; j++) Assert.Equal(unlockedEntries.Contains(j), unlocked[j]);
        MenuScenes.AssertConsistent(menu);
    }

    /// <summary>
    /// Integers and floats are read separately, so a float 1 under the key leaves the integer read
    /// at 0.
    /// </summary>
    [Fact]
    public void A_float_under_an_unlock_key_does_not_unlock()
    {
        _world.Prefs.SetFloat("lock1", 1f);

        var menu = MenuScenes.LoadMenu(_world);

        Assert.False(MenuScenes.Unlocked(menu)[0]);
    }
}
