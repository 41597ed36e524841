using Furrow.Desktop.Ads;
using Furrow.Desktop.Ui;
using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Desktop.Input;

/// <summary>
/// Hands the frame's polled input on: an interstitial takes it all (the game sees nothing), a banner
/// keeps presses on it from the game's UI, otherwise the UI pass gets it. Reports whether the player
/// asked for a pause (Esc that no button took, or the window losing focus).
/// </summary>
internal sealed class InputRouter
{
    private readonly UiTree _tree;
    private readonly UiInput _ui;
    private bool? _wasFocused;

    public InputRouter(UiTree tree, UiLooks looks)
    {
        _tree = tree;
        _ui = new UiInput(tree, looks);
    }

    public AdInputGate? Gate { get; private set; }

    /// <summary>Lets go of a press in progress (the engine it was for is being let go).</summary>
    public void Cancel() => _ui.Cancel();

    /// <summary>Routes one frame. Returns true when a pause was asked for.</summary>
    public bool Route(Engine.Engine engine, HouseAdService? ads, float canvasWidth, bool focused, float canvasHeight = Canvas.ReferenceHeight)
    {
        if (ads == null) Gate = null;
        else if (Gate?.Service != ads) Gate = new AdInputGate(ads);

        var input = engine.Input;
        // Only a change counts: a window that opens without focus (no window manager) is not a pause.
        bool pause = _wasFocused == true && !focused;
        _wasFocused = focused;
        if (Gate != null && Gate.TakeInput(input, canvasWidth, canvasHeight))
        {
            input.ReleaseAll();
            _ui.Cancel();
            return pause;
        }
        _tree.Layout(engine.Scenes.Active, canvasWidth, canvasHeight);
        // The banners as drawn last frame, over the widgets drawn last frame: the ones the player saw.
        bool onBanner = ads != null && AdLayout.BannerCovers(AdLayout.Shown(ads, canvasWidth, _tree.Widgets, canvasHeight), input.MousePosition, canvasWidth, canvasHeight);
        if (pause || onBanner) _ui.Cancel();
        else
        {
            _ui.Process(input, InputActions.Of(engine));
            pause |= _ui.PauseRequested;
        }
        return pause;
    }
}
