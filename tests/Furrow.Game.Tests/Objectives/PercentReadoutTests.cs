using Furrow.Engine;

namespace Furrow.Game.Tests.Objectives;

public class PercentReadoutTests
{
    /// <summary>
    /// A harvest counts up through every percentage once, in the middle of play: none of them may build its
    /// label or its text encoding then.
    /// </summary>
    [Fact]
    public void Counting_up_to_done_allocates_nothing()
    {
        var text = new GameObject("readout").AddComponent<Text>();
        var bar = new GameObject("bar").AddComponent<Image>();
        // Warmed on another readout that goes straight to done, so the counting-up run is the first to show 1%–99%.
        float warm = 0;
        CountTo(ref warm, 200f, new GameObject("warm").AddComponent<Text>(), bar);
        float value = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        CountTo(ref value, 0.7f, text, bar);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(PercentReadout.DoneLabel, text.Value);
    }

    private static void CountTo(ref float value, float step, Text text, Image bar)
    {
        while (value < 100f) PercentReadout.Apply(ref value, step, 1f, text, bar);
        PercentReadout.Apply(ref value, step, 1f, text, bar);
    }
}
