namespace Furrow.Content.Sound;

/// <summary>
/// Makes a bank's missing clips into its cache somewhere else (the window game's render process), one after the
/// other, while the game goes on: the bank waits for a clip there instead of rendering it in its own memory.
/// </summary>
public interface ICacheFiller
{
    /// <summary>
    /// Blocks until the clip is in the cache (true), or until it is known that it will not be put there (false:
    /// the filler failed, was stopped or never had it), when the caller makes it itself. Thread-safe.
    /// </summary>
    bool WaitFor(string name);
}
