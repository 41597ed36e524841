/*
 * Builds one small UI tree per named situation and checks what UiQueries says about pressing a
 * control in it. Each case starts from the same canvas, group, control and modal panel, changes
 * one thing, and then compares the block reason, the yes-or-no answer and the covering object. The
 * situation string steers the setup in two switches, so a new case needs its name in Cases and,
 * unless the default button is enough, a branch in one of them.
 */
namespace Furrow.Engine.Tests;

/// <summary>The one rule for "could the player press this now", which the window, the scenario runner and the bots share.</summary>
public class CanPressTests
{
    /// <summary>
    /// Stands in for a house card: while HoldsInput is true, controls below count as covered.
    /// </summary>
    private sealed class Overlay : IInputOverlay
    {
        public bool HoldsInput { get; set; }
    }

    public static TheoryData<string, PressBlock> Cases => new()
    {
        { "pressable", PressBlock.None },
        { "hidden", PressBlock.Hidden },
        { "parent hidden", PressBlock.Hidden },
        { "disabled", PressBlock.Disabled },
        { "not interactable", PressBlock.Disabled },
        { "under a modal panel", PressBlock.UnderModal },
        { "inside the modal panel", PressBlock.None },
        { "under a house card", PressBlock.UnderOverlay },
        { "destroyed", PressBlock.Gone },
        { "slider", PressBlock.None },
        { "no button", PressBlock.Disabled },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_control_is_pressable_only_when_the_player_could_click_it(string situation, PressBlock expected)
    {
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        var group = new GameObject("group");
        canvas.AddChild(group);
        var control = new GameObject("control");
        group.AddChild(control);
        var modal = new GameObject("modal");
        modal.AddComponent<Panel>().Modal = true;
        var inModal = new GameObject("in-modal");
        inModal.AddComponent<Button>();
        modal.AddChild(inModal);
        canvas.AddChild(modal); // drawn after the control, so over it
        // The panel stays inactive in the other cases, or it would cover the control and hide the
        // reason under test.
        modal.SetActive(situation is "under a modal panel" or "inside the modal panel");

        switch (situation)
        {
            case "slider": control.AddComponent<Slider>(); break;
            case "no button": break;
            default: control.AddComponent<Button>(); break;
        }
        var world = new TestWorld(canvas);
        var overlay = new Overlay();
        world.Engine.Services.Set<IInputOverlay>(overlay);
        // The button inside the panel is the one target that an active modal panel must not block.
        var target = situation == "inside the modal panel" ? inModal : control;
        switch (situation)
        {
            case "hidden": control.SetActive(false); break;
            case "parent hidden": group.SetActive(false); break;
            case "disabled": control.GetComponent<Button>()!.Enabled = false; break;
            case "not interactable": control.GetComponent<Button>()!.Interactable = false; break;
            case "under a house card": overlay.HoldsInput = true; break;
            // Destruction takes effect at the end of a frame, so one step has to pass before the
            // control is gone.
            case "destroyed": world.Engine.Destroy(control); world.Step(); break;
        }

        Assert.Equal(expected, UiQueries.PressBlockOf(target, out var cover));
        Assert.Equal(expected == PressBlock.None, UiQueries.CanPress(target));
        // The cover is reported for a modal panel only; under an overlay it stays null.
        Assert.Equal(expected == PressBlock.UnderModal ? modal : null, cover);
    }

    [Fact]
    public void Nothing_is_not_pressable() => Assert.False(UiQueries.CanPress(null));
}
