using Furrow.Runtime.Autoplay;
using Furrow.Engine;

namespace Furrow.Autoplay.Tests;

/// <summary>The bot's decision from what the screen shows, on a small UI built in code.</summary>
public class BotBrainTests
{
    /// <summary>A canvas with a prompt panel and its button, a skip button, a menu button and, drawn last, a modal wait panel.</summary>
    private sealed class Screen
    {
        public readonly Button Prompt, Skip, Menu, Resume;
        public readonly GameObject Modal;

        public Screen()
        {
            var host = new HeadlessHost();
            GameObject ui = null!;
            host.Engine.Scenes.Register("ui", () =>
            {
                var scene = new Scene("ui");
                ui = new GameObject("ui");
                ui.AddComponent<Canvas>();
                scene.AddRoot(ui);
                return scene;
            });
            host.Engine.Scenes.LoadNow("ui");
            Skip = AddButton(ui, "skip");
            var panel = new GameObject("prompt");
            panel.AddComponent<RectTransform>();
            panel.AddComponent(new Panel { Modal = true });
            panel.SetActive(false);
            ui.AddChild(panel);
            Prompt = AddButton(panel, "ok");
            Menu = AddButton(ui, "play");
            Resume = AddButton(ui, "resume");
            Modal = new GameObject("waitpnl");
            Modal.AddComponent<RectTransform>();
            Modal.AddComponent(new Panel { Modal = true });
            Modal.SetActive(false);
            ui.AddChild(Modal);
        }

        private static Button AddButton(GameObject parent, string name)
        {
            var o = new GameObject(name);
            o.AddComponent<RectTransform>();
            parent.AddChild(o);
            return o.AddComponent<Button>();
        }

        public Button? Named(string? name) => name switch
        {
            "prompt" => Prompt,
            "skip" => Skip,
            "menu" => Menu,
            "resume" => Resume,
            _ => null,
        };
    }

    public static TheoryData<string, string, BotActionKind, string?> Cases => new()
    {
        // screen, how it is set up, expected action, button pressed
        { "prompt", "", BotActionKind.Press, "prompt" },
        { "prompt", "covered", BotActionKind.Wait, null },
        { "prompt", "not interactable", BotActionKind.Wait, null },
        { "prompt", "driving", BotActionKind.Press, "prompt" },          // the prompt comes before driving
        { "prompt victory", "", BotActionKind.Won, null },               // an outcome ends the run whatever else shows
        { "failure driving", "", BotActionKind.Lost, null },
        { "resume prompt", "", BotActionKind.Press, "resume" },          // paused: resume first
        { "waiting menu", "", BotActionKind.Wait, null },                // a wait panel is waited out
        { "menu", "", BotActionKind.Press, "menu" },
        { "skip", "", BotActionKind.Press, "skip" },
        { "skip", "covered", BotActionKind.Wait, null },                 // load0 over the skip button
        { "skip driving", "covered", BotActionKind.Drive, null },
        { "driving", "", BotActionKind.Drive, null },
        { "", "", BotActionKind.Wait, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_bot_answers_what_shows_and_presses_only_what_could_be_clicked(string shows, string setup, BotActionKind expected, string? pressed)
    {
        var ui = new Screen();
        if (setup == "covered") ui.Modal.SetActive(true);
        if (setup == "not interactable") ui.Prompt.Interactable = false;
        // A prompt panel is modal: while it shows it covers the skip button drawn before it.
        ui.Prompt.GameObject.Parent!.SetActive(shows.Contains("prompt"));
        bool Has(string what) => shows.Split(' ').Contains(what);
        var state = new ScreenState(
            BotScene.Level,
            Victory: Has("victory"),
            Failure: Has("failure"),
            Waiting: Has("waiting"),
            Resume: Has("resume") ? ui.Resume : null,
            Prompt: Has("prompt") ? ui.Prompt : null,
            Skip: Has("skip") ? ui.Skip : null,
            MenuButton: Has("menu") ? ui.Menu : null,
            Driving: Has("driving"));

        var action = BotBrain.Decide(state);

        Assert.Equal(expected, action.Kind);
        Assert.Same(ui.Named(pressed), action.Button);
    }
}
