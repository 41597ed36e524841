/*
 * Writes settings files into a temporary directory, opens them through JsonObjectFile and
 * GameSettings, and checks the values, the log lines and what is left on disk. Content that cannot
 * be read as a JSON object is set aside as a whole, while a readable object is judged value by
 * value. Setters save at once, so the tests reopen the same path to see what was stored, with no
 * separate save call.
 */
using Furrow.Engine;

namespace Furrow.Game.Tests;

/// <summary>What a damaged or hand-edited settings.json gives: defaults or clamped values, never a crash.</summary>
public sealed class GameSettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance for each case, so each has its own directory and no file carries
    /// over to the next.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("furrow-settings-");
    private string PathOf => System.IO.Path.Combine(_dir.FullName, GameSettings.FileName);

    /// <summary>
    /// Recursive because the directory still holds the settings file and perhaps a copy set aside.
    /// </summary>
    public void Dispose() => _dir.Delete(recursive: true);

    /// <summary>
    /// Corrupt means moved to a ".corrupt" name with one log line; File means left in place without
    /// a word.
    /// </summary>
    public enum Kept { None, Corrupt, File }

    /// <summary>
    /// An unreadable file gives up all its values: the truncated row's width of 1920 is lost and
    /// 1280 is used. In a readable one a wrong type or unknown word falls back to that setting's
    /// default, while a number out of range goes to the nearest allowed value, such as a height of
    /// -5 to 360 or a frame cap of 31 to 30. In the last row the draw distance of 250 is not in the
    /// file; it follows from the low quality.
    /// </summary>
    public static TheoryData<string, string?, Kept, string> BadFiles => new()
    {
        // name, content (null: a directory in its place), what stays on disk, expected "width height scale cap mode units quality draw"
        { "empty", "", Kept.Corrupt, "1280 720 1 0 Windowed KilometresPerHour High 1000" },
        { "truncated", """{"windowWidth": 1920, "uiScale": 1.2""", Kept.Corrupt, "1280 720 1 0 Windowed KilometresPerHour High 1000" },
        { "not an object", "[1, 2]", Kept.Corrupt, "1280 720 1 0 Windowed KilometresPerHour High 1000" },
        { "directory in its place", null, Kept.Corrupt, "1280 720 1 0 Windowed KilometresPerHour High 1000" },
        { "wrong types", """{"windowWidth": "wide", "uiScale": true, "frameCap": [60], "windowMode": 3, "speedUnits": false, "quality": 2, "vsync": "no"}""",
            Kept.File, "1280 720 1 0 Windowed KilometresPerHour High 1000" },
        { "NaN and infinities as strings", """{"uiScale": "NaN", "drawDistance": "Infinity", "steeringSensitivity": "-Infinity"}""",
            Kept.File, "1280 720 1 0 Windowed KilometresPerHour High 1000" },
        { "out of range", """{"windowWidth": 99999999, "windowHeight": -5, "uiScale": 9, "frameCap": 1000, "drawDistance": 1e300, "deadZone": 7, "drivingScheme": 40}""",
            Kept.File, "16384 360 1.5 144 Windowed KilometresPerHour High 2000" },
        { "too small", """{"uiScale": 0.1, "frameCap": 31, "drawDistance": 0}""", Kept.File, "1280 720 0.75 30 Windowed KilometresPerHour High 100" },
        { "unknown values", """{"windowMode": "fullscreen-ish", "speedUnits": "furlongs", "quality": "ultra"}""",
            Kept.File, "1280 720 1 0 Windowed KilometresPerHour High 1000" },
        { "good values", """{"windowWidth": 1600, "windowHeight": 900, "uiScale": 1.25, "frameCap": 60, "windowMode": "borderless", "speedUnits": "mph", "quality": "low"}""",
            Kept.File, "1600 900 1.25 60 Borderless MilesPerHour Low 250" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_gives_defaults_or_clamped_values(string name, string? content, Kept kept, string expected)
    {
        if (content == null) Directory.CreateDirectory(PathOf);
        else File.WriteAllText(PathOf, content);
        var log = new List<string>();

        // The file and the settings write to the same log, so the checks below cover complaints
        // from both.
        var s = new GameSettings(JsonObjectFile.Open(PathOf, log.Add), log.Add);

        // Floats are formatted with the invariant culture; otherwise 1.25 would read "1,25" on
        // some machines and fail the comparison.
        string got = string.Join(' ', s.WindowWidth, s.WindowHeight, s.UiScale.ToString(System.Globalization.CultureInfo.InvariantCulture),
            s.FrameCap, s.Mode, s.Units, s.Quality, s.DrawDistance.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(expected == got, $"{name}: {got}");
        // Dead zone, sensitivity and scheme are not in the expected string, so they are only held
        // to their ranges. This catches the rows with a dead zone of 7 or a scheme of 40.
        Assert.InRange(s.Steering.DeadZone, SteeringFeel.MinDeadZone, SteeringFeel.MaxDeadZone);
        Assert.InRange(s.Steering.Sensitivity, SteeringFeel.MinSensitivity, SteeringFeel.MaxSensitivity);
        Assert.InRange(s.DrivingScheme, ControlScheme.TouchButtons, ControlScheme.SteeringWheel);
        switch (kept)
        {
            case Kept.Corrupt:
                // The thing set aside may itself be a directory, as in the row with null content,
                // so both kinds are accepted.
                Assert.True(File.Exists(PathOf + ".corrupt") || Directory.Exists(PathOf + ".corrupt"), $"{name}: nothing set aside");
                Assert.Contains("settings.json.corrupt", Assert.Single(log));
                break;
            case Kept.File:
                Assert.False(File.Exists(PathOf + ".corrupt"));
                Assert.Empty(log);
                break;
        }

        // The next change writes a whole, readable file with the values as read.
        s.SetTipsAndCards(false);
        // Opened afresh from disk, so the values compared are the stored ones and not those held
        // in memory.
        var again = new GameSettings(JsonObjectFile.Open(PathOf));
        Assert.False(again.TipsAndCards);
        Assert.Equal(s.UiScale, again.UiScale);
    }

    [Fact]
    public void Unknown_keys_survive_a_save_and_every_setting_reads_back()
    {
        File.WriteAllText(PathOf, """{"fromANewerBuild": {"x": [1, 2]}, "uiScale": 1.1}""");
        var s = new GameSettings(JsonObjectFile.Open(PathOf));
        s.SetWindow(1366, 768, -20, 40);
        s.SetMode(WindowMode.Borderless);
        s.SetVSync(false);
        s.SetFrameCap(120);
        s.SetQuality(QualityPreset.Medium);
        // Set after the quality, since a preset brings its own draw distance; the 700 read back
        // shows that the explicit value wins.
        s.SetDrawDistance(700);
        s.SetUnits(SpeedUnits.MilesPerHour);
        s.SetSteeringSensitivity(1.5f);
        s.SetInvertSteering(true);
        s.SetDrivingScheme(ControlScheme.Tilt);
        // Rebind returns null when it succeeds and a reason when it refuses.
        Assert.Null(s.Bindings.Rebind(InputAction.Horn, Key.J));
        Assert.Null(s.Bindings.Rebind(InputAction.Camera, GamepadButton.Back));

        Assert.Contains("fromANewerBuild", File.ReadAllText(PathOf));
        var r = new GameSettings(JsonObjectFile.Open(PathOf));
        Assert.Equal((1366, 768, -20, 40), (r.WindowWidth, r.WindowHeight, r.WindowX!.Value, r.WindowY!.Value));
        Assert.Equal((WindowMode.Borderless, false, 120), (r.Mode, r.VSync, r.FrameCap));
        // The distance scale of 0.75 and the blob shadows were never set here; they come with the
        // medium preset.
        Assert.Equal((QualityPreset.Medium, 700f, 0.75f, true), (r.Quality, r.DrawDistance, r.FarDistanceScale, r.BlobShadows));
        Assert.Equal((SpeedUnits.MilesPerHour, 1.5f, true, ControlScheme.Tilt), (r.Units, r.Steering.Sensitivity, r.Steering.Invert, r.DrivingScheme));
        Assert.Equal(1.1f, r.UiScale, 3);
        // Only the first slot was rebound, and the second stays empty.
        Assert.Equal(new[] { Key.J, Key.None }, r.Bindings.Keys(InputAction.Horn).ToArray());
        Assert.Equal(GamepadButton.Back, r.Bindings.Buttons(InputAction.Camera)[0]);
        // An action nobody touched still has both default keys after the round trip.
        Assert.Equal(new[] { Key.W, Key.Up }, r.Bindings.Keys(InputAction.Throttle).ToArray());
    }

    /// <summary>
    /// Covers a name that is no key, and a key and a pad button that Camera already holds. The
    /// existing owner wins over the entry in the file.
    /// </summary>
    [Theory]
    [InlineData("""{"keys.Horn": "Banana"}""", "no key named 'Banana'")]
    [InlineData("""{"keys.Horn": "C"}""", "C is already bound to Camera")]
    [InlineData("""{"pad.Horn": "RightShoulder"}""", "RB is already bound to Camera")]
    public void A_binding_the_file_cannot_keep_is_left_out_with_a_line(string content, string why)
    {
        File.WriteAllText(PathOf, content);
        var log = new List<string>();
        var s = new GameSettings(JsonObjectFile.Open(PathOf, log.Add), log.Add);
        Assert.Contains(why, Assert.Single(log));
        // Camera must keep both its key and its button in every row, whichever of the two the file
        // tried to take.
        Assert.Equal(InputAction.Camera, s.Bindings.ActionOf(Key.C));
        Assert.Equal(InputAction.Camera, s.Bindings.ActionOf(GamepadButton.RightShoulder));
    }
}
