namespace Furrow.Engine;

/// <summary>
/// A pressable control. A click runs its actions in order, each contained: one that fails ends the
/// click there and is logged. Press and release lists serve hold-to-act buttons (the brake).
/// </summary>
public sealed class Button : Component
{
    public readonly List<UiAction> OnClick = new();
    public readonly List<UiAction> OnPress = new();
    public readonly List<UiAction> OnRelease = new();
    public bool Interactable = true;

    /// <summary>Keyboard shortcut shown on the button and accepted while it can be clicked (e.g. "Enter", "Escape").</summary>
    public string? Shortcut;

    /// <summary>Runs the click actions, as the player's click does.</summary>
    public void Click() => Run(OnClick, "click", ButtonEvent.Click);
    public void Press() => Run(OnPress, "press", ButtonEvent.Press);
    public void Release() => Run(OnRelease, "release", ButtonEvent.Release);

    private void Run(List<UiAction> actions, string what, ButtonEvent kind)
    {
        var engine = GameObject.Engine;
        engine?.RaiseButtonUsed(this, kind);
        if (engine != null && engine.Trace.Enabled && (actions.Count > 0 || what == "click"))
            engine.Trace.Event("click", GameObject, TraceWriter.Str(what));
        for (int i = 0; i < actions.Count; i++)
        {
            try { actions[i].Run(); }
            catch (Exception ex)
            {
                engine?.Log.Info($"step failed: button '{GameObject.Path}' {what}, {actions[i].Describe()}: {ex.GetType().Name}: {ex.Message}");
                return;
            }
        }
    }
}
