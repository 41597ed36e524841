/*
 * Steps one game setting per button click and paints the button from the stored value. The string
 * in `setting` picks the branch in two parallel switches: `Toggle` works out the next choice and
 * hands it to a `GameSettings` setter, and `Show` reads the entry back and turns it into text and
 * a face colour. No copy of the value is held here, so the label follows whatever the settings
 * hold. A click ends by repainting the switches found under the enclosing panel; enabling a button
 * repaints only that one.
 */
using System.Globalization;
using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// A button of the Settings panel that steps one <see cref="GameSettings"/> entry through its choices; its label
/// shows the value (after <see cref="prefix"/>) and its face turns green while an on/off setting is on.
/// <see cref="setting"/> names the entry: TipsAndCards, SpeedUnits, WindowSize, WindowMode, VSync, FrameCap,
/// UiScale, Quality, DrawDistance, FarDistances, BlobShadows, GroundDetail, Sensitivity, DeadZone,
/// InvertSteering, DrivingScheme or TouchControls. Every change is written and applied at once.
/// </summary>
public sealed class SettingSwitch : Behaviour
{
    /// <summary>
    /// Compared by exact, case-sensitive text in both `Toggle` and `Show`, so a new entry needs a
    /// case in each. An unmatched name shows the prefix alone and throws only when the button is
    /// clicked.
    /// </summary>
    public string setting = "";
    public string prefix = "";
    public Text? state;
    public Image? face;
    public Rgba onColor = new(108, 160, 70);
    public Rgba offColor = new(233, 220, 192);

    /// <summary>
    /// This list and the four below must stay in ascending order, because `Next` returns the first
    /// entry larger than the current value.
    /// </summary>
    private static readonly float[] UiScales = [0.75f, 0.9f, 1f, 1.1f, 1.25f, 1.5f];
    private static readonly float[] DrawDistances = [100f, 250f, 500f, 1000f, 2000f];
    private static readonly float[] FarScales = [0.5f, 0.75f, 1f, 1.5f, 2f];
    private static readonly float[] Sensitivities = [0.5f, 0.75f, 1f, 1.25f, 1.5f, 2f];
    private static readonly float[] DeadZones = [0f, 0.05f, 0.1f, 0.15f, 0.2f, 0.3f, 0.4f, 0.5f];

    protected override void OnEnable() => Show();

    /// <summary>The button's click: the next choice, written at once.</summary>
    public void Toggle()
    {
        var s = GameSettings.Of(Engine);
        switch (setting)
        {
            case "TipsAndCards": s.SetTipsAndCards(!s.TipsAndCards); break;
            // The modulus is the number of enum members: Auto (0), Always (1), Off (2), then (2 +
            // 1) % 3 = 0 is Auto again. Adding a member means changing it here; the two
            // `QualityPreset` cases count the same way.
            case "TouchControls": s.SetTouchControls((TouchControlsMode)(((int)s.TouchControls + 1) % 3)); break;
            case "SpeedUnits": s.SetUnits(s.Units == SpeedUnits.MilesPerHour ? SpeedUnits.KilometresPerHour : SpeedUnits.MilesPerHour); break;
            case "WindowSize":
                // Stays -1 when the current size is not in the list, so (-1 + 1) picks entry 0.
                int at = -1;
                for (int i = 0; i < GameSettings.WindowSizes.Length; i++)
                    if (GameSettings.WindowSizes[i] == (s.WindowWidth, s.WindowHeight)) at = i;
                var next = GameSettings.WindowSizes[(at + 1) % GameSettings.WindowSizes.Length];
                // The window's position is passed back unchanged; only the size steps.
                s.SetWindow(next.Width, next.Height, s.WindowX, s.WindowY);
                break;
            case "WindowMode": s.SetMode(s.Mode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed); break;
            case "VSync": s.SetVSync(!s.VSync); break;
            // `Array.IndexOf` gives -1 for a cap that is not listed, which the + 1 turns into the
            // first entry.
            case "FrameCap": s.SetFrameCap(GameSettings.FrameCaps[(Array.IndexOf(GameSettings.FrameCaps, s.FrameCap) + 1) % GameSettings.FrameCaps.Length]); break;
            case "UiScale": s.SetUiScale(Next(UiScales, s.UiScale)); break;
            case "Quality": s.SetQuality((QualityPreset)(((int)s.Quality + 1) % 3)); break;
            case "DrawDistance": s.SetDrawDistance(Next(DrawDistances, s.DrawDistance)); break;
            case "FarDistances": s.SetFarDistanceScale(Next(FarScales, s.FarDistanceScale)); break;
            case "BlobShadows": s.SetBlobShadows(!s.BlobShadows); break;
            case "GroundDetail": s.SetGroundDetail((QualityPreset)(((int)s.GroundDetail + 1) % 3)); break;
            case "Sensitivity": s.SetSteeringSensitivity(Next(Sensitivities, s.Steering.Sensitivity)); break;
            case "DeadZone": s.SetDeadZone(Next(DeadZones, s.Steering.DeadZone)); break;
            case "InvertSteering": s.SetInvertSteering(!s.Steering.Invert); break;
            case "DrivingScheme":
                s.SetDrivingScheme((s.DrivingScheme + 1) % 3);
                // Runs after the setter because it reads the scheme back from the settings; before
                // it, the old scheme would be selected.
                ControlScheme.Of(Engine).Select(s.DrivingScheme);
                break;
            default: throw new InvalidOperationException($"no setting named '{setting}'");
        }
        ShowAll();
    }

    /// <summary>The choice after <paramref name="value"/> (the first after the last, or for a value off the list).</summary>
    private static float Next(float[] choices, float value)
    {
        // The 0.001 margin keeps a float that is a hair under its own list entry from matching
        // that entry and sticking. With the UI scales, 0.9 gives 1, an in-between 0.8 gives 0.9,
        // and 1.5 finds nothing larger and wraps to 0.75.
        for (int i = 0; i < choices.Length; i++)
            if (choices[i] > value + 0.001f) return choices[i];
        return choices[0];
    }

    // A preset changes four other buttons: all switches on the panel show their value again.
    private void ShowAll()
    {
        // Climbs to the nearest object holding a `Panel`, this one included, or to the topmost
        // ancestor when there is none.
        var root = GameObject;
        while (root.Parent != null && root.GetComponent<Panel>() == null) root = root.Parent;
        var switches = new List<SettingSwitch>();
        root.GetComponentsInChildren(switches);
        foreach (var sw in switches) sw.Show();
    }

    private void Show()
    {
        // Without a scene and engine there are no settings to read, so the label and face keep
        // what they had.
        if (GameObject.Scene?.Engine == null) return;
        var s = GameSettings.Of(Engine);
        // Set inside the switch arms of the on/off settings only. For the others it stays null,
        // which paints the face in `offColor`.
        bool? on = null;
        string value = setting switch
        {
            "TipsAndCards" => OnOff(on = s.TipsAndCards),
            "TouchControls" => s.TouchControls switch { TouchControlsMode.Always => "Always", TouchControlsMode.Off => "Off", _ => "Auto" },
            "SpeedUnits" => s.Units == SpeedUnits.MilesPerHour ? "mph" : "km/h",
            "WindowSize" => $"{s.WindowWidth} x {s.WindowHeight}",
            "WindowMode" => s.Mode == WindowMode.Borderless ? "Full screen" : "Window",
            "VSync" => OnOff(on = s.VSync),
            "FrameCap" => s.FrameCap == 0 ? "Off" : s.FrameCap.ToString(CultureInfo.InvariantCulture),
            "UiScale" => Percent(s.UiScale),
            "Quality" => Level(s.Quality),
            "DrawDistance" => s.DrawDistance.ToString("0", CultureInfo.InvariantCulture) + " m",
            "FarDistances" => Percent(s.FarDistanceScale),
            "BlobShadows" => OnOff(on = s.BlobShadows),
            "GroundDetail" => Level(s.GroundDetail),
            "Sensitivity" => Percent(s.Steering.Sensitivity),
            "DeadZone" => Percent(s.Steering.DeadZone),
            "InvertSteering" => OnOff(on = s.Steering.Invert),
            "DrivingScheme" => s.DrivingScheme switch { ControlScheme.Tilt => "Tilt", ControlScheme.SteeringWheel => "Wheel", _ => "Buttons" },
            _ => "",
        };
        if (state != null) state.Value = prefix + value;
        if (face != null) face.Color = on == true ? onColor : offColor;
    }

    /// <summary>
    /// Takes a nullable because the callers pass the assignment `on = ...`, whose type is that of
    /// `on`.
    /// </summary>
    private static string OnOff(bool? on) => on == true ? "On" : "Off";
    /// <summary>
    /// Turns a fraction into a whole percentage: 0.75 reads "75%", 1.25 reads "125%".
    /// </summary>
    private static string Percent(float f) => (f * 100).ToString("0", CultureInfo.InvariantCulture) + "%";
    private static string Level(QualityPreset p) => p switch { QualityPreset.Low => "Low", QualityPreset.Medium => "Medium", _ => "High" };
}
