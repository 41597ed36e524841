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
    ];

    private static readonly (EngineButton Engine, RlButton Raylib)[] Pad =
    [
        (EngineButton.South, RlButton.RightFaceDown), (EngineButton.East, RlButton.RightFaceRight),
        (EngineButton.West, RlButton.RightFaceLeft), (EngineButton.North, RlButton.RightFaceUp),
        (EngineButton.LeftShoulder, RlButton.LeftTrigger1), (EngineButton.RightShoulder, RlButton.RightTrigger1),
        (EngineButton.Start, RlButton.MiddleRight), (EngineButton.Back, RlButton.MiddleLeft),
        (EngineButton.DpadUp, RlButton.LeftFaceUp), (EngineButton.DpadDown, RlButton.LeftFaceDown),
        (EngineButton.DpadLeft, RlButton.LeftFaceLeft), (EngineButton.DpadRight, RlButton.LeftFaceRight),
    ];

    private static readonly bool[] Tapped = new bool[Keys.Length];

    public static void Poll(InputState input, UiScreen screen)
    {
        input.BeginFrame();
        // A tap whose press and release both arrive before this poll leaves the key up, but raylib still
        // queues the press: such a key counts as down for this one frame, so a short tap at a low frame rate
        // is not lost.
        Array.Clear(Tapped);
        for (int pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
            for (int i = 0; i < Keys.Length; i++)
                if ((int)Keys[i].Raylib == pressed || (Keys[i].Alt != KeyboardKey.Null && (int)Keys[i].Alt == pressed)) Tapped[i] = true;
        for (int i = 0; i < Keys.Length; i++)
        {
            var (key, rl, alt) = Keys[i];
            input.SetKey(key, Tapped[i] || Raylib.IsKeyDown(rl) || (alt != KeyboardKey.Null && Raylib.IsKeyDown(alt)));
        }

        var mouse = Raylib.GetMousePosition();
        input.MousePosition = screen.ToCanvas(mouse);
        input.MouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        float half = screen.Width * 0.5f;
        input.MouseOffsetX = half > 0 ? Math.Clamp((mouse.X - half) / half, -1f, 1f) : 0f;

        input.GamepadConnected = Raylib.IsGamepadAvailable(0);
        if (input.GamepadConnected)
        {
            input.LeftStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            input.LeftTrigger = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            input.RightTrigger = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f;
            foreach (var (b, rl) in Pad) input.SetButton(b, Raylib.IsGamepadButtonDown(0, rl));
        }
        else
        {
            input.LeftStick = default;
            input.LeftTrigger = input.RightTrigger = 0;
            foreach (var (b, _) in Pad) input.SetButton(b, false);
        }
    }
}
