using Furrow.Engine;

namespace Furrow.Runtime.Autoplay;

public enum BotActionKind { Wait, Press, Drive, Won, Lost }

/// <summary>What the bot does this frame; <see cref="Button"/> is set for a press.</summary>
public readonly record struct BotAction(BotActionKind Kind, Button? Button = null)
{
    public static readonly BotAction Wait = new(BotActionKind.Wait);
    public static readonly BotAction Drive = new(BotActionKind.Drive);
    public static readonly BotAction Won = new(BotActionKind.Won);
    public static readonly BotAction Lost = new(BotActionKind.Lost);
}

/// <summary>
/// The bot's decision from the screen alone, in the order a player attends to things: an outcome
/// panel ends the run; the pause panel is answered with its resume button; a prompt is answered with
/// its button; a wait panel is waited out; the menu's next button, then the skip button, is pressed;
/// otherwise it drives while the driving controls show. A button is pressed only when it could be
/// clicked: active, enabled, interactable and not covered by a modal panel.
/// </summary>
public static class BotBrain
{
    public static BotAction Decide(in ScreenState s)
    {
        if (s.Victory) return BotAction.Won;
        if (s.Failure) return BotAction.Lost;
        if (s.Resume != null) return PressIfPossible(s.Resume);
        if (s.Prompt != null) return PressIfPossible(s.Prompt);
        if (s.Waiting) return BotAction.Wait;
        if (s.MenuButton != null) return PressIfPossible(s.MenuButton);
        if (s.Skip != null && CanPress(s.Skip)) return new BotAction(BotActionKind.Press, s.Skip);
        return s.Driving ? BotAction.Drive : BotAction.Wait;
    }

    /// <summary>Whether the player could click <paramref name="button"/> now (<see cref="UiQueries.CanPress"/>).</summary>
    public static bool CanPress(Button button) => UiQueries.CanPress(button.GameObject);

    private static BotAction PressIfPossible(Button b) => CanPress(b) ? new BotAction(BotActionKind.Press, b) : BotAction.Wait;
}
