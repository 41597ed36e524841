using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// The Settings panel's sections: one of <see cref="sections"/> shows at a time, and its tab in
/// <see cref="tabs"/> is lit. The tabs' clicks call <see cref="Show"/> with the section's number; the panel
/// opens on the section last shown.
/// </summary>
public sealed class SettingsSections : Behaviour
{
    public GameObject[] sections = [];
    public Image[] tabs = [];
    public Rgba litColor = new(242, 201, 76);
    public Rgba unlitColor = new(233, 220, 192);
    public int current;

    protected override void OnEnable() => Show(current);

    public void Show(int section)
    {
        current = Math.Clamp(section, 0, Math.Max(0, sections.Length - 1));
        for (int i = 0; i < sections.Length; i++)
            if (sections[i] != null && !sections[i].IsDestroyed) sections[i].SetActive(i == current);
        for (int i = 0; i < tabs.Length; i++)
            if (tabs[i] != null) tabs[i].Color = i == current ? litColor : unlitColor;
    }
}
