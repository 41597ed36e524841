/*
 * Builds a drivable level for a test without loading game assets. The constructor registers Build
 * as the level scene's factory and loads that scene at once, so the object fields are filled by
 * the time it returns. The test's callback runs inside that load, as the last step of Build, and
 * places its objects with Add.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Game;
using Furrow.Vehicles;

namespace Furrow.Autoplay.Tests;

/// <summary>
/// A small level scene built in code: flat ground, a tractor with its objective watcher, the driving
/// controls (showing), the controller's wiring that the watcher and the bot read (its own behaviour
/// disabled) and one level root that a test fills.
/// </summary>
internal sealed class CodeLevel
{
    public readonly HeadlessHost Host = new();
    public GameObject Root = null!, Tractor = null!, Failpanal = null!, Waitpnl = null!;

    public CodeLevel(Action<CodeLevel> content)
    {
        // Clears static game state left by an earlier test, before the scene load can read it.
        GameState.ResetProcessState();
        Host.Engine.Scenes.Register(GameState.LevelScene, () => Build(content));
        Host.Engine.Scenes.LoadNow(GameState.LevelScene);
    }

    public Furrow.Engine.Engine Engine => Host.Engine;

    /// <summary>
    /// Without a parent the object goes under Root, so this works only once Build has created Root;
    /// the callback runs after that.
    /// </summary>
    public GameObject Add(string name, Vector3 at, GameObject? parent = null, string tag = "Untagged")
    {
        var o = new GameObject(name, tag);
        o.Transform.LocalPosition = at;
        (parent ?? Root).AddChild(o);
        return o;
    }

    private Scene Build(Action<CodeLevel> content)
    {
        var scene = new Scene(GameState.LevelScene);
        var ground = new GameObject("ground");
        // Centre −0.5 with height 1 puts the top face at y = 0, where the tractor's wheels touch:
        // a front wheel's centre is at 0.55 and its radius is 0.55.
        ground.AddComponent(new BoxCollider { Center = new Vector3(0, -0.5f, 0), Size = new Vector3(400, 1, 400) });
        scene.AddRoot(ground);
        Root = new GameObject("level0");
        scene.AddRoot(Root);
        var controls = new GameObject("playerbtn");
        controls.AddComponent<DrivingControls>();
        scene.AddRoot(controls);
        var chasecam = new GameObject("chasecam");
        var camera = chasecam.AddComponent(new ChaseCameraBase());
        scene.AddRoot(chasecam);
        GameObject Hidden(string name)
        {
            var o = new GameObject(name);
            o.SetActive(false);
            scene.AddRoot(o);
            return o;
        }
        Failpanal = Hidden("failpanal");
        Waitpnl = Hidden("waitpnl");
        var water = new GameObject("water");
        scene.AddRoot(water);

        Tractor = VehiclePresets.Tractor();
        var driver = new GameObject("driver");
        Tractor.AddChild(driver);
        Tractor.AddComponent(new Gameplay { failpanal = Failpanal, water = water, driver = driver, chaseCamera = camera, victorypanal = Hidden("victorypanal") });
        scene.AddRoot(Tractor);

        var controller = new GameObject("controller");
        var level = controller.AddComponent(new gamemanager { Enabled = false });
        // Root is the sole entry, so 0 is the only valid level index here.
        level.levels = [Root];
        level.tractor = Tractor;
        level.playerbtn = controls;
        level.waitpnl = Waitpnl;
        level.chasecam = chasecam;
        scene.AddRoot(controller);
        // Static, so the CodeLevel built last in the process owns it.
        gamemanager.instac = level;
        content(this);
        return scene;
    }
}
