/*
 * Opens saved-game files in various states of damage and checks together the notice the player
 * sees, the music volume applied and the unlock that survives. PreferenceStore repairs the file on
 * opening and leaves a report; the menu scene then shows it through PreferenceNotice while
 * AudioSystemSet applies the volumes. The same world loads the menu twice to show the notice is
 * not repeated, then a second world opens the flushed file to show the repair has lasted.
 */
using Furrow.Engine;

namespace Furrow.Game.Tests.Frontend;

/// <summary>The menu tells the player, once a launch, what became of a damaged or out-of-range saved game; stored volumes never leave 0..1.</summary>
public sealed class PreferenceNoticeTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "furrow-notice-" + Guid.NewGuid().ToString("N"));
    private string PrefsFile => Path.Combine(_folder, "preferences.json");

    /// <summary>
    /// File.WriteAllText does not create folders, so the folder must exist before a test writes its
    /// file.
    /// </summary>
    public PreferenceNoticeTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private sealed record Menu(GameWorld World, GameObject Panel, Text Message, AudioSource Music, AudioSource Sound);

    /// <summary>
    /// The scene's own volumes, 0.8 and 0.6, remain wherever no stored volume is applied; that is
    /// where the 0.8 in the Files rows comes from.
    /// </summary>
    private Menu LoadMenu(GameWorld world)
    {
        var root = world.LoadRoot(GameState.MenuScene, () =>
        {
            var menu = new GameObject("menu");
            var set = menu.AddComponent<AudioSystemSet>();
            set.MusicClip = GameWorld.Child(menu, "music").AddComponent<AudioSource>();
            set.SoundClip = GameWorld.Child(menu, "sound").AddComponent<AudioSource>();
            set.MusicClip.Volume = 0.8f;
            set.SoundClip.Volume = 0.6f;
            var notice = menu.AddComponent<PreferenceNotice>();
            notice.panel = GameWorld.Child(menu, "notice", active: false);
            notice.message = GameWorld.Child(notice.panel, "message").AddComponent<Text>();
            return menu;
        });
        var n = root.Require<PreferenceNotice>();
        var s = root.Require<AudioSystemSet>();
        return new Menu(world, n.panel, n.message, s.MusicClip, s.SoundClip);
    }

    /// <summary>
    /// An out-of-range volume is clamped, so 1e30 becomes 1, while NaN has no nearest bound and is
    /// dropped, leaving the scene's volume. The notice names levels, not keys: "lock3" is what
    /// opens level 4. Each text is only a part of the full message.
    /// </summary>
    public static TheoryData<string, string, string?, float> Files() => new()
    {
        // name, file, what the notice says (null: no notice), the music volume applied
        { "clean", """{"version":1,"ints":{"lock1":1},"floats":{"Music":0.3,"Music00":1}}""", null, 0.3f },
        { "one NaN entry", """{"version":1,"ints":{"lock1":1},"floats":{"Music":NaN,"Music00":1,"Sound":0.5}}""",
            "Everything that could be read was kept; reset: music volume. The original is kept as {copy}.", 0.8f }, // the scene's volume, not silence
        { "trailing comma", """{"version":1,"ints":{"lock1":1,},"floats":{"Music":0.3,"Music00":1}}""",
            "all of it could still be read. The original is kept as {copy}.", 0.3f },
        { "music far too loud", """{"version":1,"ints":{"lock1":1},"floats":{"Music":1e30,"Music00":1}}""",
            "Some saved settings were out of range and were reset: music volume.", 1f },
        { "a choice out of range", """{"version":1,"ints":{"lock1":1,"lock3":7,"control":-2},"floats":{}}""",
            "were reset: driving controls, level 4 unlocked.", 0.8f },
        { "nothing usable", "garbage", "could not be read (not valid JSON at line 1: the top level is not an object), so progress and settings start afresh. The original is kept as {copy}.", 0.8f },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_menu_names_the_kept_copy_and_what_was_reset_once_a_launch_and_clamps_volumes(string name, string file, string? says, float music)
    {
        File.WriteAllText(PrefsFile, file);
        var world = new GameWorld(PreferenceStore.Open(PrefsFile));
        var menu = LoadMenu(world);

        Assert.True(music == menu.Music.Volume, $"{name}: music at {menu.Music.Volume}");
        if (says == null)
        {
            Assert.False(menu.Panel.ActiveSelf, name);
            // An undamaged file gives no notice, so there is nothing to time out or repeat.
            return;
        }
        Assert.True(menu.Panel.ActiveSelf, name);
        // The kept copy sits beside the preferences file with ".corrupt" added to its name.
        Assert.Contains(says.Replace("{copy}", PrefsFile + ".corrupt"), menu.Message.Value);

        // Timed: it goes by itself; and it is told once, not at every return to the menu.
        world.Host.RunSeconds(21);
        Assert.False(menu.Panel.ActiveSelf, name);
        var again = LoadMenu(world);
        Assert.False(again.Panel.ActiveSelf, name);

        // The repaired values are what the next launch reads.
        world.Prefs.Flush();
        // A new world stands for a new launch, where a notice could be shown again; none appears
        // because the file now holds only valid values.
        var next = new GameWorld(PreferenceStore.Open(PrefsFile));
        Assert.False(LoadMenu(next).Panel.ActiveSelf, name);
        // The unreadable file has no "lock1" to keep and reads 0, so 1 is added for that row; in
        // the others the unlock must have survived the repair.
        Assert.Equal(1, next.Prefs.GetInt("lock1") + (name == "nothing usable" ? 1 : 0));
    }

    [Fact]
    public void A_path_under_home_is_shown_from_the_tilde_and_a_path_that_is_not_a_file_is_named()
    {
        // A folder is put where the file belongs, so opening finds something that is neither
        // missing nor readable as a file.
        Directory.CreateDirectory(PrefsFile);
        var report = PreferenceStore.Open(PrefsFile).LoadReport;
        // The test folder is passed as the home prefix, closing slash included, and that prefix is
        // what "~/" replaces in the message.
        Assert.Equal($"Your saved game ~/preferences.json is a directory, not a regular file, so progress and settings start afresh and are not saved this time.",
            PreferenceNotice.Describe(report, _folder + "/"));
    }
}
