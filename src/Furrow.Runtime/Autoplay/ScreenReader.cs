using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Runtime.Autoplay;

/// <summary>
/// Reads the <see cref="ScreenState"/> from the running game: the level controller's and the objective
/// watcher's panels in the level scene, the menu behaviour's panels in the menu. Menu buttons are found
/// by the operation their click calls, as a player finds them by their label. Allocates nothing once
/// its lists have grown.
/// </summary>
public sealed class ScreenReader
{
    private readonly List<Button> _buttons = new();
    private Scene? _menuScene;
    private Mainmanue? _menu;

    /// <summary>The level the menu's level list is asked for.</summary>
    public int Level { get; set; }

    /// <summary>Set once a scheme has been picked on the menu's scheme panel.</summary>
    public bool SchemeChosen { get; set; }

    /// <summary>Set once the skip button of the running level has been pressed; it is not pressed twice.</summary>
    public bool SkipPressed { get; set; }

    public ScreenState Read(Engine.Engine engine)
    {
        var scene = engine.Scenes.Active;
        if (scene == null) return new ScreenState(BotScene.Other);
        string name = engine.Scenes.Resolve(engine.Scenes.ActiveName ?? "");
        if (name == GameState.LevelScene) return ReadLevel(scene);
        if (name == GameState.MenuScene) return ReadMenu(scene);
        if (name == GameState.SplashScene) return new ScreenState(BotScene.Splash, Waiting: true);
        return new ScreenState(BotScene.Other);
    }

    private ScreenState ReadLevel(Scene scene)
    {
        var level = gamemanager.instac;
        if (level == null || level.GameObject == null || level.GameObject.Scene != scene) return new ScreenState(BotScene.Level, Waiting: true);
        var watcher = Gameplay.instace;
        if (watcher != null && watcher.GameObject?.Scene != scene) watcher = null;

        bool victory = Showing(watcher?.victorypanal);
        bool failure = Showing(watcher?.failpanal);
        Button? resume = Showing(level.pausepanal) ? FindCalling(level.pausepanal, "resume", null) : null;
        bool waiting = Showing(level.load0) || Showing(level.waitpnl) || Showing(level.w8panal2) || Showing(watcher?.w8panal);
        Button? skip = !SkipPressed && Showing(level.skip) ? level.skip.GetComponent<Button>() : null;
        bool driving = Showing(level.playerbtn);
        return new ScreenState(BotScene.Level, victory, failure, waiting, resume, ShowingPrompt(level.controlbtn), skip, Driving: driving);
    }

    private ScreenState ReadMenu(Scene scene)
    {
        if (!ReferenceEquals(scene, _menuScene))
        {
            _menuScene = scene;
            _menu = null;
            for (int i = 0; i < scene.Roots.Count && _menu == null; i++) _menu = FindComponent<Mainmanue>(scene.Roots[i]);
        }
        var m = _menu;
        if (m == null || m.GameObject.IsDestroyed) return new ScreenState(BotScene.Menu, Waiting: true);
        if (Showing(m.Loadingpanal) || Showing(m.adslodingpnl)) return new ScreenState(BotScene.Menu, Waiting: true);
        if (Showing(m.levelpnl))
            return Menu(FindCalling(m.levelpnl, nameof(Mainmanue.levelfunction), Level), MenuStep.Level);
        if (Showing(m.modepanel))
            return SchemeChosen
                ? Menu(FindCalling(m.modepanel, nameof(Mainmanue.modeadd), null), MenuStep.Confirm)
                : Menu(FindCalling(m.modepanel, nameof(Mainmanue.btncontrol), null), MenuStep.Scheme);
        if (Showing(m.manupnl)) return Menu(FindCalling(m.manupnl, nameof(Mainmanue.playadd), null), MenuStep.Play);
        return new ScreenState(BotScene.Menu, Waiting: true);
    }

    private static ScreenState Menu(Button? button, MenuStep step) =>
        button == null ? new ScreenState(BotScene.Menu, Waiting: true) : new ScreenState(BotScene.Menu, MenuButton: button, Menu: step);

    /// <summary>The button of the first showing prompt panel (child of <c>controlbtn</c>), or null.</summary>
    private Button? ShowingPrompt(GameObject? holder)
    {
        if (!Showing(holder)) return null;
        var panels = holder!.Children;
        for (int i = 0; i < panels.Count; i++)
        {
            if (!panels[i].ActiveInHierarchy) continue;
            _buttons.Clear();
            panels[i].GetComponentsInChildren(_buttons);
            for (int b = 0; b < _buttons.Count; b++)
                if (_buttons[b].GameObject.ActiveInHierarchy) return Take(b);
        }
        return null;
    }

    /// <summary>A showing button under <paramref name="root"/> whose click calls <paramref name="operation"/> (with that int argument, if given).</summary>
    private Button? FindCalling(GameObject root, string operation, int? argument)
    {
        _buttons.Clear();
        root.GetComponentsInChildren(_buttons);
        for (int b = 0; b < _buttons.Count; b++)
        {
            var button = _buttons[b];
            if (!button.GameObject.ActiveInHierarchy) continue;
            var actions = button.OnClick;
            for (int a = 0; a < actions.Count; a++)
            {
                if (actions[a] is not CallAction call || call.Operation != operation) continue;
                if (argument is { } n && !(call.Argument is int given && given == n)) continue;
                return Take(b);
            }
        }
        _buttons.Clear();
        return null;
    }

    private Button Take(int index)
    {
        var b = _buttons[index];
        _buttons.Clear();
        return b;
    }

    private static T? FindComponent<T>(GameObject o) where T : class
    {
        if (o.GetComponent<T>() is { } found) return found;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (FindComponent<T>(children[i]) is { } deeper) return deeper;
        return null;
    }

    private static bool Showing(GameObject? o) => o != null && !o.IsDestroyed && o.ActiveInHierarchy;
}
