/*
 * Drives UiInput with made-up mouse and key states and checks what the widgets did. Fixture builds
 * a small scene in a headless host, and its Frame method sets one frame of input, collects the
 * tree, processes the input and runs the engine. Widget actions write to Recorder.Hits, which the
 * tests compare along with the focus, the pause request and the slider's value. Presses count on
 * the change from up to down, so a test puts an empty Frame between two presses of the same key.
 */
using System.Numerics;
using Furrow.Desktop.Ui;
using Furrow.Engine;

namespace Furrow.Desktop.Tests;

/// <summary>Mouse, keyboard and modal panels on the UI tree as drawn (no window needed).</summary>
public sealed class UiInputTests
{
    public sealed class Recorder : Behaviour
    {
        public readonly List<string> Hits = new();
        /// <summary>
        /// The widgets reach this method through CallAction by the string "Hit", so a rename has to
        /// change those strings as well.
        /// </summary>
        public void Hit(string what) => Hits.Add(what);
    }

    private sealed class Fixture
    {
        public readonly HeadlessHost Host = new();
        public readonly UiTree Tree = new();
        public readonly UiLooks Looks = new();
        public readonly UiInput Input;
        /// <summary>
        /// The null! fields are filled by Build, which runs when the constructor loads the scene;
        /// they are ready once the constructor returns.
        /// </summary>
        public Recorder Recorder = null!;
        public GameObject Play = null!, Modal = null!, ModalOk = null!, Volume = null!, Back = null!;
        public GameObject TopCanvas = null!;

        /// <param name="modalPlacement">"none", "after" (drawn over play), "before" (drawn under it), "top-canvas" (earlier in the hierarchy, higher sort).</param>
        public Fixture(string modalPlacement = "none")
        {
            Input = new UiInput(Tree, Looks);
            Host.Engine.Scenes.Register("ui", () => Build(modalPlacement));
            Host.Engine.Scenes.LoadNow("ui");
            Host.Step();
        }

        private Scene Build(string modalPlacement)
        {
            var scene = new Scene("ui");
            var logic = new GameObject("logic");
            // The recorder comes before the widgets because their CallActions take the Recorder
            // field's value as they are built.
            Recorder = logic.AddComponent<Recorder>();
            scene.AddRoot(logic);

            TopCanvas = new GameObject("top");
            TopCanvas.AddComponent<Canvas>().SortOrder = 5;
            var canvas = new GameObject("canvas");
            canvas.AddComponent<Canvas>();
            // Order decides what covers what: later siblings draw over earlier ones, and a higher
            // SortOrder beats the hierarchy. The top canvas is therefore added first on purpose,
            // so that only its sort order of 5 can put the modal above the play button.
            if (modalPlacement == "top-canvas") scene.AddRoot(TopCanvas);
            scene.AddRoot(canvas);

            if (modalPlacement != "after") AddModal(modalPlacement == "top-canvas" ? TopCanvas : canvas);
            Play = Widget(canvas, "play", Vector2.Zero, new Vector2(200, 60));
            Button(Play, "play");
            Back = Widget(canvas, "back", new Vector2(-500, 300), new Vector2(100, 40));
            Button(Back, "back").Shortcut = "Escape";
            Volume = Widget(canvas, "volume", new Vector2(0, -200), new Vector2(400, 30));
            Volume.AddComponent<Slider>().OnPress.Add(new CallAction(Recorder, "Hit", "volume"));
            if (modalPlacement == "after") AddModal(canvas);
            // The modal is still built for "none", only inactive, so the other tests run with a
            // hidden modal panel in the scene.
            if (modalPlacement == "none") Modal.SetActive(false);
            return scene;
        }

        private void AddModal(GameObject parent)
        {
            // At 1280x720 the panel covers the whole reference canvas, and so each widget on it.
            Modal = Widget(parent, "modal", Vector2.Zero, new Vector2(1280, 720));
            Modal.AddComponent<Panel>().Modal = true;
            ModalOk = Widget(Modal, "ok", new Vector2(0, -300), new Vector2(100, 40));
            Button(ModalOk, "ok");
        }

        private static GameObject Widget(GameObject parent, string name, Vector2 pos, Vector2 size)
        {
            var o = new GameObject(name);
            var rt = o.AddComponent<RectTransform>();
            rt.AnchoredPosition = pos;
            rt.SizeDelta = size;
            parent.AddChild(o);
            return o;
        }

        private Button Button(GameObject o, string id)
        {
            var b = o.AddComponent<Button>();
            // The bare id marks a click, while the suffixed ones mark its two halves. Tests can
            // thus tell a full click ("play") from a press that was released elsewhere.
            b.OnClick.Add(new CallAction(Recorder, "Hit", id));
            b.OnPress.Add(new CallAction(Recorder, "Hit", id + ":press"));
            b.OnRelease.Add(new CallAction(Recorder, "Hit", id + ":release"));
            return b;
        }

        /// <summary>One host frame: input state, then the UI pass on the tree as drawn.</summary>
        public void Frame(Vector2? mouse = null, bool down = false, params Key[] keys)
        {
            var input = Host.Engine.Input;
            input.BeginFrame();
            // With no mouse given the pointer stays where the last frame left it, but the button
            // goes up unless down is passed.
            if (mouse is { } m) input.MousePosition = m;
            input.MouseDown = down;
            // Keys not listed are set to up, so an empty Frame releases whatever was held. Listing
            // a key in two frames running holds it instead of pressing it twice.
            for (int k = 1; k < (int)Key.Count; k++) input.SetKey((Key)k, Array.IndexOf(keys, (Key)k) >= 0);
            // Process works on the tree handed to UiInput at construction, so it has to be
            // collected first for a SetActive made by the test to count in this frame.
            Tree.Collect(Host.Engine.Scenes.Active, Canvas.ReferenceWidth);
            Input.Process(input);
            Host.Engine.RunFrame(1f / 60f);
        }

        /// <summary>
        /// Press and release need a frame each, since one frame carries only one state of the mouse
        /// button.
        /// </summary>
        public void Click(Vector2 at) { Frame(at, down: true); Frame(at, down: false); }
    }

    /// <summary>
    /// The middle of the 1280x720 canvas, where the 200x60 play button sits with its anchored
    /// position of zero.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    [Fact]
    public void A_click_is_a_press_and_a_release_over_the_same_button()
    {
        var f = new Fixture();
        f.Click(Centre);
        Assert.Equal(["play:press", "play:release", "play"], f.Recorder.Hits);

        f.Recorder.Hits.Clear();
        f.Frame(Centre, down: true);
        f.Frame(new Vector2(10, 10), down: true);
        f.Frame(new Vector2(10, 10), down: false);
        Assert.Equal(["play:press", "play:release"], f.Recorder.Hits); // released elsewhere: no click
    }

    private sealed class Card : IInputOverlay
    {
        public bool HoldsInput { get; set; } = true;
    }

    [Fact]
    public void A_full_screen_card_takes_clicks_keys_and_focus_from_every_widget()
    {
        var f = new Fixture();
        var card = new Card();
        f.Host.Engine.Services.Set<IInputOverlay>(card);
        f.Click(Centre);
        f.Frame(keys: Key.Tab);
        f.Frame(keys: Key.Escape);
        Assert.Empty(f.Recorder.Hits);
        Assert.Null(f.Looks.Focused);

        // The same fixture then takes a click, which shows that the card alone held the input
        // back.
        card.HoldsInput = false;
        f.Click(Centre);
        Assert.Equal(["play:press", "play:release", "play"], f.Recorder.Hits);
    }

    [Fact]
    public void Hidden_and_disabled_buttons_take_nothing()
    {
        var f = new Fixture();
        f.Play.GetComponent<Button>()!.Interactable = false;
        f.Click(Centre);
        // Made usable again before it is hidden, so the second click tests hiding by itself.
        f.Play.GetComponent<Button>()!.Interactable = true;
        f.Play.SetActive(false);
        f.Click(Centre);
        Assert.Empty(f.Recorder.Hits);
    }

    [Theory]
    [InlineData("none", true)]
    [InlineData("after", false)]        // drawn over the button on the same canvas
    [InlineData("before", true)]        // drawn under it
    [InlineData("top-canvas", false)]   // earlier in the hierarchy but on a canvas of higher sort order
    public void A_showing_modal_panel_takes_the_input_of_what_it_covers(string placement, bool playReachable)
    {
        var f = new Fixture(placement);
        f.Click(Centre);
        Assert.Equal(playReachable, f.Recorder.Hits.Contains("play"));
        f.Frame(keys: Key.Escape);
        Assert.Equal(playReachable, f.Recorder.Hits.Contains("back")); // the Esc shortcut is covered too

        if (placement == "none") return;
        f.Recorder.Hits.Clear();
        // The point comes from the laid-out rectangle. In the "before" case the modal lies under
        // the other widgets, but its OK button, 300 units off centre, is clear of the play button
        // and of the slider at 200, so the click still gets to it.
        var ok = f.ModalOk.GetComponent<RectTransform>()!.CanvasRect;
        f.Click(new Vector2((ok.XMin + ok.XMax) / 2, (ok.YMin + ok.YMax) / 2));
        Assert.Contains("ok", f.Recorder.Hits); // the modal's own buttons work
    }

    [Fact]
    public void Keyboard_focus_moves_over_usable_widgets_and_enter_clicks()
    {
        var f = new Fixture();
        f.Frame(keys: Key.Tab);
        Assert.Equal(f.Play, f.Looks.Focused);
        f.Frame();
        // Enter runs only the click actions: no press or release entry is expected, unlike with
        // the mouse.
        f.Frame(keys: Key.Enter);
        Assert.Equal(["play"], f.Recorder.Hits);
        f.Frame();
        f.Frame(keys: Key.Tab);
        Assert.Equal(f.Back, f.Looks.Focused);
        f.Frame();
        f.Frame(keys: [Key.ShiftLeft, Key.Tab]);
        Assert.Equal(f.Play, f.Looks.Focused);

        f.Play.SetActive(false);
        f.Frame();
        Assert.Null(f.Looks.Focused); // focus does not stay on a hidden widget
    }

    [Theory]
    [InlineData(false, "none", true)]    // nothing drives: the arrows are the UI's
    [InlineData(true, "none", false)]    // driving, no panel: the arrows only drive
    [InlineData(true, "after", true)]    // driving under a modal panel: its buttons take the arrows
    public void Arrows_move_the_focus_unless_they_drive_with_no_modal_panel_up(bool arrowsDrive, string modal, bool moves)
    {
        var f = new Fixture(modal);
        f.Host.Engine.Input.ArrowsDrive = arrowsDrive;
        f.Frame(keys: Key.Down);
        Assert.Equal(moves, f.Looks.Focused != null);
        f.Frame();
        f.Frame(keys: Key.Up);
        Assert.Equal(moves, f.Looks.Focused != null);

        // Tab gives the focus even while the arrows drive, and they still leave it where it is.
        f.Frame();
        f.Frame(keys: Key.Tab);
        var tabbed = f.Looks.Focused;
        Assert.NotNull(tabbed);
        f.Frame();
        f.Frame(keys: Key.Down);
        // Only where the arrows drive must the focus stay put; in the other cases Down is free to
        // move it.
        if (!moves) Assert.Equal(tabbed, f.Looks.Focused);
    }

    [Fact]
    public void Escape_clicks_the_escape_button_or_else_asks_for_a_pause()
    {
        var f = new Fixture();
        f.Frame(keys: Key.Escape);
        Assert.Equal(["back"], f.Recorder.Hits);
        Assert.False(f.Input.PauseRequested);

        f.Back.SetActive(false);
        // Releases Escape, so that the next frame is a new press with no shortcut button left to
        // take it. The request then lasts for that one frame.
        f.Frame();
        f.Frame(keys: Key.Escape);
        Assert.True(f.Input.PauseRequested);
        f.Frame(keys: Key.Escape); // held, not pressed again
        Assert.False(f.Input.PauseRequested);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_and_pressing_runs_its_press_actions()
    {
        var f = new Fixture();
        var rect = f.Volume.GetComponent<RectTransform>()!.CanvasRect;
        float y = (rect.YMin + rect.YMax) / 2;
        // A quarter along the bar is enough to press it, and the press actions run once, before
        // any drag.
        f.Frame(new Vector2(rect.XMin + rect.Width * 0.25f, y), down: true);
        Assert.Equal(["volume"], f.Recorder.Hits);
        // The bar is 30 high, so 100 further on is well off it; only the horizontal place counts,
        // 320 of 400 giving 0.8.
        f.Frame(new Vector2(rect.XMin + rect.Width * 0.8f, y + 100), down: true); // off the bar, still dragging
        Assert.Equal(0.8f, f.Volume.GetComponent<Slider>()!.Value, 3);
        // 500 past the end would be 900 of 400, or 2.25, and the value is held at 1.
        f.Frame(new Vector2(rect.XMax + 500, y), down: true);
        Assert.Equal(1f, f.Volume.GetComponent<Slider>()!.Value);
        f.Frame(new Vector2(rect.XMin, y), down: false);
        Assert.Equal(1f, f.Volume.GetComponent<Slider>()!.Value); // released: no more changes
    }
}
