namespace Furrow.Content.Sound;

/// <summary>Renders a clip as 16-bit samples into <paramref name="output"/>, a block at a time; <paramref name="scratch"/> is an empty read-write stream it may use.</summary>
public delegate void StreamedRender(int sampleRate, Action<ReadOnlySpan<short>> output, Stream scratch);

/// <summary>
/// How one clip of the set is made. The cache key follows what the clip is made from: the synthesizer's version,
/// this recipe's fields and its <see cref="Definition"/>. <see cref="Version"/> is raised by hand when this recipe's
/// code changes its sound (a change to the shared synthesizer code raises the bank's synth version instead).
/// </summary>
public sealed record ClipRecipe(string Name, int Channels, int Version, bool Loops, Func<int, float[]> Render)
{
    /// <summary>The clip's own data as text (a song's notes, tempo and voices); empty for a clip made by code alone.</summary>
    public string Definition { get; init; } = "";

    /// <summary>
    /// The same samples as <see cref="Render"/>, written out as they are made in a working set of a few megabytes;
    /// null where the clip is made whole. Used when the clip goes straight to the cache.
    /// </summary>
    public StreamedRender? RenderStreamed { get; init; }
}
