using System.Numerics;
using Furrow.Desktop.Autoplay;
using Furrow.Engine;
using Furrow.Game;
using Furrow.Vehicles;

namespace Furrow.Autoplay.Tests;

/// <summary>The bot in a small level built in code: a tractor, its driving controls, a wall, route markers and a stop volume.</summary>
public class RouteDrivingTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_bot_drives_through_the_live_route_markers_in_order_to_the_objective(bool markersShow)
    {
        GameState.ResetProcessState();
        var host = new HeadlessHost();
        GameObject tractor = null!, stop = null!, markers = null!;
        host.Engine.Scenes.Register(GameState.LevelScene, () =>
        {
            var scene = new Scene(GameState.LevelScene);
            var ground = new GameObject("ground");
            ground.AddComponent(new BoxCollider { Center = new Vector3(0, -0.5f, 0), Size = new Vector3(400, 1, 400) });
            scene.AddRoot(ground);
            var root = new GameObject("level0");
            // A long wall across the way, open only at its far right end (the world's right is −x).
            var wall = new GameObject("wall");
            wall.AddComponent(new BoxCollider { Center = new Vector3(12, 1, 25), Size = new Vector3(40, 2, 1) });
            root.AddChild(wall);
            markers = new GameObject("07-route");
            markers.SetActive(markersShow);
            root.AddChild(markers);
            foreach (var (name, at) in new[] { ("route-02", new Vector3(-14, 0, 34)), ("route-01", new Vector3(-14, 0, 14)) })
            {
                var m = new GameObject(name);
                m.Transform.LocalPosition = at;
                markers.AddChild(m);
            }
            stop = new GameObject("attachpoint");
            stop.Transform.LocalPosition = new Vector3(0, 0, 50);
            stop.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(5, 3, 5) });
            root.AddChild(stop);
            scene.AddRoot(root);
            var controls = new GameObject("playerbtn");
            controls.AddComponent<DrivingControls>();
            scene.AddRoot(controls);
            tractor = VehiclePresets.Tractor();
            scene.AddRoot(tractor);
            var controller = new GameObject("controller");
            var level = controller.AddComponent(new gamemanager { Enabled = false });
            level.levels = [root];
            level.tractor = tractor;
            level.playerbtn = controls;
            scene.AddRoot(controller);
            gamemanager.instac = level;
            return scene;
        });
        host.Engine.Scenes.LoadNow(GameState.LevelScene);
        var bot = new AutoplayBot(host.Engine, 0);

        float closestToFirst = float.MaxValue, closestToSecond = float.MaxValue;
        bool secondBeforeFirst = false;
        bool reached = host.RunUntil(() =>
        {
            var p = tractor.Transform.Position with { Y = 0 };
            float d1 = Vector3.Distance(p, new Vector3(-14, 0, 14)), d2 = Vector3.Distance(p, new Vector3(-14, 0, 34));
            if (d2 < 5 && closestToFirst > 5) secondBeforeFirst = true;
            closestToFirst = MathF.Min(closestToFirst, d1);
            closestToSecond = MathF.Min(closestToSecond, d2);
            return Vector3.Distance(p, stop.Transform.Position with { Y = 0 }) < 3;
        }, 60 * 90);
        bot.Detach();

        if (markersShow)
        {
            Assert.True(reached, $"ended at {tractor.Transform.Position}");
            Assert.InRange(closestToFirst, 0, 5);
            Assert.InRange(closestToSecond, 0, 5);
            Assert.False(secondBeforeFirst);
            Assert.Equal(0, bot.Recoveries);
        }
        else
        {
            // Markers of a child that does not show are no guide: the bot heads straight for the stop and meets the wall.
            Assert.True(bot.Recoveries >= 1);
        }
    }
}
