using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// A wait panel's one line of what is happening ("Hitching the trolley…"). The behaviours show a wait through
/// <see cref="Show"/>, naming the moment; a panel without this component (a bare test scene) just shows.
/// </summary>
public sealed class WaitPanel : Behaviour
{
    /// <summary>Shown when a wait is put up without words.</summary>
    public const string Default = "One moment…";

    public Text? line;

    /// <summary>Sets the panel's line to <paramref name="says"/> and shows it. Constant strings allocate nothing.</summary>
    public static void Show(GameObject panel, string says)
    {
        if (panel.GetComponent<WaitPanel>() is { line: { } text }) text.Value = says;
        panel.SetActive(true);
    }
}
