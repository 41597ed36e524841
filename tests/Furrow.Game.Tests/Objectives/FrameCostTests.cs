/*
 * Checks that 240 frames of running watchers and crop counter allocate no bytes on this thread;
 * setup and contacts come before the baseline reading, so their allocations don't count.
 */
namespace Furrow.Game.Tests.Objectives;

public sealed class FrameCostTests
{
    [Fact]
    public void Watchers_and_the_crop_counter_allocate_nothing_per_frame()
    {
        var s = LevelScene.ForObjectives(level: 0, traced: false);
        s.Hervester.SetActive(true);
        s.Host.Step();
        for (int i = 0; i < 5; i++) s.Cut("wheatcutting");
        s.Touch(s.Volume("ditch", "fail"));
        // At 60 frames a second this is over 6 s, enough for the 2 s failure flow to end.
        s.Host.Step(400);
        s.Touch(s.Volume("gate", "checkpoints"));
        s.Host.Step();

        // Frames with the driver flag flipping, the handle moving and a clean-up waiting.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 240; f++)
        {
            s.Cam.ViewMode = f % 3;
            s.PercentBar.FillAmount = f / 240f;
            s.Host.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Proves the clean-up was still waiting throughout the measured frames.
        Assert.True(s.Engine.Sequences.IsRunning(s.Watcher, "checkpointscall"));
        Assert.Equal(0, allocated);
    }
}
