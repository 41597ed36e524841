using System.Numerics;
using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Desktop.Ui;

/// <summary>
/// Leaves the scene's <see cref="TouchControl"/>s out of the window's UI (not drawn, not pressable) as the player's
/// setting says: always shown, never, or (auto) shown until the player drives with keys or a gamepad and again
/// once the mouse moves or clicks. The scene itself is untouched, so a recorded play runs the same either way.
/// Allocates nothing per frame; the scene is searched once when it changes, without allocating either.
/// </summary>
internal sealed class TouchControlsFilter
{
    /// <summary>How far (canvas units) the mouse moves in a frame before it counts as the player taking it up.</summary>
    public const float MouseMoveThreshold = 4f;

    private const float StickThreshold = 0.3f;

    // Room for a HUD's worth of controls, so that neither list grows in play.
    private const int Room = 32;

    private readonly List<GameObject> _controls = new(Room);
    private Scene? _scanned;
    private Vector2 _lastMouse;
    private bool _mouseSeen;
    private bool _hiding;

    /// <summary>True once the player drove with keys or a gamepad, until the mouse is taken up again.</summary>
    public bool KeysDriving { get; private set; }

    /// <summary>Notes this frame's input and sets <paramref name="tree"/>'s hidden objects; before the UI is drawn.</summary>
    public void Apply(Scene? scene, UiTree tree, TouchControlsMode mode, InputState input, InputActions actions)
    {
        Note(input, actions);
        bool rescanned = false;
        if (!ReferenceEquals(scene, _scanned))
        {
            _scanned = scene;
            _controls.Clear();
            if (scene != null)
            {
                var roots = scene.Roots;
                for (int i = 0; i < roots.Count; i++) Find(roots[i]);
            }
            rescanned = true;
        }
        bool hide = Hides(mode, KeysDriving, input.MouseDown, _hiding);
        if (hide == _hiding && !rescanned) return;
        _hiding = hide;
        var hidden = tree.Hidden;
        if (hidden.Capacity < Room) hidden.Capacity = Room;
        hidden.Clear();
        if (hide) hidden.AddRange(_controls);
    }

    /// <summary>
    /// Whether the controls are left out this frame. A change waits while the mouse button is held, so a control
    /// pressed with the mouse is never taken away under it before its release.
    /// </summary>
    public static bool Hides(TouchControlsMode mode, bool keysDriving, bool mouseHeld, bool hiddenNow)
    {
        bool wanted = mode switch
        {
            TouchControlsMode.Always => false,
            TouchControlsMode.Off => true,
            _ => keysDriving,
        };
        return mouseHeld ? hiddenNow && wanted : wanted;
    }

    // A walk of the hierarchy rather than a list of every object: a level holds thousands, and this runs on the frame's thread.
    private void Find(GameObject o)
    {
        if (o.GetComponent<TouchControl>() != null)
        {
            _controls.Add(o);
            return;
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Find(children[i]);
    }

    private void Note(InputState input, InputActions actions)
    {
        var mouse = input.MousePosition;
        bool moved = _mouseSeen && Vector2.Distance(mouse, _lastMouse) > MouseMoveThreshold;
        _lastMouse = mouse;
        _mouseSeen = true;
        if (moved || input.MousePressed)
        {
            KeysDriving = false;
            return;
        }
        if (actions.IsDown(input, InputAction.Throttle) || actions.IsDown(input, InputAction.BrakeReverse)
            || actions.IsDown(input, InputAction.SteerLeft) || actions.IsDown(input, InputAction.SteerRight)
            || input.LeftStick.Length() > StickThreshold || input.LeftTrigger > StickThreshold || input.RightTrigger > StickThreshold)
            KeysDriving = true;
    }
}
