using Furrow.Engine;

namespace Furrow.Desktop.Ui;

/// <summary>
/// Turns the frame's input into widget events on what was drawn last frame: mouse hover, press, release
/// and click (a click is a release over the widget that took the press), slider drags, keyboard and
/// gamepad focus (Tab / arrows / d-pad, Enter or South to click, Esc or East for the Escape shortcut).
/// While the arrows drive (<see cref="InputState.ArrowsDrive"/>) they and the d-pad move the focus only when a
/// modal panel is up; Tab always does. A widget covered by a live modal panel takes nothing. Esc that no widget
/// takes is reported as a pause request.
/// </summary>
internal sealed class UiInput
{
    private const float KeyStep = 0.05f;
    private readonly UiTree _tree;
    private readonly UiLooks _ui;
    private GameObject? _pressed;
    private bool _dragging;
    private InputActions? _actions;

    public UiInput(UiTree tree, UiLooks looks)
    {
        _tree = tree;
        _ui = looks;
    }

    /// <summary>The pause action (Esc or the gamepad's Start unless rebound) was pressed and no widget took it.</summary>
    public bool PauseRequested { get; private set; }

    /// <summary>One frame of UI input; <paramref name="actions"/> gives the pause binding (the defaults when null).</summary>
    public void Process(InputState input, InputActions? actions = null)
    {
        _actions = actions;
        PauseRequested = false;
        var widgets = _tree.Widgets;
        ValidateFocus(widgets);

        int hover = HitTest(widgets, input.MousePosition);
        _ui.Hovered = hover >= 0 ? widgets[hover].Object : null;

        if (input.MousePressed && hover >= 0)
        {
            var w = widgets[hover];
            _pressed = w.Object;
            _ui.Focused = null;
            if (w.Button != null) w.Button.Press();
            else if (w.Slider != null) { w.Slider.Press(); _dragging = true; }
        }
        if (_pressed != null && _dragging && input.MouseDown)
        {
            var s = _pressed.GetComponent<Slider>();
            var r = _pressed.GetComponent<RectTransform>();
            if (s != null && r != null && _pressed.ActiveInHierarchy)
            {
                var rect = r.CanvasRect;
                if (rect.Width > 0) s.Value = (input.MousePosition.X - rect.XMin) / rect.Width;
            }
        }
        if (input.MouseReleased && _pressed != null)
        {
            var pressed = _pressed;
            _pressed = null;
            _dragging = false;
            if (pressed.GetComponent<Button>() is { } b)
            {
                b.Release();
                if (hover >= 0 && widgets[hover].Object == pressed && pressed.ActiveInHierarchy) b.Click();
            }
        }
        if (!input.MouseDown) { _pressed = null; _dragging = false; }
        _ui.Pressed = _pressed;

        Keyboard(input, widgets);
    }

    /// <summary>Lets go of any press (the window lost focus or an overlay took the input).</summary>
    public void Cancel()
    {
        if (_pressed?.GetComponent<Button>() is { } b && _pressed.ActiveInHierarchy) b.Release();
        _pressed = null;
        _dragging = false;
        _ui.Pressed = _ui.Hovered = null;
    }

    private static int HitTest(ReadOnlySpan<UiWidget> widgets, System.Numerics.Vector2 mouse)
    {
        for (int i = widgets.Length - 1; i >= 0; i--)
        {
            ref readonly var w = ref widgets[i];
            if (!w.Rect.Contains(mouse) || !w.Object.ActiveInHierarchy) continue;
            // The topmost widget under the mouse decides: if a modal covers it, it covers all below it too.
            if (!UiQueries.CanPress(w.Object)) return -1;
            return i;
        }
        return -1;
    }

    private void Keyboard(InputState input, ReadOnlySpan<UiWidget> widgets)
    {
        bool shift = input.IsDown(Key.ShiftLeft);
        var focusedSlider = _ui.Focused?.GetComponent<Slider>();
        if (input.WasPressed(Key.Tab)) MoveFocus(widgets, shift ? -1 : 1);
        else if (input.ArrowsDrive && AnyArrow(input) && !ModalUp(widgets)) { } // the arrows drive
        else if (input.WasPressed(Key.Down) || input.WasPressed(GamepadButton.DpadDown)) MoveFocus(widgets, 1);
        else if (input.WasPressed(Key.Up) || input.WasPressed(GamepadButton.DpadUp)) MoveFocus(widgets, -1);
        else if (focusedSlider != null && (input.WasPressed(Key.Left) || input.WasPressed(GamepadButton.DpadLeft))) Nudge(focusedSlider, -KeyStep);
        else if (focusedSlider != null && (input.WasPressed(Key.Right) || input.WasPressed(GamepadButton.DpadRight))) Nudge(focusedSlider, KeyStep);
        else if (input.WasPressed(Key.Right) || input.WasPressed(GamepadButton.DpadRight)) MoveFocus(widgets, 1);
        else if (input.WasPressed(Key.Left) || input.WasPressed(GamepadButton.DpadLeft)) MoveFocus(widgets, -1);

        if (input.WasPressed(Key.Enter) || input.WasPressed(GamepadButton.South))
        {
            if (_ui.Focused?.GetComponent<Button>() is { } fb) fb.Click();
            else if (_ui.Focused?.GetComponent<Slider>() is { } fs) fs.Press();
            else ShortcutButton(widgets, "Enter")?.Click();
        }
        bool pause = _actions?.WasPressed(input, InputAction.Pause) ?? (input.WasPressed(Key.Escape) || input.WasPressed(GamepadButton.Start));
        if (pause || input.WasPressed(Key.Escape) || input.WasPressed(GamepadButton.East))
        {
            var esc = ShortcutButton(widgets, "Escape");
            if (esc != null) esc.Click();
            else if (pause) PauseRequested = true;
        }
    }

    private static bool AnyArrow(InputState input) =>
        input.WasPressed(Key.Up) || input.WasPressed(Key.Down) || input.WasPressed(Key.Left) || input.WasPressed(Key.Right) ||
        input.WasPressed(GamepadButton.DpadUp) || input.WasPressed(GamepadButton.DpadDown) ||
        input.WasPressed(GamepadButton.DpadLeft) || input.WasPressed(GamepadButton.DpadRight);

    /// <summary>Whether a pressable widget sits on a live modal panel. Walks the widgets' parents; no allocation.</summary>
    private static bool ModalUp(ReadOnlySpan<UiWidget> widgets)
    {
        for (int i = 0; i < widgets.Length; i++)
        {
            var o = widgets[i].Object;
            if (!o.ActiveInHierarchy || !UiQueries.CanPress(o)) continue;
            for (var p = o.Parent; p != null; p = p.Parent)
                if (p.GetComponent<Panel>() is { Modal: true, Enabled: true }) return true;
        }
        return false;
    }

    private static void Nudge(Slider s, float by)
    {
        s.Press();
        s.Value += by;
    }

    private static Button? ShortcutButton(ReadOnlySpan<UiWidget> widgets, string shortcut)
    {
        for (int i = widgets.Length - 1; i >= 0; i--)
        {
            ref readonly var w = ref widgets[i];
            if (w.Button?.Shortcut == shortcut && UiQueries.CanPress(w.Object)) return w.Button;
        }
        return null;
    }

    private void MoveFocus(ReadOnlySpan<UiWidget> widgets, int direction)
    {
        int n = widgets.Length;
        if (n == 0) { _ui.Focused = null; return; }
        int current = -1;
        for (int i = 0; i < n; i++) if (widgets[i].Object == _ui.Focused) { current = i; break; }
        int start = current < 0 ? (direction > 0 ? -1 : n) : current;
        for (int step = 1; step <= n; step++)
        {
            int i = ((start + direction * step) % n + n) % n;
            if (UiQueries.CanPress(widgets[i].Object)) { _ui.Focused = widgets[i].Object; return; }
        }
        _ui.Focused = null;
    }

    private void ValidateFocus(ReadOnlySpan<UiWidget> widgets)
    {
        var f = _ui.Focused;
        if (f == null) return;
        for (int i = 0; i < widgets.Length; i++)
            if (widgets[i].Object == f && UiQueries.CanPress(f)) return;
        _ui.Focused = null;
    }
}
