namespace Furrow.Engine;

// Persistence of the preference store. The in-memory store has no file: Tick and Flush do nothing.
public sealed partial class PreferenceStore
{
    /// <summary>Called once a frame with the real clock; writes a batch to disk when one is due. Cheap when nothing changed.</summary>
    internal void Tick(double unscaledClock)
    {
        if (!_dirty) return;
    }

    /// <summary>Writes any pending change now (scene loads, exit).</summary>
    public void Flush()
    {
        _dirty = false;
    }
}
