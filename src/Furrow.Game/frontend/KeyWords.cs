using System.Text;
using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// Text that names keys, filled from the current bindings: a template's <c>{Action}</c> (an
/// <see cref="InputAction"/> name, e.g. <c>{HandBrake}</c>) reads as the keys bound to it ("Space",
/// "Space or B"), and <c>{Drive}</c> as the driving keys ("W A S D or the arrow keys"). Made when the text
/// is put up or the bindings change, never per frame.
/// </summary>
public static class KeyWords
{
    public const string Unbound = "(no key set)";

    private static readonly InputAction[] DriveOrder = [InputAction.Throttle, InputAction.SteerLeft, InputAction.BrakeReverse, InputAction.SteerRight];
    private static readonly Key[] Arrows = [Key.Up, Key.Left, Key.Down, Key.Right];

    /// <summary>The template with every <c>{…}</c> filled; an unknown name is left as written.</summary>
    public static string Fill(string template, InputActions keys)
    {
        if (!template.Contains('{')) return template;
        var text = new StringBuilder(template.Length + 16);
        int at = 0;
        while (at < template.Length)
        {
            int open = template.IndexOf('{', at), close = open < 0 ? -1 : template.IndexOf('}', open);
            if (close < 0)
            {
                text.Append(template, at, template.Length - at);
                break;
            }
            text.Append(template, at, open - at);
            string name = template[(open + 1)..close];
            if (name == "Drive") text.Append(Drive(keys));
            else if (Enum.TryParse<InputAction>(name, out var action) && action is >= 0 and < InputAction.Count && !int.TryParse(name, out _))
                text.Append(Of(keys, action));
            else text.Append(template, open, close - open + 1);
            at = close + 1;
        }
        return text.ToString();
    }

    /// <summary>The keys bound to <paramref name="action"/>, "Space" or "Space or B"; <see cref="Unbound"/> for none.</summary>
    public static string Of(InputActions keys, InputAction action)
    {
        var k = keys.Keys(action);
        string? first = k[0] == Key.None ? null : InputActions.KeyName(k[0]);
        string? second = k[1] == Key.None ? null : InputActions.KeyName(k[1]);
        return first != null && second != null ? first + " or " + second : first ?? second ?? Unbound;
    }

    /// <summary>
    /// The driving keys: each slot whose four actions are all bound reads as its keys in the order up, left,
    /// down, right ("W A S D", or "the arrow keys" for those); with neither slot whole, each action by itself.
    /// </summary>
    public static string Drive(InputActions keys)
    {
        string? a = DriveSet(keys, 0), b = DriveSet(keys, 1);
        if (a != null && b != null) return a + " or " + b;
        if ((a ?? b) is { } one) return one;
        return $"{Of(keys, InputAction.Throttle)} to go, {Of(keys, InputAction.BrakeReverse)} to brake, {Of(keys, InputAction.SteerLeft)} and {Of(keys, InputAction.SteerRight)} to steer";
    }

    private static string? DriveSet(InputActions keys, int slot)
    {
        bool arrows = true;
        for (int i = 0; i < DriveOrder.Length; i++)
        {
            var key = keys.Keys(DriveOrder[i])[slot];
            if (key == Key.None) return null;
            arrows &= key == Arrows[i];
        }
        if (arrows) return "the arrow keys";
        var names = new string[DriveOrder.Length];
        for (int i = 0; i < DriveOrder.Length; i++) names[i] = InputActions.KeyName(keys.Keys(DriveOrder[i])[slot]);
        return string.Join(' ', names);
    }
}
