using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// A Settings button showing the key (or, with <see cref="pad"/>, the gamepad button) bound to
/// <see cref="action"/>. A click shows "Press a key…" and binds the next key pressed; one another action
/// holds is refused and the refusal is shown on <see cref="status"/>. Leaving the panel cancels the wait.
/// </summary>
public sealed class RebindButton : Behaviour
{
    public string action = "";
    public bool pad;
    public Text? label;
    public Text? status;

    private InputAction _action;
    private bool _waiting;
    private long _startedFrame;

    protected override void OnEnable()
    {
        _waiting = false;
        if (!Enum.TryParse(action, out _action) || _action >= InputAction.Count)
            throw new InvalidOperationException($"no action named '{action}'");
        Show();
    }

    protected override void OnDisable() => _waiting = false;

    /// <summary>The button's click: wait for the key or button to bind.</summary>
    public void Listen()
    {
        _waiting = true;
        _startedFrame = Time.Frame;
        if (label != null) label.Value = pad ? "Press a button…" : "Press a key…";
        if (status != null) status.Value = "";
    }

    protected override void Update()
    {
        // The key or button that made the click is not the one to bind.
        if (!_waiting || Time.Frame == _startedFrame) return;
        var input = Engine.Input;
        string? refused = null;
        bool got = false;
        if (!pad)
        {
            for (var k = Key.None + 1; k < Key.Count && !got; k++)
                if (input.WasPressed(k)) { refused = InputActions.Of(Engine).Rebind(_action, k); got = true; }
        }
        else
        {
            for (var b = GamepadButton.South; b < GamepadButton.Count && !got; b++)
                if (input.WasPressed(b)) { refused = InputActions.Of(Engine).Rebind(_action, b); got = true; }
        }
        if (!got) return;
        _waiting = false;
        if (status != null) status.Value = refused ?? "";
        Show();
    }

    private void Show()
    {
        if (label == null) return;
        var actions = InputActions.Of(Engine);
        if (pad)
        {
            var b = actions.Buttons(_action);
            label.Value = b[1] == InputActions.NoButton ? InputActions.ButtonName(b[0]) : InputActions.ButtonName(b[0]) + " / " + InputActions.ButtonName(b[1]);
        }
        else
        {
            var k = actions.Keys(_action);
            label.Value = k[1] == Key.None ? InputActions.KeyName(k[0]) : InputActions.KeyName(k[0]) + " / " + InputActions.KeyName(k[1]);
        }
    }
}
