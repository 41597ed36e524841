using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// The driven vehicle's ground speed on a <see cref="Text"/>, as "12 km/h" or "7 mph" as the player's
/// <see cref="GameSettings.Units"/> say, hidden while the driving controls are hidden. Labels come from tables
/// made once, so a running readout allocates nothing.
/// </summary>
public sealed class Speedometer : Behaviour
{
    public const int MaxShown = 199;

    /// <summary>Kilometres in a mile.</summary>
    public const float KilometresPerMile = 1.609344f;

    private static readonly string[] Labels = BuildLabels(" km/h");
    private static readonly string[] MileLabels = BuildLabels(" mph");
    private Text _text = null!;

    protected override void Start()
    {
        _text = GameObject.Require<Text>();
        _text.Enabled = false;
    }

    protected override void Update()
    {
        var vehicle = ObjectiveFinder.DrivenVehicle();
        var body = vehicle?.GetComponent<Rigidbody>();
        bool shown = body != null && ObjectiveFinder.ControlsShowing();
        _text.Enabled = shown;
        if (shown) _text.Value = Label(body!.Velocity.Length() * 3.6f, GameSettings.Of(Engine).Units);
    }

    /// <summary>The label for a speed in km/h, rounded and held within 0..<see cref="MaxShown"/>.</summary>
    public static string Label(float kilometresPerHour, SpeedUnits units = SpeedUnits.KilometresPerHour)
    {
        float shown = units == SpeedUnits.MilesPerHour ? kilometresPerHour / KilometresPerMile : kilometresPerHour;
        int k = float.IsNaN(shown) ? 0 : (int)MathF.Round(Math.Clamp(shown, 0, MaxShown));
        return units == SpeedUnits.MilesPerHour ? MileLabels[k] : Labels[k];
    }

    private static string[] BuildLabels(string unit)
    {
        var labels = new string[MaxShown + 1];
        for (int i = 0; i < labels.Length; i++) Text.Prepare(labels[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + unit);
        return labels;
    }
}
