using System.Runtime;

namespace Furrow.Engine;

/// <summary>What a load leaves behind, given back to the system once the load is over.</summary>
public static class HeapCompaction
{
    /// <summary>
    /// A full, blocking collection that compacts every generation (the large object heap too) and returns the
    /// space it frees to the system. A forced collection alone compacts, but keeps the freed space committed for
    /// allocations to come; play allocates nothing, so that space would stay resident for the rest of the game.
    /// Cost: every thread waits for it, about 10–30 ms for the game's heap; for the end of a load, never in play.
    /// </summary>
    public static void ReturnFreeSpace()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
