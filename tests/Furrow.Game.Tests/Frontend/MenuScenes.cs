using Furrow.Engine;

namespace Furrow.Game.Tests.Frontend;

/// <summary>Scenes as the menu and level scenes lay them out, reduced to the objects the behaviours touch.</summary>
internal static class MenuScenes
{
    /// <summary>The menu opens on the main panel; the other panels are hidden, every level shows its lock mark.</summary>
    public static GameObject Menu()
    {
        var root = new GameObject("menu");
        var menu = root.AddComponent<Mainmanue>();
        menu.Loadingpanal = GameWorld.Child(root, "Loadingpanal", false);
        menu.btnon = GameWorld.Child(root, "btnon", false);
        menu.streeringon = GameWorld.Child(root, "streeringon", false);
        menu.tilton = GameWorld.Child(root, "tilton", false);
        menu.levelpnl = GameWorld.Child(root, "levelpnl", false);
        menu.manupnl = GameWorld.Child(root, "manupnl", true);
        menu.adslodingpnl = GameWorld.Child(root, "adslodingpnl", false);
        menu.modepanel = GameWorld.Child(root, "modepanel", false);
        menu.locklevels = new GameObject[9];
        menu.leveltext = new GameObject[9];
        for (int j = 0; j < 9; j++)
        {
            menu.locklevels[j] = GameWorld.Child(menu.levelpnl, $"lock-{j}", true);
            menu.leveltext[j] = GameWorld.Child(menu.levelpnl, $"label-{j}", false);
        }
        return root;
    }

    /// <summary>The level scene's outcome panels: victory (carrying the unlock) and failure, both hidden at start.</summary>
    public static GameObject LevelOutcomePanels()
    {
        var root = new GameObject("canvas");
        var victory = GameWorld.Child(root, "victorypanal", false);
        victory.AddComponent<levellock1>();
        GameWorld.Child(root, "failpanal", false);
        return root;
    }

    public static Mainmanue LoadMenu(GameWorld world)
    {
        world.Register(GameState.MenuScene, () => OneRoot(GameState.MenuScene, Menu()));
        world.Engine.Scenes.LoadNow(GameState.MenuScene);
        world.Host.Step();
        return world.Engine.Scenes.Active!.Roots[0].Require<Mainmanue>();
    }

    public static void RegisterLevelStandIn(GameWorld world) =>
        world.Register(GameState.LevelScene, () => OneRoot(GameState.LevelScene, LevelOutcomePanels()));

    public static Scene OneRoot(string name, GameObject root)
    {
        var scene = new Scene(name);
        scene.AddRoot(root);
        return scene;
    }

    public static bool[] Unlocked(Mainmanue menu) =>
        Enumerable.Range(0, 9).Select(j => !menu.locklevels[j].ActiveSelf && menu.leveltext[j].ActiveSelf).ToArray();

    /// <summary>Every entry shows either its lock mark or its label, never both and never neither.</summary>
    public static void AssertConsistent(Mainmanue menu)
    {
        for (int j = 0; j < 9; j++) Assert.NotEqual(menu.locklevels[j].ActiveSelf, menu.leveltext[j].ActiveSelf);
    }
}
