/*
 * Starts the menu on a damaged preferences file and checks what the player is told. The file sits
 * in a temporary folder of its own and must be written before the store opens it. The notice has
 * to name the value that was reset and the ".corrupt" path, while level progress survives, and its
 * button must hide it.
 */
using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Content.Tests;

/// <summary>The shipped menu as a player meets it after a hand edit went wrong.</summary>
[Collection(LevelSceneState.Name)]
public class MenuNoticeTests
{
    [Fact]
    public void The_shipped_menu_shows_the_notice_over_a_salvaged_file_and_its_button_dismisses_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "furrow-menu-notice-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "preferences.json");
            // Broken in two ways for strict JSON: a trailing comma after lock2 and a bare NaN. The
            // lock values are still readable, which the later check on level 2 relies on.
            File.WriteAllText(path, """{"version":1,"ints":{"lock1":1,"lock2":1,},"floats":{"Music":NaN}}""");
            GameState.ResetProcessState();
            var host = new HeadlessHost(new EngineOptions { Prefs = PreferenceStore.Open(path) });
            ShippedContent.Result.Library!.RegisterAll(host.Engine.Scenes);
            host.Engine.Scenes.LoadNow(GameState.MenuScene);
            host.Step();

            var notice = host.Engine.Scenes.Active!.Find("ui/notice")!;
            Assert.True(notice.ActiveSelf);
            var message = notice.Find("message")!.Require<Text>().Value;
            Assert.Contains("reset: music volume", message);
            Assert.Contains(path + ".corrupt", message);
            Assert.False(host.Engine.Scenes.Active!.Find("ui/levelpnl/card/level-2/lock")!.ActiveSelf); // the progress was kept

            notice.Find("ok")!.Require<Button>().Click();
            Assert.False(notice.ActiveSelf);
            Assert.Equal(0, host.Engine.Log.FailureCount);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
