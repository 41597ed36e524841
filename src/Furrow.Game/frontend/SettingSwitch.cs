using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// An on/off button of the Settings panel: its label reads "On" or "Off" and its face turns green when on.
/// <see cref="setting"/> names the <see cref="GameSettings"/> entry it switches ("TipsAndCards").
/// </summary>
public sealed class SettingSwitch : Behaviour
{
    public string setting = "";
    public Text? state;
    public Image? face;
    public Rgba onColor = new(108, 160, 70);
    public Rgba offColor = new(233, 220, 192);

    protected override void OnEnable() => Show();

    /// <summary>The button's click: flips the setting, which is written at once.</summary>
    public void Toggle()
    {
        var settings = GameSettings.Of(Engine);
        switch (setting)
        {
            case nameof(GameSettings.TipsAndCards): settings.SetTipsAndCards(!settings.TipsAndCards); break;
            default: throw new InvalidOperationException($"no setting named '{setting}'");
        }
        Show();
    }

    private void Show()
    {
        bool on = setting switch
        {
            nameof(GameSettings.TipsAndCards) => GameSettings.Of(Engine).TipsAndCards,
            _ => false,
        };
        if (state != null) state.Value = on ? "On" : "Off";
        if (face != null) face.Color = on ? onColor : offColor;
    }
}
