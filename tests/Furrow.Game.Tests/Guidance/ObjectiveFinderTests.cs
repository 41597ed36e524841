/*
 * Pins down which volume the finder picks as the current objective and how soon it notices a
 * change. Each test builds a GuidanceScene, whose constructor already steps one frame, so Current
 * can be read at once. The tests then alter volumes or vehicles, step the host and read Current
 * again. A volume that drops out must be gone after one frame, while one that appears may take up
 * to the refresh time.
 */
using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Tests.Guidance;

public class ObjectiveFinderTests
{
    /// <summary>
    /// Distance runs against rank here: the crops are at z = 5, the stop at 10 and the checkpoints
    /// at 30 and 60. A finder going by distance alone would fail at the first assertion.
    /// </summary>
    private static GuidanceScene LevelZeroLike() => new(s =>
    {
        s.Volume("checkpoint-near", new Vector3(0, 0, 30), "checkpoints");
        s.Volume("checkpoint-far", new Vector3(0, 0, 60), "checkpoints");
        s.Volume("enter", new Vector3(0, 0, 10));
        for (int i = 0; i < 4; i++) s.Volume("crop", new Vector3(-3 + 2 * i, 0, 5), "wheatcutting", key: $"crop-{i}");
    });

    [Fact]
    public void Checkpoints_come_first_then_the_stop_then_the_field_nearest_first()
    {
        var s = LevelZeroLike();
        Assert.Equal("checkpoint-near", s.Current.Volume!.Name);
        Assert.Equal(ObjectiveKind.Checkpoint, s.Current.Kind);

        // Passing a checkpoint shows its child 0; it no longer counts even before it is destroyed.
        s.Volumes["checkpoint-near"].GetChild(0).SetActive(true);
        s.Host.Step();
        Assert.Equal("checkpoint-far", s.Current.Volume!.Name);

        s.Engine.Destroy(s.Volumes["checkpoint-far"]);
        s.Host.Step();
        Assert.Equal(("enter", ObjectiveKind.Stop), (s.Current.Volume!.Name, s.Current.Kind));

        s.Engine.Destroy(s.Volumes["enter"]);
        s.Host.Step();
        Assert.Equal(ObjectiveKind.Field, s.Current.Kind);
        // The crops stand at x = -3, -1, 1 and 3, so crop-1 and crop-2 are equally near the
        // vehicle at the origin and either is a right answer.
        Assert.Contains(s.Current.Volume!, new[] { s.Volumes["crop-1"], s.Volumes["crop-2"] });
    }

    [Theory]
    [InlineData("collider disabled")]
    [InlineData("parent inactive")]
    [InlineData("destroy pending")]
    [InlineData("not a trigger")]
    public void A_volume_that_stops_being_live_is_passed_over_at_the_next_frame(string how)
    {
        var s = new GuidanceScene(g =>
        {
            var holder = new GameObject("07-holder");
            g.Root.AddChild(holder);
            // Lies nearer than "finish" and under its own holder, so the holder can be switched
            // off without touching the rest of the level.
            g.Volume("attachpoint", new Vector3(0, 0, 5), parent: holder);
            g.Volume("finish", new Vector3(0, 0, 40));
            if (how == "not a trigger") g.Volumes["attachpoint"].Require<BoxCollider>().IsTrigger = false;
        });
        var near = s.Volumes["attachpoint"];
        // A collider that is no trigger was never a candidate, so that case has no earlier choice
        // to check and no branch in the switch below.
        if (how != "not a trigger") Assert.Same(near, s.Current.Volume);
        switch (how)
        {
            case "collider disabled": near.Require<BoxCollider>().Enabled = false; break;
            case "parent inactive": near.Parent!.SetActive(false); break;
            case "destroy pending": s.Engine.Destroy(near); break;
        }
        // One frame later, well inside the refresh time: the choice is made among live volumes only.
        s.Host.Step();
        Assert.Equal("finish", s.Current.Volume!.Name);
    }

    [Fact]
    public void A_volume_shown_later_is_found_within_the_refresh_time()
    {
        // Assigned inside the content callback, which runs during the GuidanceScene constructor,
        // so it is set before its first use below.
        GameObject holder = null!;
        var s = new GuidanceScene(g =>
        {
            holder = new GameObject("08-later");
            holder.SetActive(false);
            g.Root.AddChild(holder);
            g.Volume("checkpoint", new Vector3(0, 0, 50), "checkpoints", parent: holder);
            g.Volume("finish", new Vector3(0, 0, 20));
        });
        Assert.Equal("finish", s.Current.Volume!.Name);
        holder.SetActive(true);
        // Runs slightly past the refresh period. The checkpoint is farther than "finish", 50
        // against 20, but wins by kind once it is found.
        s.Host.RunSeconds(ObjectiveFinder.RefreshSeconds + 0.05);
        Assert.Equal("checkpoint", s.Current.Volume!.Name);
    }

    [Fact]
    public void There_is_no_objective_without_a_driven_vehicle_and_the_harvester_counts_when_it_is_the_active_one()
    {
        var s = new GuidanceScene(g =>
        {
            g.Volume("enter", new Vector3(0, 0, 10));
            // The scene starts the harvester inactive, so switching off the tractor leaves no
            // vehicle to drive.
            g.Tractor.SetActive(false);
        });
        Assert.False(s.Current.Exists);
        Assert.Null(ObjectiveFinder.DrivenVehicle());

        s.Hervester.SetActive(true);
        s.Host.Step();
        Assert.Same(s.Hervester, ObjectiveFinder.DrivenVehicle());
        Assert.Equal("enter", s.Current.Volume!.Name);
    }
}
