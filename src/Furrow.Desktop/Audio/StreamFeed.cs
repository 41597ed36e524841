using Furrow.Engine;

namespace Furrow.Desktop.Audio;

/// <summary>
/// Samples of a streamed clip read ahead into a ring: the game thread tops it up from the clip's source (a file)
/// each frame, the device thread takes from it. One writer and one reader, no lock; samples are numbered from the
/// start of the playback and run on past the clip's end while looping, so the reader never sees the seam.
/// A ring holds about two seconds, which covers a long frame (a scene load) without a gap.
/// </summary>
internal sealed class StreamFeed
{
    private const int Capacity = 2 * 48000 * 2;
    private readonly short[] _ring = new short[Capacity];
    private long _head, _tail;
    private bool _ended;

    /// <summary>Empties the ring for a playback from the start (game thread, while the device thread is locked out).</summary>
    public void Reset()
    {
        _head = 0;
        _tail = 0;
        _ended = false;
    }

    /// <summary>Reads ahead as far as the ring allows (game thread). The end of a clip that does not loop, or a source that fails, ends the feed.</summary>
    public void TopUp(MixingAudioBackend.Playback playback)
    {
        var clip = playback.Clip;
        if (clip == null) return;
        long total = clip.SampleCount;
        long tail = _tail;
        long head = Volatile.Read(ref _head);
        bool ended = false;
        while (tail - head < Capacity)
        {
            if (total == 0 || (!playback.Loop && tail >= total)) { ended = true; break; }
            long from = playback.Loop ? tail % total : tail;
            int at = (int)(tail % Capacity);
            int room = (int)Math.Min(Capacity - (tail - head), Capacity - at);
            int want = (int)Math.Min(room, total - from);
            int got = clip.ReadSamples(from, _ring.AsSpan(at, want));
            if (got <= 0) { ended = true; break; }
            tail += got;
            Volatile.Write(ref _tail, tail);
        }
        Volatile.Write(ref _ended, ended);
    }

    /// <summary>Copies what is buffered from sample <paramref name="first"/> on (device thread); 0 when the feed is behind or done.</summary>
    public int Read(long first, Span<short> into)
    {
        long tail = Volatile.Read(ref _tail);
        if (first < _head || first >= tail) return 0;
        int n = (int)Math.Min(into.Length, tail - first);
        int at = (int)(first % Capacity);
        int part = Math.Min(n, Capacity - at);
        _ring.AsSpan(at, part).CopyTo(into);
        _ring.AsSpan(0, n - part).CopyTo(into[part..]);
        return n;
    }

    /// <summary>The samples before <paramref name="first"/> are no longer needed (device thread).</summary>
    public void Release(long first)
    {
        if (first > _head) Volatile.Write(ref _head, Math.Min(first, Volatile.Read(ref _tail)));
    }

    /// <summary>Everything up to the end has been read (device thread): the playback is over.</summary>
    public bool Drained(long first) => Volatile.Read(ref _ended) && first >= Volatile.Read(ref _tail);
}
