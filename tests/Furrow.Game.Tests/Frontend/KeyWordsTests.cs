/*
 * Checks that key names in the tips and in on-screen texts follow the current bindings. The first
 * test rebinds keys on a settings object and reads the banner of a HouseAdService built on it; the
 * second shows and hides a panel whose BoundKeysText fills a template from the engine's own
 * bindings. In both, the reader exists before the keys change, so a text fixed at creation would
 * fail.
 */
using Furrow.Engine;

namespace Furrow.Game.Tests.Frontend;

/// <summary>Tips and prompts name the keys bound now, not the ones the game ships with.</summary>
public sealed class KeyWordsTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("furrow-keywords-");

    public void Dispose() => _dir.Delete(recursive: true);

    private const string DrivePrefix = "Drive with ";

    /// <summary>Rebinds as "Action:slot:Key" (Key "None" unbinds), then the drive tip and the pause tip as the banner shows them.</summary>
    [Theory]
    [InlineData("", "W A S D or the arrow keys; Space is the hand brake.", "Press Esc or click II")]
    [InlineData("Throttle:0:I SteerLeft:0:J BrakeReverse:0:K SteerRight:0:L", "I J K L or the arrow keys; Space is the hand brake.", "Press Esc or click II")]
    [InlineData("SteerLeft:1:Q", "W A S D or Up Q Down Right; Space is the hand brake.", "Press Esc or click II")]
    [InlineData("Throttle:1:None", "W A S D; Space is the hand brake.", "Press Esc or click II")]
    [InlineData("Throttle:0:None Throttle:1:None", "(no key set) to go, S or Down to brake, A or Left and D or Right to steer; Space is the hand brake.", "Press Esc or click II")]
    [InlineData("HandBrake:0:B HandBrake:1:ShiftLeft", "W A S D or the arrow keys; B or Shift is the hand brake.", "Press Esc or click II")]
    [InlineData("Pause:0:P", "W A S D or the arrow keys; Space is the hand brake.", "Press P or click II")]
    public void The_tips_follow_the_bindings(string rebinds, string driveTip, string pauseTip)
    {
        var settings = new GameSettings(JsonObjectFile.Open(Path.Combine(_dir.FullName, GameSettings.FileName)));
        var ads = new HouseAdService(settings: settings);
        foreach (var r in rebinds.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = r.Split(':');
            // Slot 0 is an action's first key and slot 1 its second. Null means the rebind was
            // accepted, so a row with a clashing key fails here and not at the tip.
            Assert.Null(settings.Bindings.Rebind(Enum.Parse<InputAction>(p[0]), Enum.Parse<Key>(p[2]), int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture)));
        }

        // Four keys are named as a group while each action has one in that slot. Changing one
        // arrow gives "Up Q Down Right", clearing one drops the second group, and an action with
        // no key at all turns the tip into a phrase per action.
        Assert.Equal(DrivePrefix + driveTip, ads.TopLeftText);
        // A single call covering five rotation periods must move on five texts, to the pause tip;
        // the extra 0.01 s puts the time clearly past the mark.
        ads.Update(5 * HouseAdService.BannerRotationSeconds + 0.01f);
        Assert.StartsWith(pauseTip, ads.TopLeftText);
    }

    [Fact]
    public void A_text_naming_keys_reads_the_bindings_each_time_it_shows()
    {
        var world = new GameWorld();
        Text body = null!;
        var root = world.LoadRoot("keys", () =>
        {
            var r = new GameObject("panel");
            var child = GameWorld.Child(r, "body");
            body = child.AddComponent<Text>();
            child.AddComponent<BoundKeysText>().Template = "Hold {HandBrake} to stop, {Camera} for the camera, {Nothing} stays.";
            // Hidden from the start, so the first showing is the SetActive call below and not the
            // scene load.
            r.SetActive(false);
            return r;
        });
        var keys = InputActions.Of(world.Engine);

        root.SetActive(true);
        Assert.Equal("Hold Space to stop, C for the camera, {Nothing} stays.", body.Value);

        // The panel is hidden during the rebinds, and no frame runs after it is shown again, so
        // showing it is what refreshes the text.
        root.SetActive(false);
        keys.Rebind(InputAction.HandBrake, Key.B);
        // Slot 1 adds a second key beside C, hence "C or V", while the hand brake's only key was
        // replaced. A name in braces that matches no action stays as written.
        keys.Rebind(InputAction.Camera, Key.V, slot: 1);
        root.SetActive(true);
        Assert.Equal("Hold B to stop, C or V for the camera, {Nothing} stays.", body.Value);
    }
}
