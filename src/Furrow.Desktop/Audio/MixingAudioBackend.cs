using Furrow.Engine;

namespace Furrow.Desktop.Audio;

/// <summary>
/// The game's own mixer: every voice and one-shot is summed into one stereo float stream that the device pulls
/// through <see cref="Mix"/> on its own thread. Clips are read where they lie (16-bit samples in memory, or a
/// file for streamed clips, fed ahead through a <see cref="StreamFeed"/>), so no clip is ever copied into the
/// device's format. Positions follow the samples actually mixed; a finished playback is seen by the game at the
/// next <see cref="Update"/>. The audio clock is real time, as on the silent backend.
/// Allocates nothing once each voice and slot has played a clip (a streamed clip's feed is made on its first use).
/// </summary>
internal class MixingAudioBackend : IAudioBackend
{
    public const int OneShotSlots = 16;
    private const int ChunkFrames = 256, MaxStep = 8;

    private readonly Lock _gate = new();
    // Voices made up front and reused: a source's first play, often mid-game, then allocates nothing.
    private const int PreparedVoices = 64;
    private readonly List<Voice?> _voices = new(PreparedVoices);
    private readonly Stack<int> _free = new(PreparedVoices);
    private readonly Stack<Voice> _spare = new(PreparedVoices);
    private readonly Playback[] _oneShots = new Playback[OneShotSlots];
    private readonly short[] _scratch = new short[(ChunkFrames * MaxStep + 2) * 2];
    private int _nextSlot;

    public MixingAudioBackend(int sampleRate)
    {
        SampleRate = sampleRate;
        for (int i = 0; i < OneShotSlots; i++) _oneShots[i] = new Playback();
        for (int i = 0; i < PreparedVoices; i++) _spare.Push(new Voice());
    }

    /// <summary>Frames per second of the mixed output.</summary>
    public int SampleRate { get; }

    public double Clock { get; private set; }

    public int CreateVoice()
    {
        lock (_gate)
        {
            var v = _spare.Count > 0 ? _spare.Pop() : new Voice();
            v.Playing = false;
            if (_free.Count > 0) { int id = _free.Pop(); _voices[id] = v; return id; }
            _voices.Add(v);
            return _voices.Count - 1;
        }
    }

    public void ReleaseVoice(int voice)
    {
        lock (_gate)
        {
            var v = _voices[voice]!;
            v.Main.Halt();
            // Its one-shots play out on their own.
            foreach (var o in _oneShots) if (o.Owner == voice) o.Owner = -1;
            _voices[voice] = null;
            _spare.Push(v);
            _free.Push(voice);
        }
    }

    public void Play(int voice, AudioClip clip, bool loop, float volume)
    {
        var v = _voices[voice]!;
        if (!clip.IsAvailable)
        {
            // Still being made (a first launch's sounds render behind the title): it starts at the first update
            // after it is ready, rather than the frame waiting for it. The game sees it playing from now.
            lock (_gate)
            {
                v.Main.Halt();
                v.Pending = clip;
                v.PendingLoop = loop;
                v.PendingVolume = volume;
                v.Playing = true;
            }
            return;
        }
        _ = clip.SampleCount; // a deferred clip is resolved here, not under the lock the device thread takes
        lock (_gate)
        {
            v.Pending = null;
            v.Main.Start(clip, volume, loop);
            v.Playing = v.Main.Active;
        }
        v.Main.StreamingFeed?.TopUp(v.Main);
    }

    public void PlayOneShot(int voice, AudioClip clip, float volume)
    {
        // A one-shot not made yet is let go: a short sound late would be out of place, and waiting would stall the frame.
        if (!clip.IsAvailable || clip.SampleCount < clip.Channels) return;
        Playback slot;
        lock (_gate)
        {
            slot = _oneShots[FreeSlot()];
            slot.Start(clip, volume, loop: false);
            slot.Owner = voice;
        }
        slot.StreamingFeed?.TopUp(slot);
    }

    public void Pause(int voice)
    {
        lock (_gate)
        {
            var v = _voices[voice]!;
            if (v.Playing) v.Main.Paused = true;
            foreach (var o in _oneShots) if (o.Owner == voice && o.Active) o.Paused = true;
        }
    }

    public void Resume(int voice)
    {
        lock (_gate)
        {
            _voices[voice]!.Main.Paused = false;
            foreach (var o in _oneShots) if (o.Owner == voice) o.Paused = false;
        }
    }

    public void Stop(int voice)
    {
        lock (_gate)
        {
            var v = _voices[voice]!;
            v.Main.Halt();
            v.Pending = null;
            v.Playing = false;
            foreach (var o in _oneShots) if (o.Owner == voice) o.Halt();
        }
    }

    public bool IsPlaying(int voice)
    {
        var v = _voices[voice]!;
        lock (_gate) return v.Playing && !v.Main.Paused;
    }

    public void SetVolume(int voice, float volume)
    {
        lock (_gate)
        {
            _voices[voice]!.Main.Volume = volume;
            _voices[voice]!.PendingVolume = volume;
            foreach (var o in _oneShots) if (o.Owner == voice) o.Volume = volume;
        }
    }

    public void SetLoop(int voice, bool loop)
    {
        lock (_gate) _voices[voice]!.Main.Loop = _voices[voice]!.PendingLoop = loop;
    }

    public double Position(int voice)
    {
        var v = _voices[voice]!;
        lock (_gate) return v.Playing ? v.Main.Seconds : 0;
    }

    public void Update(float unscaledSeconds)
    {
        Clock += unscaledSeconds;
        foreach (var v in _voices)
            if (v?.Pending is { IsAvailable: true } ready) StartPending(v, ready);
        lock (_gate)
        {
            foreach (var v in _voices)
                if (v is { Playing: true, Main.Finished: true }) { v.Playing = false; v.Main.Halt(); }
        }
        // Files are read outside the lock, so the device thread never waits on the disk.
        foreach (var v in _voices) if (v is { Playing: true }) v.Main.StreamingFeed?.TopUp(v.Main);
        foreach (var o in _oneShots) if (o.Active) o.StreamingFeed?.TopUp(o);
    }

    /// <summary>
    /// Fills <paramref name="output"/> (interleaved stereo) with everything playing and advances it. Called on the
    /// device's thread; never blocks on anything but the short state lock, never allocates, never throws.
    /// </summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        lock (_gate)
        {
            foreach (var v in _voices) if (v != null && v.Playing) MixInto(v.Main, output);
            foreach (var o in _oneShots) MixInto(o, output);
        }
        for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    private void MixInto(Playback p, Span<float> output)
    {
        if (!p.Active || p.Paused || p.Clip == null) return;
        var clip = p.Clip;
        int channels = clip.Channels;
        long total = clip.SampleCount / channels;
        double step = Math.Min((double)clip.SampleRate / SampleRate, MaxStep);
        float gain = p.Volume / 32767f;
        int frames = output.Length / 2, done = 0;
        while (done < frames)
        {
            if (!p.Loop && p.Cursor >= total) { p.Active = false; p.Finished = true; return; }
            int want = Math.Min(frames - done, ChunkFrames);
            long first = (long)p.Cursor;
            long needed = (long)(p.Cursor + (want - 1) * step) - first + 1;
            if (!p.Loop) needed = Math.Min(needed, total - first);
            int got = Fetch(p, first, total, _scratch.AsSpan(0, (int)needed * channels)) / channels;
            if (got == 0)
            {
                // A feed that fell behind leaves silence until it catches up, without skipping ahead.
                if (p.StreamingFeed is not { } feed || feed.Drained(first * channels)) { p.Active = false; p.Finished = true; }
                return;
            }
            for (int k = 0; k < want; k++)
            {
                long src = (long)p.Cursor - first;
                if (src >= got) break;
                float left = _scratch[src * channels] * gain;
                float right = channels == 2 ? _scratch[src * channels + 1] * gain : left;
                output[2 * done] += left;
                output[2 * done + 1] += right;
                p.Cursor += step;
                done++;
            }
            p.StreamingFeed?.Release((long)p.Cursor * channels);
        }
    }

    /// <summary>Samples from source frame <paramref name="first"/> on, counted without end when looping.</summary>
    private static int Fetch(Playback p, long first, long total, Span<short> into)
    {
        if (p.StreamingFeed is { } feed) return feed.Read(first * p.Clip!.Channels, into);
        if (total == 0) return 0;
        int channels = p.Clip!.Channels, filled = 0;
        while (filled < into.Length)
        {
            long frame = p.Loop ? (first + filled / channels) % total : first + filled / channels;
            int n = p.Clip.ReadSamples(frame * channels, into[filled..]);
            if (n == 0) break;
            filled += n;
            if (!p.Loop) break;
        }
        return filled;
    }

    private int FreeSlot()
    {
        for (int i = 0; i < OneShotSlots; i++)
        {
            int k = (_nextSlot + i) % OneShotSlots;
            var o = _oneShots[k];
            if (!o.Active && !o.Paused) { _nextSlot = (k + 1) % OneShotSlots; return k; }
        }
        // All busy: take the oldest.
        int slot = _nextSlot;
        _nextSlot = (slot + 1) % OneShotSlots;
        return slot;
    }

    private void StartPending(Voice v, AudioClip clip)
    {
        _ = clip.SampleCount; // made by now: this returns at once
        lock (_gate)
        {
            if (v.Pending != clip) return;
            v.Pending = null;
            bool paused = v.Main.Paused;
            v.Main.Start(clip, v.PendingVolume, v.PendingLoop);
            v.Main.Paused = paused;
            v.Playing = v.Main.Active;
        }
        v.Main.StreamingFeed?.TopUp(v.Main);
    }

    private sealed class Voice
    {
        public readonly Playback Main = new();

        /// <summary>A clip asked for before it was made, with how to play it once it is.</summary>
        public AudioClip? Pending;
        public bool PendingLoop;
        public float PendingVolume;

        /// <summary>What the game sees: set by Play, cleared by Stop or by the first update after the end.</summary>
        public bool Playing;
    }

    /// <summary>One clip being played: the main playback of a voice or a one-shot slot. Guarded by the backend's lock.</summary>
    internal sealed class Playback
    {
        public AudioClip? Clip;
        public float Volume = 1f;
        public bool Loop, Paused, Active, Finished;
        public int Owner = -1;

        /// <summary>Source frames mixed since the start; it runs on past the end while looping.</summary>
        public double Cursor;

        /// <summary>Kept once made, for the next streamed clip this playback plays.</summary>
        private StreamFeed? _feed;
        private bool _streamed;

        /// <summary>The read-ahead of the clip when it is streamed; null for a clip held in memory.</summary>
        public StreamFeed? StreamingFeed => _streamed ? _feed : null;

        public double Seconds
        {
            get
            {
                if (Clip == null) return 0;
                long total = Clip.SampleCount / Clip.Channels;
                double frames = Loop && total > 0 ? Cursor % total : Math.Min(Cursor, total);
                return frames / Clip.SampleRate;
            }
        }

        public void Start(AudioClip clip, float volume, bool loop)
        {
            Clip = clip; Volume = volume; Loop = loop;
            Paused = false; Finished = false; Cursor = 0;
            Active = clip.SampleCount >= clip.Channels;
            _streamed = clip.IsStreamed;
            if (_streamed) (_feed ??= new StreamFeed()).Reset();
        }

        public void Halt()
        {
            Active = false; Paused = false; Finished = false; Cursor = 0;
            _feed?.Reset();
        }
    }
}
