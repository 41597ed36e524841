namespace Furrow.Content.Sound;

/// <summary>
/// The other side of an <see cref="ICacheFiller"/>: puts every clip of the game into a cache, the effects first (a
/// few at a time) and then the music in playlist order, and reports each one as soon as its file is in place.
/// A clip already cached is reported at once; nothing is held once it is stored.
/// </summary>
public static class CacheFill
{
    /// <summary>
    /// Fills <paramref name="cache"/>, calling <paramref name="stored"/> (from any thread, one call at a time) with
    /// each clip's name once its file is complete. True if every clip is now cached; false if some could not be written.
    /// </summary>
    public static bool Run(SoundCache cache, Action<string> stored)
    {
        var bank = new SoundBank(cache);
        var gate = new Lock();
        bool all = true;
        void Fill(string name)
        {
            bool ok = bank.Store(name);
            lock (gate)
            {
                if (ok) stored(name);
                else all = false;
            }
        }
        Parallel.ForEach(SoundBank.EffectNames, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 3) }, Fill);
        // One song at a time: a render's working set stays a few megabytes.
        foreach (string name in SoundBank.MusicNames) Fill(name);
        return all;
    }
}
