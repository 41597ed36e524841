/*
 * Checks the text widget that types itself out one character at a time, with an optional click for
 * each. The typed object starts inactive, so a test chooses the moment typing begins by activating
 * it. The first character appears during that activation and the others follow at pauses of 0.2 s
 * of game time, run as the "TypeText" sequence. Deactivation ends the sequence and empties the
 * widget.
 */
using Furrow.Engine;

namespace Furrow.Game.Tests.Frontend;

public class TypedTextTests
{
    private const string Ten = "Harvest!!!";
    private readonly GameWorld _world = new();

    /// <summary>
    /// The full text is placed in the widget while the object is still hidden, because activation
    /// takes the word to type from there. LoadRoot returns the canvas, whose first child is the
    /// typed object.
    /// </summary>
    private (GameObject Obj, AutoTypeText Typer, Text Widget) LoadHiddenTyper(string text, bool withSound = true)
    {
        var panel = _world.LoadRoot("scene", () =>
        {
            var root = new GameObject("canvas");
            var obj = GameWorld.Child(root, "message", active: false);
            obj.AddComponent<Text>().Value = text;
            obj.AddComponent<AudioSource>();
            var typer = obj.AddComponent<AutoTypeText>();
            typer.sound = withSound ? GameWorld.Clip("click", 0.05) : null;
            return root;
        });
        var o = panel.GetChild(0);
        return (o, o.Require<AutoTypeText>(), o.Require<Text>());
    }

    /// <summary>
    /// Clicks need a sound and an integer "Music" that reads 0, which is also what a missing key
    /// gives; 1 silences them.
    /// </summary>
    public static TheoryData<int?, float?, bool, int> ClickCases => new()
    {
        // int "Music", float "Music", sound set → clicks
        { null, null, true, 10 },
        { null, 0.7f, true, 10 },  // a stored music volume is a float: the integer read still gives 0
        { 1, null, true, 0 },
        { null, null, false, 0 },
    };

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void Ten_characters_type_out_over_two_seconds_with_a_click_each_when_allowed(int? musicInt, float? musicFloat, bool withSound, int clicks)
    {
        if (musicInt is { } i) _world.Prefs.SetInt("Music", i);
        if (musicFloat is { } f) _world.Prefs.SetFloat("Music", f);
        var (obj, typer, widget) = LoadHiddenTyper(Ten, withSound);
        double activated = _world.Clock;

        obj.SetActive(true);

        Assert.Equal("H", widget.Value);
        Assert.Equal(Ten, typer.word);
        double tenth = _world.RunUntil(() => widget.Value.Length == Ten.Length, activated);
        // The first character comes at 0 s and nine more at 0.2 s each, which makes 1.8 s. One
        // further pause follows the last character, so the sequence ends at 2.0 s.
        GameWorld.AssertAtMark(1.8, tenth);
        Assert.Equal(Ten, widget.Value);
        double ended = _world.RunUntil(() => !_world.Engine.Sequences.IsRunning(typer, "TypeText"), activated);
        GameWorld.AssertAtMark(2.0, ended);
        Assert.Equal(clicks, _world.Audio.OneShotCount);
    }

    [Fact]
    public void Characters_appear_one_at_a_time_at_each_pause()
    {
        var (obj, _, widget) = LoadHiddenTyper("abc");
        var seen = new List<(string Text, double At)>();
        double activated = _world.Clock;
        obj.SetActive(true);
        // Recorded before any frame is stepped, since activation itself types the first character.
        seen.Add((widget.Value, 0));

        for (int frame = 0; frame < 60; frame++)
        {
            _world.Host.Step();
            if (widget.Value != seen[^1].Text) seen.Add((widget.Value, _world.Clock - activated));
        }

        Assert.Equal(["a", "ab", "abc"], seen.Select(s => s.Text));
        GameWorld.AssertAtMark(0.2, seen[1].At);
        GameWorld.AssertAtMark(0.4, seen[2].At);
    }

    [Fact]
    public void Deactivating_mid_run_empties_the_widget_and_a_later_activation_types_nothing()
    {
        var (obj, typer, widget) = LoadHiddenTyper(Ten);
        obj.SetActive(true);
        _world.Host.RunSeconds(0.5);
        // Characters arrive at 0, 0.2 and 0.4 s, so three are shown at 0.5 s; these are the three
        // clicks counted at the end.
        Assert.Equal("Har", widget.Value);

        obj.SetActive(false);

        Assert.Equal("", widget.Value);
        Assert.False(_world.Engine.Sequences.IsRunning(typer, "TypeText"));
        _world.Host.RunSeconds(3);
        Assert.Equal("", widget.Value);

        obj.SetActive(true);
        _world.Host.RunSeconds(3);
        // The second activation finds an empty widget, so nothing is typed and no click is added.
        Assert.Equal(("", ""), (widget.Value, typer.word));
        Assert.Equal(3, _world.Audio.OneShotCount);
    }

    [Fact]
    public void Typing_waits_while_game_time_is_frozen()
    {
        var (obj, _, widget) = LoadHiddenTyper(Ten);
        obj.SetActive(true);
        // Time is frozen after the first character has been typed, so only the wait for the second
        // is held.
        _world.Engine.Time.TimeScale = 0f;

        _world.Host.RunSeconds(5);
        Assert.Equal("H", widget.Value);

        _world.Engine.Time.TimeScale = 1f;
        // Just over one pause and well short of two, so exactly one more character is due.
        _world.Host.RunSeconds(0.21);
        Assert.Equal("Ha", widget.Value);
    }
}
