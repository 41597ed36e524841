namespace Furrow.Engine;

/// <summary>
/// Interleaved 16-bit samples kept outside the managed heap (a file), read a piece at a time while a clip plays.
/// </summary>
public interface IPcm16Source
{
    int SampleRate { get; }
    int Channels { get; }

    /// <summary>Interleaved samples (frames × channels).</summary>
    long SampleCount { get; }

    /// <summary>
    /// Copies samples from sample <paramref name="offset"/> into <paramref name="destination"/>; returns how many were
    /// copied, fewer only at the end or when the source has become unreadable (never throws). Must be safe to call
    /// from several threads at once.
    /// </summary>
    int Read(long offset, Span<short> destination);
}
