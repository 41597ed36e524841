/*
 * Samples raylib's keyboard, mouse and gamepad 0 once a frame and writes the result into the
 * engine's InputState. Poll is the frame's entry point: it walks the Keys and Pad tables, and asks
 * LostClick whether a press went by between two polls. LostClick opens an X11ClickWatch on first
 * use and passes its counts through the ClickFold, which carries unmatched presses from one frame
 * to the next. That state is static and unlocked, so there is one set per process and calls belong
 * on one thread. Shut ends the watch and puts the click state back to its start.
 */
using System.Numerics;
using Furrow.Desktop.Ui;
using Furrow.Engine;
using Raylib_cs;
using EngineButton = Furrow.Engine.GamepadButton;
using RlButton = Raylib_cs.GamepadButton;

namespace Furrow.Desktop.Input;

/// <summary>Reads keyboard, mouse and the first gamepad from the window into the engine's input model.</summary>
internal static class InputPoller
{
    /// <summary>
    /// One row per engine key: the raylib key that drives it and an optional second one, with Null
    /// for none. Either physical key holds the engine key down. A key without a row never reaches
    /// the engine from here.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib, KeyboardKey Alt)[] Keys =
    [
        (Key.W, KeyboardKey.W, KeyboardKey.Null), (Key.A, KeyboardKey.A, KeyboardKey.Null),
        (Key.S, KeyboardKey.S, KeyboardKey.Null), (Key.D, KeyboardKey.D, KeyboardKey.Null),
        (Key.Up, KeyboardKey.Up, KeyboardKey.Null), (Key.Down, KeyboardKey.Down, KeyboardKey.Null),
        (Key.Left, KeyboardKey.Left, KeyboardKey.Null), (Key.Right, KeyboardKey.Right, KeyboardKey.Null),
        (Key.Space, KeyboardKey.Space, KeyboardKey.Null), (Key.C, KeyboardKey.C, KeyboardKey.Null),
        (Key.Escape, KeyboardKey.Escape, KeyboardKey.Null), (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
        (Key.Tab, KeyboardKey.Tab, KeyboardKey.Null), (Key.F11, KeyboardKey.F11, KeyboardKey.Null),
        (Key.F12, KeyboardKey.F12, KeyboardKey.Null), (Key.P, KeyboardKey.P, KeyboardKey.Null),
        (Key.R, KeyboardKey.R, KeyboardKey.Null), (Key.M, KeyboardKey.M, KeyboardKey.Null),
        (Key.N, KeyboardKey.N, KeyboardKey.Null), (Key.Backspace, KeyboardKey.Backspace, KeyboardKey.Null),
        (Key.ShiftLeft, KeyboardKey.LeftShift, KeyboardKey.RightShift),
        (Key.H, KeyboardKey.H, KeyboardKey.Null),
        (Key.B, KeyboardKey.B, KeyboardKey.Null), (Key.E, KeyboardKey.E, KeyboardKey.Null),
        (Key.F, KeyboardKey.F, KeyboardKey.Null), (Key.G, KeyboardKey.G, KeyboardKey.Null),
        (Key.I, KeyboardKey.I, KeyboardKey.Null), (Key.J, KeyboardKey.J, KeyboardKey.Null),
        (Key.K, KeyboardKey.K, KeyboardKey.Null), (Key.L, KeyboardKey.L, KeyboardKey.Null),
        (Key.O, KeyboardKey.O, KeyboardKey.Null), (Key.Q, KeyboardKey.Q, KeyboardKey.Null),
        (Key.T, KeyboardKey.T, KeyboardKey.Null), (Key.U, KeyboardKey.U, KeyboardKey.Null),
        (Key.V, KeyboardKey.V, KeyboardKey.Null), (Key.X, KeyboardKey.X, KeyboardKey.Null),
        (Key.Y, KeyboardKey.Y, KeyboardKey.Null), (Key.Z, KeyboardKey.Z, KeyboardKey.Null),
        (Key.D0, KeyboardKey.Zero, KeyboardKey.Kp0), (Key.D1, KeyboardKey.One, KeyboardKey.Kp1),
        (Key.D2, KeyboardKey.Two, KeyboardKey.Kp2), (Key.D3, KeyboardKey.Three, KeyboardKey.Kp3),
        (Key.D4, KeyboardKey.Four, KeyboardKey.Kp4), (Key.D5, KeyboardKey.Five, KeyboardKey.Kp5),
        (Key.D6, KeyboardKey.Six, KeyboardKey.Kp6), (Key.D7, KeyboardKey.Seven, KeyboardKey.Kp7),
        (Key.D8, KeyboardKey.Eight, KeyboardKey.Kp8), (Key.D9, KeyboardKey.Nine, KeyboardKey.Kp9),
        (Key.F1, KeyboardKey.F1, KeyboardKey.Null), (Key.F2, KeyboardKey.F2, KeyboardKey.Null),
        (Key.F3, KeyboardKey.F3, KeyboardKey.Null), (Key.F4, KeyboardKey.F4, KeyboardKey.Null),
        (Key.F5, KeyboardKey.F5, KeyboardKey.Null), (Key.F6, KeyboardKey.F6, KeyboardKey.Null),
        (Key.F7, KeyboardKey.F7, KeyboardKey.Null), (Key.F8, KeyboardKey.F8, KeyboardKey.Null),
        (Key.F9, KeyboardKey.F9, KeyboardKey.Null), (Key.F10, KeyboardKey.F10, KeyboardKey.Null),
        (Key.ControlLeft, KeyboardKey.LeftControl, KeyboardKey.RightControl), (Key.AltLeft, KeyboardKey.LeftAlt, KeyboardKey.RightAlt),
        (Key.Insert, KeyboardKey.Insert, KeyboardKey.Null), (Key.Delete, KeyboardKey.Delete, KeyboardKey.Null),
        (Key.Home, KeyboardKey.Home, KeyboardKey.Null), (Key.End, KeyboardKey.End, KeyboardKey.Null),
        (Key.PageUp, KeyboardKey.PageUp, KeyboardKey.Null), (Key.PageDown, KeyboardKey.PageDown, KeyboardKey.Null),
        (Key.Comma, KeyboardKey.Comma, KeyboardKey.Null), (Key.Period, KeyboardKey.Period, KeyboardKey.Null),
        (Key.Slash, KeyboardKey.Slash, KeyboardKey.Null), (Key.Semicolon, KeyboardKey.Semicolon, KeyboardKey.Null),
        (Key.Minus, KeyboardKey.Minus, KeyboardKey.Null), (Key.Equal, KeyboardKey.Equal, KeyboardKey.Null),
    ];

    /// <summary>
    /// Both shoulder buttons map to raylib's "Trigger1" names; the analogue triggers are read as
    /// axes in Poll and have no row.
    /// </summary>
    private static readonly (EngineButton Engine, RlButton Raylib)[] Pad =
    [
        (EngineButton.South, RlButton.RightFaceDown), (EngineButton.East, RlButton.RightFaceRight),
        (EngineButton.West, RlButton.RightFaceLeft), (EngineButton.North, RlButton.RightFaceUp),
        (EngineButton.LeftShoulder, RlButton.LeftTrigger1), (EngineButton.RightShoulder, RlButton.RightTrigger1),
        (EngineButton.Start, RlButton.MiddleRight), (EngineButton.Back, RlButton.MiddleLeft),
        (EngineButton.DpadUp, RlButton.LeftFaceUp), (EngineButton.DpadDown, RlButton.LeftFaceDown),
        (EngineButton.DpadLeft, RlButton.LeftFaceLeft), (EngineButton.DpadRight, RlButton.LeftFaceRight),
    ];

    /// <summary>
    /// Parallel to Keys by index. Static initializers run in textual order, so this must stay below
    /// Keys, whose length it reads.
    /// </summary>
    private static readonly bool[] Tapped = new bool[Keys.Length];
    /// <summary>
    /// Null before the first poll, after Shut, and where the watch could not be opened;
    /// _clicksTried tells the failed case from the others.
    /// </summary>
    private static X11ClickWatch? _clicks;
    private static bool _clicksTried;
    /// <summary>
    /// A mutable struct: marking it readonly would make Step work on a copy and forget the presses
    /// it is holding.
    /// </summary>
    private static ClickFold _clickFold;

    public static void Poll(InputState input, UiScreen screen)
    {
        input.BeginFrame();
        // A tap whose press and release both arrive before this poll leaves the key up, but raylib still
        // queues the press: such a key counts as down for this one frame, so a short tap at a low frame rate
        // is not lost.
        Array.Clear(Tapped);
        // Each call takes one key off raylib's queue and 0 means it is empty, so the loop drains
        // it all. A tap on keypad Enter matches the Alt column and marks the Enter row.
        for (int pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
            for (int i = 0; i < Keys.Length; i++)
                if ((int)Keys[i].Raylib == pressed || (Keys[i].Alt != KeyboardKey.Null && (int)Keys[i].Alt == pressed)) Tapped[i] = true;
        // Every row is written, up or down, so releases get through too. With both Shift keys
        // held, letting go of one leaves ShiftLeft down.
        for (int i = 0; i < Keys.Length; i++)
        {
            var (key, rl, alt) = Keys[i];
            input.SetKey(key, Tapped[i] || Raylib.IsKeyDown(rl) || (alt != KeyboardKey.Null && Raylib.IsKeyDown(alt)));
        }

        // Kept in window pixels for LostClick and the offset below; only MousePosition is
        // converted to canvas units.
        var mouse = Raylib.GetMousePosition();
        input.MousePosition = screen.ToCanvas(mouse);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        // Stepped every frame, held button or not: the watch's count has to meet the window's own edges.
        bool lost = LostClick(mouse, down);
        input.MouseDown = down || lost;
        input.Wheel = Raylib.GetMouseWheelMove();
        float half = screen.Width * 0.5f;
        // Distance from the window's centre as -1 to 1: at width 1280, x = 960 gives (960 - 640) /
        // 640 = 0.5. The clamp covers a pointer outside the window, and zero width gives 0 instead
        // of a division by zero.
        input.MouseOffsetX = half > 0 ? Math.Clamp((mouse.X - half) / half, -1f, 1f) : 0f;

        input.GamepadConnected = Raylib.IsGamepadAvailable(0);
        if (input.GamepadConnected)
        {
            // Raylib's stick Y grows downwards; the negation makes up positive.
            input.LeftStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            // Raylib's trigger axis runs from -1 (released) to 1 (fully pressed); this maps it to
            // 0 to 1, so -1 gives 0 and 0 gives 0.5.
            input.LeftTrigger = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            input.RightTrigger = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f;
            foreach (var (b, rl) in Pad) input.SetButton(b, Raylib.IsGamepadButtonDown(0, rl));
        }
        else
        {
            // Without this, a stick or button held when the pad is unplugged would keep its last
            // value.
            input.LeftStick = default;
            input.LeftTrigger = input.RightTrigger = 0;
            foreach (var (b, _) in Pad) input.SetButton(b, false);
        }
    }

    /// <summary>
    /// The mouse's counterpart of the key tap: a press and release both before one poll leave no trace in the
    /// window's button state, so the X server's own count of presses (where there is one) tells of it, and the
    /// button shows down for this one frame. Only presses made over the focused window count.
    /// </summary>
    private static bool LostClick(Vector2 mouse, bool down)
    {
        if (!_clicksTried)
        {
            // Set before the attempt, so a failed open is not repeated every frame.
            _clicksTried = true;
            _clicks = X11ClickWatch.TryOpen(Environment.GetEnvironmentVariable("DISPLAY"));
        }
        if (_clicks == null) return false;
        // Drained before the pointer test, so presses made over other windows are discarded now
        // and not counted once the pointer returns.
        int presses = _clicks.Drain();
        bool over = Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen() &&
                    mouse.X >= 0 && mouse.Y >= 0 && mouse.X < Raylib.GetScreenWidth() && mouse.Y < Raylib.GetScreenHeight();
        if (!over)
        {
            _clickFold.Reset();
            return false;
        }
        // A lost press shows one frame late: Step(1, false, false) stores it and returns false,
        // then Step(0, false, false) returns true. Had the second call been Step(0, true, true),
        // the two would have matched and nothing extra would show.
        return _clickFold.Step(presses, Raylib.IsMouseButtonPressed(MouseButton.Left), down);
    }

    /// <summary>Closes the connection the lost-click watch opened (call before the window closes).</summary>
    public static void Shut()
    {
        _clicks?.Dispose();
        _clicks = null;
        // Lets a later Poll open a new watch.
        _clicksTried = false;
        _clickFold.Reset();
    }
}
