/*
 * Checks how keys and gamepad buttons are bound to actions and read back from an input state.
 * Rebind returns null when it succeeds and a message when the key or button belongs to another
 * action, in which case nothing changes. The tests drive an InputState frame by frame, where
 * BeginFrame separates a fresh press from a held one. Each test makes its own InputActions, so a
 * rebinding does not leak into the next.
 */
namespace Furrow.Engine.Tests;

public class InputActionsTests
{
    public static TheoryData<InputAction> AllActions()
    {
        var data = new TheoryData<InputAction>();
        // Count is the end marker and not an action, so a newly added action is tested without
        // touching this list.
        for (var a = (InputAction)0; a < InputAction.Count; a++) data.Add(a);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllActions))]
    public void Every_action_answers_its_new_key_and_button_and_not_the_old_ones(InputAction action)
    {
        var actions = new InputActions();
        var input = new InputState();
        Key oldKey = actions.Keys(action)[0];
        Assert.Null(actions.Rebind(action, Key.F5));
        // Clearing the second slot leaves F5 as the action's only key, so a default alternative
        // cannot answer in its place.
        Assert.Null(actions.Rebind(action, Key.None, slot: 1));
        Assert.Null(actions.Rebind(action, GamepadButton.West));

        input.SetKey(oldKey, true);
        Assert.False(actions.IsDown(input, action), $"{action} still answers {oldKey}");

        // The old key stays down on purpose; F5 alone has to cause the press below.
        input.BeginFrame();
        input.SetKey(Key.F5, true);
        Assert.True(actions.WasPressed(input, action));
        input.BeginFrame();
        Assert.True(actions.IsDown(input, action));
        Assert.False(actions.WasPressed(input, action), "a held key is pressed once");

        // F5 must be up before the button is tried, or the action would be down already and West
        // would prove nothing.
        input.ReleaseAll();
        input.BeginFrame();
        input.SetButton(GamepadButton.West, true);
        Assert.True(actions.WasPressed(input, action));
        // The state holds only West now, so any other action that is down must still be bound to
        // it.
        for (var other = (InputAction)0; other < InputAction.Count; other++)
            if (other != action) Assert.False(actions.IsDown(input, other), $"{other} answers {action}'s button");
    }

    [Theory]
    [InlineData(InputAction.Horn, Key.C, "C is already bound to Camera")]
    [InlineData(InputAction.Throttle, Key.Space, "Space is already bound to Hand brake")]
    [InlineData(InputAction.Pause, Key.Left, "Left is already bound to Steer left")]
    public void A_key_on_another_action_is_refused_with_a_message_naming_it(InputAction action, Key key, string message)
    {
        var actions = new InputActions();
        int changes = 0;
        actions.Changed += () => changes++;
        // Copied before the attempt, so the comparison below is with the bindings as they were.
        var before = actions.Keys(action).ToArray();

        Assert.Equal(message, actions.Rebind(action, key));

        Assert.Equal(before, actions.Keys(action).ToArray());
        Assert.NotEqual(action, actions.ActionOf(key));
        // A refusal must not raise Changed either, since nothing was changed.
        Assert.Equal(0, changes);
    }

    [Fact]
    public void A_button_on_another_action_is_refused_and_the_own_key_may_change_slot()
    {
        var actions = new InputActions();
        Assert.Equal("Y is already bound to Horn", actions.Rebind(InputAction.Camera, GamepadButton.North));
        Assert.Equal(GamepadButton.RightShoulder, actions.Buttons(InputAction.Camera)[0]);

        // Up moves from the second slot to the first, not kept twice.
        Assert.Null(actions.Rebind(InputAction.Throttle, Key.Up));
        // Throttle starts as W and Up; putting Up in slot 0 replaces W and empties slot 1.
        Assert.Equal(new[] { Key.Up, Key.None }, actions.Keys(InputAction.Throttle).ToArray());

        actions.ResetToDefaults();
        Assert.Equal(new[] { Key.W, Key.Up }, actions.Keys(InputAction.Throttle).ToArray());
    }

    [Fact]
    public void Reading_actions_allocates_nothing()
    {
        var actions = new InputActions();
        var input = new InputState();
        input.SetKey(Key.W, true);
        bool any = false;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 1000; frame++)
            for (var a = (InputAction)0; a < InputAction.Count; a++)
                any |= actions.IsDown(input, a) | actions.WasPressed(input, a);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // W is a default key of Throttle, so the loop has read a real press and not just idle
        // input.
        Assert.True(any);
    }
}
