using System.Numerics;

namespace Furrow.Engine;

/// <summary>Keys the game reads. Hosts map their devices onto these.</summary>
public enum Key
{
    None, W, A, S, D, Up, Down, Left, Right, Space, C, Escape, Enter, Tab, F11, F12, P, R, M, N, Backspace, ShiftLeft,
    H,
    // The rest of the keyboard, so that any action can be bound to any plain key.
    B, E, F, G, I, J, K, L, O, Q, T, U, V, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10,
    ControlLeft, AltLeft, Insert, Delete, Home, End, PageUp, PageDown, Comma, Period, Slash, Semicolon, Minus, Equal,
    Count
}

public enum GamepadButton { South, East, West, North, LeftShoulder, RightShoulder, Start, Back, DpadUp, DpadDown, DpadLeft, DpadRight, Count }

/// <summary>
/// The input of the current frame, filled by the host before the frame runs: keyboard, mouse (in
/// canvas units, y up, like the UI) and one gamepad. Reading it allocates nothing.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _wasDown = new bool[(int)Key.Count];
    private readonly bool[] _padDown = new bool[(int)GamepadButton.Count];
    private readonly bool[] _padWasDown = new bool[(int)GamepadButton.Count];

    public Vector2 MousePosition;
    public bool MouseDown;
    public bool MouseWasDown;

    /// <summary>The mouse's horizontal offset from the screen centre, -1 (left edge) .. 1 (right edge).</summary>
    public float MouseOffsetX;

    /// <summary>
    /// The mouse wheel's turn this frame in notches, positive away from the player (scroll up); fractions from a
    /// touchpad. For menus: no level reads it, so a recorded play leaves it out (<see cref="Capture"/>).
    /// </summary>
    public float Wheel;

    public Vector2 LeftStick;
    public float LeftTrigger, RightTrigger;
    public bool GamepadConnected;

    /// <summary>
    /// True while something in the game drives with the arrow keys and the d-pad (the driving controls, while
    /// shown). The UI then leaves them to it: they move the keyboard focus only while a modal panel is up. Tab
    /// always moves the focus. Not touched by <see cref="BeginFrame"/> or <see cref="ReleaseAll"/>.
    /// </summary>
    public bool ArrowsDrive;

    public bool IsDown(Key k) => _down[(int)k];
    public bool WasPressed(Key k) => _down[(int)k] && !_wasDown[(int)k];
    public bool IsDown(GamepadButton b) => _padDown[(int)b];
    public bool WasPressed(GamepadButton b) => _padDown[(int)b] && !_padWasDown[(int)b];
    public bool MousePressed => MouseDown && !MouseWasDown;
    public bool MouseReleased => !MouseDown && MouseWasDown;

    /// <summary>Starts a new frame of input: the current state becomes the previous one.</summary>
    public void BeginFrame()
    {
        Array.Copy(_down, _wasDown, _down.Length);
        Array.Copy(_padDown, _padWasDown, _padDown.Length);
        MouseWasDown = MouseDown;
        Wheel = 0f;
    }

    public void SetKey(Key k, bool down) => _down[(int)k] = down;
    public void SetButton(GamepadButton b, bool down) => _padDown[(int)b] = down;

    /// <summary>The devices' state as it stands (not <see cref="ArrowsDrive"/>, which the game sets).</summary>
    public InputSnapshot Capture()
    {
        var s = new InputSnapshot
        {
            Mouse = MousePosition,
            MouseDown = MouseDown,
            MouseOffsetX = MouseOffsetX,
            LeftStick = LeftStick,
            LeftTrigger = LeftTrigger,
            RightTrigger = RightTrigger,
            GamepadConnected = GamepadConnected,
        };
        for (int i = 0; i < _down.Length; i++) if (_down[i]) s.Keys |= UInt128.One << i;
        for (int i = 0; i < _padDown.Length; i++) if (_padDown[i]) s.Pad |= (ushort)(1 << i);
        return s;
    }

    /// <summary>Sets the devices' state to <paramref name="s"/>; call after <see cref="BeginFrame"/>, as a host's poll does.</summary>
    public void Apply(in InputSnapshot s)
    {
        for (int i = 0; i < _down.Length; i++) _down[i] = (s.Keys & (UInt128.One << i)) != UInt128.Zero;
        for (int i = 0; i < _padDown.Length; i++) _padDown[i] = (s.Pad & (1 << i)) != 0;
        MousePosition = s.Mouse;
        MouseDown = s.MouseDown;
        MouseOffsetX = s.MouseOffsetX;
        LeftStick = s.LeftStick;
        LeftTrigger = s.LeftTrigger;
        RightTrigger = s.RightTrigger;
        GamepadConnected = s.GamepadConnected;
    }

    public void ReleaseAll()
    {
        Array.Clear(_down);
        Array.Clear(_padDown);
        MouseDown = false;
        LeftStick = default;
        LeftTrigger = RightTrigger = 0;
    }
}
