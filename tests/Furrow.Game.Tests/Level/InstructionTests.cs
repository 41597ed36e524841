/*
 * Covers what follows when the player confirms an instruction or lowers the harvester or
 * implement. Each test starts a level through the fixture F, with or without its intro, calls a
 * method on F.Gm and checks which objects are showing. Some effects must be there as soon as the
 * call returns; others come from a named sequence and are checked just before and at the moment
 * they are due. Level zero has a long handover of its own, while the other levels switch within
 * the call.
 */
using Furrow.Engine;

namespace Furrow.Game.Tests.Level;

public sealed class InstructionTests : LevelTestBase
{
    [Fact]
    public void Level_zero_walks_to_the_harvester_then_hands_it_over()
    {
        F.StartLevel(0);
        F.RunTo(10.5); // the intro has shown prompt panel 0
        F.Gm.instructionok();
        var walker = F.Child(0, 1);
        Assert.True(walker.Require<PathMover>().Enabled);
        Assert.True(walker.Require<AnimationController>().Enabled);
        Assert.True(F.Child(0, 2).Require<AnimationController>().Enabled);
        Assert.True(F.Prompt(0).ActiveSelf);

        var checks = new Checkpoints(F);
        // The moment instructionok was called; the times below count from it, so I + 11.8 is 22.3
        // s into the level.
        const double I = 10.5;
        checks.At(I + 10, -1, () => Assert.Equal("1,2,5,6", F.ChildrenOn(0)));
        // The walker, child 1, goes off and child 3 comes on in the same step.
        checks.At(I + 10, 0, () => Assert.Equal("2,3,5,6", F.ChildrenOn(0)));
        checks.At(I + 11.8, -1, () =>
        {
            Assert.False(F.Hervester.ActiveSelf);
            Assert.False(F.W8panal2.ActiveSelf);
        });
        checks.At(I + 11.8, 0, () =>
        {
            Assert.True(F.W8panal2.ActiveSelf);
            Assert.True(F.Chasecam.ActiveSelf);
            Assert.True(F.Playerbtn.ActiveSelf);
            Assert.True(F.Hervester.ActiveSelf);
            // Children 2, 3 and 5 have gone, 7, 10, 11 and 12 have come on, and 6 stays.
            Assert.Equal("6,7,10,11,12", F.ChildrenOn(0));
        });
        checks.At(I + 13.8, -1, () => Assert.True(F.W8panal2.ActiveSelf));
        // The wait panel shows for two seconds, from I + 11.8 to I + 13.8, and the sequence ends
        // as it closes.
        checks.At(I + 13.8, 0, () =>
        {
            Assert.False(F.W8panal2.ActiveSelf);
            Assert.False(F.Engine.Sequences.IsRunning(F.Gm, "instructionokcall"));
        });
        checks.Run();
        Assert.False(F.Tractor.ActiveSelf);
        Assert.Equal(0, F.Engine.Log.FailureCount);
    }

    /// <summary>
    /// The rows show the order in which instructionok works: walker mover, walker animation, second
    /// animation. A missing component stops it there, so what came before stays on and the rest is
    /// never reached.
    /// </summary>
    [Theory]
    [InlineData("walker mover", false, false, false)]
    [InlineData("walker animation", true, false, false)]
    [InlineData("second animation", true, true, false)]
    public void Level_zero_stops_at_a_missing_scene_component(string missing, bool moverOn, bool walkerAnimationOn, bool secondAnimationOn)
    {
        F.Options.WithoutLevelZeroComponent = missing;
        StartWithoutIntro(0);
        F.Gm.instructionok();

        // A component that was left out gives null, which counts as not enabled.
        Assert.Equal(moverOn, F.Child(0, 1).GetComponent<PathMover>()?.Enabled ?? false);
        Assert.Equal(walkerAnimationOn, F.Child(0, 1).GetComponent<AnimationController>()?.Enabled ?? false);
        Assert.Equal(secondAnimationOn, F.Child(0, 2).GetComponent<AnimationController>()?.Enabled ?? false);
        Assert.False(F.Prompt(0).ActiveSelf);
        // The call above returns normally; the failure shows up in the engine log, once, and the
        // sequence is never started.
        Assert.Equal(1, F.Engine.Log.FailureCount);
        Assert.True(F.Failed(nameof(MissingComponentException)));
        Assert.False(F.Engine.Sequences.IsRunning(F.Gm, "instructionokcall"));
    }

    [Theory]
    [InlineData(1, "6,7", "")]
    [InlineData(2, "9,10", "")]
    [InlineData(3, "2,3", "")]
    [InlineData(4, "2,3", "")]
    [InlineData(5, "2,3", "4,5")]
    [InlineData(6, "1,2,5", "")]
    [InlineData(7, "0,1", "")]
    [InlineData(8, "1,2", "")]
    [InlineData(9, "2,3", "")]
    public void Other_levels_show_the_controls_and_switch_children_in_the_same_frame(int level, string shown, string hidden)
    {
        StartWithoutIntro(level);
        // The expected state is a change to whatever the level starts with. Level 5, for example,
        // adds 2 and 3 and removes 4 and 5. Without RemoveEmptyEntries an empty list would yield
        // one empty string, which int.Parse rejects.
        var before = F.ChildrenOn(level).Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToHashSet();
        F.Gm.instructionok();

        Assert.True(F.Playerbtn.ActiveSelf);
        var expected = new HashSet<int>(before);
        foreach (var k in shown.Split(',', StringSplitOptions.RemoveEmptyEntries)) expected.Add(int.Parse(k));
        foreach (var k in hidden.Split(',', StringSplitOptions.RemoveEmptyEntries)) expected.Remove(int.Parse(k));
        Assert.Equal(string.Join(",", expected.Order()), F.ChildrenOn(level));
        // No step is taken between the call and these checks, so the switching cannot rest on a
        // sequence.
        Assert.False(F.Engine.Sequences.IsRunning(F.Gm, "instructionokcall"));
        Assert.False(F.Hervester.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(9)]
    public void Harvester_down_gives_the_controls_back_and_releases_the_harvester_after_four_seconds(int level)
    {
        StartWithoutIntro(level);
        // Children 4 and 6 and a drag of 5 are set beforehand so that their change at the end can
        // be seen.
        F.Child(level, 4).SetActive(true);
        F.Child(level, 6).SetActive(true);
        F.Hervester.Require<Rigidbody>().Drag = 5f;
        F.RunTo(2);
        // Called at 2 s, so the release is due at 2 + 4 = 6 s.
        F.Gm.hrvstrdown();

        var checks = new Checkpoints(F);
        checks.At(6, -1, () =>
        {
            Assert.Equal(5f, F.Hervester.Require<Rigidbody>().Drag);
            Assert.False(F.Fillerbar.ActiveSelf);
            Assert.True(F.Child(level, 4).ActiveSelf);
        });
        checks.At(6, 0, () =>
        {
            Assert.Equal(0.01f, F.Hervester.Require<Rigidbody>().Drag);
            Assert.True(F.Chasecam.ActiveSelf);
            Assert.True(F.Fillerbar.ActiveSelf);
            Assert.True(F.Playerbtn.ActiveSelf);
            Assert.False(F.Child(level, 4).ActiveSelf);
            Assert.False(F.Child(level, 6).ActiveSelf);
        });
        checks.Run();
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(6, false)]
    [InlineData(7, false)]
    public void Implement_down_hands_back_only_in_the_implement_levels(int level, bool acts)
    {
        StartWithoutIntro(level);
        F.Child(level, 11).SetActive(true);
        F.Tractor.Require<Rigidbody>().Drag = 5f;
        F.RunTo(1);
        F.Gm.cultivatordownbtn();
        // Only levels 3 and 4 start the sequence. It is due two seconds after the call at 1 s,
        // hence the checks around 3 s.
        Assert.Equal(acts, F.Engine.Sequences.IsRunning(F.Gm, "cultivatordownbtncall"));

        F.RunToJustBefore(3);
        Assert.False(F.Playerbtn.ActiveSelf);
        F.RunTo(3);
        Assert.Equal(acts, F.Chasecam.ActiveSelf);
        Assert.Equal(acts, F.Playerbtn.ActiveSelf);
        Assert.Equal(acts, F.Fillerbar.ActiveSelf);
        Assert.Equal(!acts, F.Child(level, 11).ActiveSelf);
        // Unlike the harvester's, this vehicle's drag is left alone, whether or not the level
        // acts.
        Assert.Equal(5f, F.Tractor.Require<Rigidbody>().Drag);
    }
}
