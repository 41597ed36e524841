namespace Furrow.Engine;

/// <summary>
/// The key and gamepad bindings of every <see cref="InputAction"/>: up to <see cref="Slots"/> keys and
/// <see cref="Slots"/> buttons each, no key or button on two actions. One per engine (<see cref="Of"/>).
/// Reading an action is a few array reads; nothing allocates after the bindings are made.
/// </summary>
public sealed class InputActions
{
    /// <summary>Keys (and buttons) per action.</summary>
    public const int Slots = 2;

    /// <summary>Marks an empty button slot.</summary>
    public const GamepadButton NoButton = GamepadButton.Count;

    private readonly Key[] _keys = new Key[(int)InputAction.Count * Slots];
    private readonly GamepadButton[] _buttons = new GamepadButton[(int)InputAction.Count * Slots];

    public InputActions() => ResetToDefaults();

    /// <summary>The engine's bindings, the defaults until something sets them.</summary>
    public static InputActions Of(Engine engine) => engine.Services.GetOrAdd(static _ => new InputActions());

    /// <summary>Raised after any binding changes (a rebind, a reset), never per frame.</summary>
    public event Action? Changed;

    /// <summary>The keys of <paramref name="action"/>, <see cref="Key.None"/> in empty slots.</summary>
    public ReadOnlySpan<Key> Keys(InputAction action) => _keys.AsSpan((int)action * Slots, Slots);

    /// <summary>The buttons of <paramref name="action"/>, <see cref="NoButton"/> in empty slots.</summary>
    public ReadOnlySpan<GamepadButton> Buttons(InputAction action) => _buttons.AsSpan((int)action * Slots, Slots);

    /// <summary>Whether a key or button bound to <paramref name="action"/> is held this frame.</summary>
    public bool IsDown(InputState input, InputAction action)
    {
        int at = (int)action * Slots;
        for (int i = at; i < at + Slots; i++)
        {
            if (_keys[i] != Key.None && input.IsDown(_keys[i])) return true;
            if (_buttons[i] != NoButton && input.IsDown(_buttons[i])) return true;
        }
        return false;
    }

    /// <summary>Whether a key or button bound to <paramref name="action"/> went down this frame.</summary>
    public bool WasPressed(InputState input, InputAction action)
    {
        int at = (int)action * Slots;
        for (int i = at; i < at + Slots; i++)
        {
            if (_keys[i] != Key.None && input.WasPressed(_keys[i])) return true;
            if (_buttons[i] != NoButton && input.WasPressed(_buttons[i])) return true;
        }
        return false;
    }

    /// <summary>The action <paramref name="key"/> is bound to, or null.</summary>
    public InputAction? ActionOf(Key key)
    {
        if (key == Key.None) return null;
        for (int i = 0; i < _keys.Length; i++)
            if (_keys[i] == key) return (InputAction)(i / Slots);
        return null;
    }

    /// <summary>The action <paramref name="button"/> is bound to, or null.</summary>
    public InputAction? ActionOf(GamepadButton button)
    {
        if (button == NoButton) return null;
        for (int i = 0; i < _buttons.Length; i++)
            if (_buttons[i] == button) return (InputAction)(i / Slots);
        return null;
    }

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/> in <paramref name="slot"/> (<see cref="Key.None"/>
    /// empties it). Refused, with a message naming the other action, when the key already serves another; null
    /// when done.
    /// </summary>
    public string? Rebind(InputAction action, Key key, int slot = 0)
    {
        Check(action, slot);
        if (key < Key.None || key >= Key.Count) return $"{key} is not a key";
        if (ActionOf(key) is { } other && other != action) return $"{KeyName(key)} is already bound to {ActionName(other)}";
        int at = (int)action * Slots;
        for (int i = at; i < at + Slots; i++)
            if (i != at + slot && _keys[i] == key) _keys[i] = Key.None; // the same key in the other slot moves
        _keys[at + slot] = key;
        Changed?.Invoke();
        return null;
    }

    /// <summary>As <see cref="Rebind(InputAction, Key, int)"/> for a gamepad button (<see cref="NoButton"/> empties the slot).</summary>
    public string? Rebind(InputAction action, GamepadButton button, int slot = 0)
    {
        Check(action, slot);
        if (button < GamepadButton.South || button > NoButton) return $"{button} is not a gamepad button";
        if (ActionOf(button) is { } other && other != action) return $"{ButtonName(button)} is already bound to {ActionName(other)}";
        int at = (int)action * Slots;
        for (int i = at; i < at + Slots; i++)
            if (i != at + slot && _buttons[i] == button) _buttons[i] = NoButton;
        _buttons[at + slot] = button;
        Changed?.Invoke();
        return null;
    }

    /// <summary>The bindings the game ships with: WASD and the arrows, Space, C, H, Esc, F12, F11; the pad's A, Y, Start, right shoulder.</summary>
    public void ResetToDefaults()
    {
        Array.Fill(_keys, Key.None);
        Array.Fill(_buttons, NoButton);
        Set(InputAction.Throttle, Key.W, Key.Up);
        Set(InputAction.BrakeReverse, Key.S, Key.Down);
        Set(InputAction.SteerLeft, Key.A, Key.Left);
        Set(InputAction.SteerRight, Key.D, Key.Right);
        Set(InputAction.HandBrake, Key.Space, Key.None, GamepadButton.South);
        Set(InputAction.Camera, Key.C, Key.None, GamepadButton.RightShoulder);
        Set(InputAction.Horn, Key.H, Key.None, GamepadButton.North);
        Set(InputAction.Pause, Key.Escape, Key.None, GamepadButton.Start);
        Set(InputAction.Screenshot, Key.F12);
        Set(InputAction.FullScreen, Key.F11);
        Changed?.Invoke();
    }

    private void Set(InputAction action, Key first, Key second = Key.None, GamepadButton button = NoButton)
    {
        int at = (int)action * Slots;
        _keys[at] = first;
        _keys[at + 1] = second;
        _buttons[at] = button;
    }

    private static void Check(InputAction action, int slot)
    {
        if (action < 0 || action >= InputAction.Count) throw new ArgumentOutOfRangeException(nameof(action));
        if (slot < 0 || slot >= Slots) throw new ArgumentOutOfRangeException(nameof(slot), slot, $"slots are 0..{Slots - 1}");
    }

    /// <summary>How the settings panel names an action ("Brake / reverse").</summary>
    public static string ActionName(InputAction action) => action switch
    {
        InputAction.Throttle => "Throttle",
        InputAction.BrakeReverse => "Brake / reverse",
        InputAction.SteerLeft => "Steer left",
        InputAction.SteerRight => "Steer right",
        InputAction.HandBrake => "Hand brake",
        InputAction.Camera => "Camera",
        InputAction.Horn => "Horn",
        InputAction.Pause => "Pause",
        InputAction.Screenshot => "Screenshot",
        InputAction.FullScreen => "Full screen",
        _ => action.ToString(),
    };

    /// <summary>How the settings panel names a key ("Esc", "3", "—" for none).</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.None => "—",
        Key.Escape => "Esc",
        Key.ShiftLeft => "Shift",
        Key.ControlLeft => "Ctrl",
        Key.AltLeft => "Alt",
        >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
        _ => key.ToString(),
    };

    /// <summary>How the settings panel names a gamepad button.</summary>
    public static string ButtonName(GamepadButton button) => button switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.DpadUp => "D-pad up",
        GamepadButton.DpadDown => "D-pad down",
        GamepadButton.DpadLeft => "D-pad left",
        GamepadButton.DpadRight => "D-pad right",
        NoButton => "—",
        _ => button.ToString(),
    };
}
