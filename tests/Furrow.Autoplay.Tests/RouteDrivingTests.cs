using System.Numerics;
using Furrow.Runtime.Autoplay;
using Furrow.Engine;

namespace Furrow.Autoplay.Tests;

/// <summary>The bot in small levels built in code: route markers, a failure volume, an objective out of reach.</summary>
public class RouteDrivingTests
{
    private static readonly Vector3 First = new(-14, 0, 14), Second = new(-14, 0, 34);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_bot_drives_through_the_live_route_markers_in_order_to_the_objective(bool markersShow)
    {
        GameObject stop = null!;
        var level = new CodeLevel(l =>
        {
            // A long wall across the way, open only at its far right end (the world's right is −x).
            l.Add("wall", Vector3.Zero).AddComponent(new BoxCollider { Center = new Vector3(12, 1, 25), Size = new Vector3(40, 2, 1) });
            var markers = l.Add("07-route", Vector3.Zero);
            markers.SetActive(markersShow);
            l.Add("route-02", Second, markers);
            l.Add("route-01", First, markers);
            // A finish in level 0 draws no reaction, so the bot keeps heading for it.
            stop = l.Add("finish", new Vector3(0, 0, 50));
            stop.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(5, 3, 5) });
        });
        var bot = new AutoplayBot(level.Engine, 0);

        float closestToFirst = float.MaxValue, closestToSecond = float.MaxValue;
        bool secondBeforeFirst = false;
        bool reached = level.Host.RunUntil(() =>
        {
            var p = level.Tractor.Transform.Position with { Y = 0 };
            float d1 = Vector3.Distance(p, First), d2 = Vector3.Distance(p, Second);
            if (d2 < 5 && closestToFirst > 5) secondBeforeFirst = true;
            closestToFirst = MathF.Min(closestToFirst, d1);
            closestToSecond = MathF.Min(closestToSecond, d2);
            return Vector3.Distance(p, stop.Transform.Position with { Y = 0 }) < 3;
        }, 60 * 90);
        bot.Detach();

        if (markersShow)
        {
            Assert.True(reached, $"ended at {level.Tractor.Transform.Position}");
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

    [Fact]
    public void A_failure_volume_on_the_way_ends_the_run_lost_at_the_failure_panel()
    {
        var level = new CodeLevel(l =>
        {
            l.Add("ditch", new Vector3(0, 0, 15), tag: "fail").AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0, 1, 0), Size = new Vector3(20, 2, 3) });
            l.Add("finish", new Vector3(0, 0, 40)).AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(5, 3, 5) });
        });
        var bot = new AutoplayBot(level.Engine, 0);

        var outcome = AutoplayRun.RunHeadless(level.Host, bot);

        Assert.Equal(AutoplayOutcome.Lost, outcome);
        Assert.True(level.Failpanal.ActiveSelf);
        Assert.Equal(1, AutoplayRun.ExitCode(outcome));
        Assert.Contains("lost", bot.Summary());
        Assert.Equal(0, level.Engine.Log.FailureCount);
    }

    [Fact]
    public void An_objective_out_of_reach_times_out_on_game_time()
    {
        var level = new CodeLevel(l =>
        {
            // A closed pen round the target: the bot drives and backs up, but never gets in.
            var pen = l.Add("pen", new Vector3(0, 0, 30));
            pen.AddComponent(new BoxCollider { Center = new Vector3(0, 1, -4), Size = new Vector3(8, 2, 0.5f) });
            pen.AddComponent(new BoxCollider { Center = new Vector3(0, 1, 4), Size = new Vector3(8, 2, 0.5f) });
            pen.AddComponent(new BoxCollider { Center = new Vector3(-4, 1, 0), Size = new Vector3(0.5f, 2, 8) });
            pen.AddComponent(new BoxCollider { Center = new Vector3(4, 1, 0), Size = new Vector3(0.5f, 2, 8) });
            l.Add("finish", new Vector3(0, 0, 30)).AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2, 2, 2) });
        });
        var bot = new AutoplayBot(level.Engine, 0, timeLimitSeconds: 30);

        var outcome = AutoplayRun.RunHeadless(level.Host, bot);

        Assert.Equal(AutoplayOutcome.TimedOut, outcome);
        Assert.InRange(level.Engine.Time.Clock, 30, 31);
        Assert.Equal(1, AutoplayRun.ExitCode(outcome));
    }
}
