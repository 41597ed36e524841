using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Desktop.Ads;

/// <summary>
/// The interstitial's hold on input. While the card shows it takes everything; its close button (or
/// Enter / Esc / the gamepad's South or East) closes it once allowed, and the input that closed it
/// stays swallowed until released, so it never reaches the game. Edges are kept here: the game's
/// input is blanked while the gate holds it.
/// </summary>
internal sealed class AdInputGate(HouseAdService ads)
{
    private bool _swallow, _mouseWasDown, _keysWereDown;

    public HouseAdService Service { get; } = ads;

    /// <summary>The press began on the close button and is still held.</summary>
    public bool ClosePressed { get; private set; }

    /// <summary>True: the game gets no input this frame.</summary>
    public bool TakeInput(InputState input, float canvasWidth, float canvasHeight = Canvas.ReferenceHeight)
    {
        bool mouse = input.MouseDown, keys = AnyKey(input);
        bool pressed = mouse && !_mouseWasDown, released = !mouse && _mouseWasDown, keyPressed = keys && !_keysWereDown;
        _mouseWasDown = mouse;
        _keysWereDown = keys;
        if (Service.InterstitialShowing)
        {
            var close = AdLayout.CloseRect(canvasWidth, canvasHeight);
            if (pressed) ClosePressed = close.Contains(input.MousePosition);
            bool clicked = released && ClosePressed && close.Contains(input.MousePosition);
            if (released) ClosePressed = false;
            if (Service.CanClose && (clicked || keyPressed)) Service.CloseInterstitial();
            // This frame is ours either way; what is still held after the close stays ours until released.
            _swallow = Service.InterstitialShowing || mouse || keys;
            return true;
        }
        else if (_swallow && !mouse && !keys) _swallow = false;
        if (!Service.InterstitialShowing) ClosePressed = false;
        return _swallow;
    }

    private static bool AnyKey(InputState input) =>
        input.IsDown(Key.Enter) || input.IsDown(Key.Escape) || input.IsDown(GamepadButton.South) || input.IsDown(GamepadButton.East);
}
