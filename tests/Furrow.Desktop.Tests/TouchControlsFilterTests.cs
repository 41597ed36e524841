using System.Numerics;
using Furrow.Desktop.Ui;
using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Desktop.Tests;

/// <summary>The on-screen driving buttons left out of the window's UI for a player who drives with keys.</summary>
public sealed class TouchControlsFilterTests
{
    [Theory]
    // mode, keys driving, mouse held, hidden now -> hidden next
    [InlineData(TouchControlsMode.Always, true, false, false, false)]
    [InlineData(TouchControlsMode.Off, false, false, false, true)]
    [InlineData(TouchControlsMode.Auto, false, false, false, false)]
    [InlineData(TouchControlsMode.Auto, true, false, false, true)]
    [InlineData(TouchControlsMode.Auto, false, false, true, false)]
    // While the mouse holds a button down nothing is taken away under it; it may come back.
    [InlineData(TouchControlsMode.Auto, true, true, false, false)]
    [InlineData(TouchControlsMode.Off, false, true, false, false)]
    [InlineData(TouchControlsMode.Auto, false, true, true, false)]
    [InlineData(TouchControlsMode.Auto, true, true, true, true)]
    public void Which_frames_leave_the_controls_out(TouchControlsMode mode, bool keysDriving, bool mouseHeld, bool hiddenNow, bool expected) =>
        Assert.Equal(expected, TouchControlsFilter.Hides(mode, keysDriving, mouseHeld, hiddenNow));

    private static (Scene Scene, GameObject[] Controls) Level(string name)
    {
        var scene = new Scene(name);
        var hud = new GameObject("hud");
        scene.AddRoot(hud);
        var controls = new GameObject[2];
        for (int i = 0; i < controls.Length; i++)
        {
            controls[i] = new GameObject("pedal" + i);
            controls[i].AddComponent<TouchControl>();
            hud.AddChild(controls[i]);
        }
        hud.AddChild(new GameObject("camera"));
        return (scene, controls);
    }

    [Fact]
    public void Auto_hides_them_once_keys_drive_shows_them_when_the_mouse_moves_and_follows_a_new_copy_of_the_level()
    {
        var filter = new TouchControlsFilter();
        var tree = new UiTree();
        var actions = new InputActions();
        var input = new InputState();
        var (level, pedals) = Level("level");

        void Frame(Scene scene, Action<InputState> set)
        {
            input.BeginFrame();
            set(input);
            filter.Apply(scene, tree, TouchControlsMode.Auto, input, actions);
        }

        Frame(level, _ => { });
        Assert.Empty(tree.Hidden);
        Frame(level, i => i.SetKey(Key.W, true));
        Assert.Equal(pedals, tree.Hidden);
        Frame(level, i => { i.SetKey(Key.W, false); i.MousePosition = new Vector2(2, 1); });
        Assert.Equal(pedals, tree.Hidden); // a jitter of the mouse is not taking it up
        Frame(level, i => i.MousePosition = new Vector2(40, 30));
        Assert.Empty(tree.Hidden);
        Frame(level, i => i.LeftStick = new Vector2(0, 0.8f));
        Assert.Equal(pedals, tree.Hidden);

        // A restart is a fresh copy of the level: its own buttons are the ones left out.
        var (again, newPedals) = Level("level");
        Frame(again, _ => { });
        Assert.Equal(newPedals, tree.Hidden);
    }
}
