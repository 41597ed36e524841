/*
 * Checks that progress and settings reach the disk by running two game worlds in turn over one
 * preferences file, the second reading what the first left when it quit.
 */
using Furrow.Engine;

namespace Furrow.Game.Tests.Frontend;

public sealed class PersistenceTests : IDisposable
{
    /// <summary>
    /// The random name keeps test instances from sharing a file.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "furrow-frontend-" + Guid.NewGuid().ToString("N"));
    private string PrefsFile => Path.Combine(_folder, "preferences.json");

    public void Dispose()
    {
        // A missing or busy folder raises an IOException, swallowed so that cleanup does not fail
        // the test.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void An_unlock_and_a_scheme_choice_made_right_before_quitting_survive_into_the_next_process()
    {
        var first = new GameWorld(PreferenceStore.Open(PrefsFile));
        var panels = first.LoadRoot(GameState.LevelScene, MenuScenes.LevelOutcomePanels);
        panels.Find("victorypanal")!.SetActive(true);
        var menu = MenuScenes.LoadMenu(first);
        menu.tiltcontrol();
        menu.yes(); // quitting at once: nothing but the quit itself writes the choice

        var next = new GameWorld(PreferenceStore.Open(PrefsFile));
        var reopened = MenuScenes.LoadMenu(next);

        Assert.True(MenuScenes.Unlocked(reopened)[0]);
        Assert.Equal(1, next.Prefs.GetInt("control"));
    }
}
