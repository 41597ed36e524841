using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// The driven vehicle's ground speed on a <see cref="Text"/>, as "12 km/h", hidden while the driving
/// controls are hidden. Labels come from a table made once, so a running readout allocates nothing.
/// </summary>
public sealed class Speedometer : Behaviour
{
    public const int MaxShown = 199;

    private static readonly string[] Labels = BuildLabels();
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
        if (shown) _text.Value = Label(body!.Velocity.Length() * 3.6f);
    }

    /// <summary>The label for a speed in km/h, rounded and held within 0..<see cref="MaxShown"/>.</summary>
    public static string Label(float kilometresPerHour)
    {
        int k = float.IsNaN(kilometresPerHour) ? 0 : (int)MathF.Round(Math.Clamp(kilometresPerHour, 0, MaxShown));
        return Labels[k];
    }

    private static string[] BuildLabels()
    {
        var labels = new string[MaxShown + 1];
        for (int i = 0; i < labels.Length; i++) Text.Prepare(labels[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " km/h");
        return labels;
    }
}
