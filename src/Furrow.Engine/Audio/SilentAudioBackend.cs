/*
 * Simulates playback with numbers alone: a voice id is an index into one list, and Update moves
 * each running voice on by the real seconds it is given. AudioSource gets an id from CreateVoice,
 * passes it to the other calls and gives it back through ReleaseVoice, which leaves null in the
 * slot until the id is reused. AudioSystem calls Update before it compares Clock with the
 * scheduled ends.
 */
namespace Furrow.Engine;

/// <summary>An audio backend that plays nothing but keeps every voice's position, for headless runs and machines without sound.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    // Voices made up front and reused: a source's first play, often mid-game, then allocates nothing.
    private const int PreparedVoices = 64;
    private readonly List<Voice?> _voices = new(PreparedVoices);
    private readonly Stack<int> _free = new(PreparedVoices);
    private readonly Stack<Voice> _spare = new(PreparedVoices);

    public SilentAudioBackend()
    {
        for (int i = 0; i < PreparedVoices; i++) _spare.Push(new Voice());
    }

    public double Clock { get; private set; }

    /// <summary>One-shots started so far (tests count typing clicks with it).</summary>
    public int OneShotCount { get; private set; }

    public int CreateVoice()
    {
        var v = _spare.Count > 0 ? _spare.Pop() : new Voice();
        // Needed for pooled voices: ReleaseVoice clears only the clip, so the old flags and
        // position are still set.
        v.Clip = null; v.Loop = v.Playing = v.Paused = false; v.Position = 0;
        // Refilling released slots first keeps other ids valid and the list no longer than the
        // peak of live voices.
        if (_free.Count > 0) { int id = _free.Pop(); _voices[id] = v; return id; }
        _voices.Add(v);
        return _voices.Count - 1;
    }

    public void ReleaseVoice(int voice)
    {
        // Dropping the clip keeps a pooled voice from holding its samples in memory.
        if (_voices[voice] is { } v) { v.Clip = null; _spare.Push(v); }
        _voices[voice] = null;
        _free.Push(voice);
    }

    public void Play(int voice, AudioClip clip, bool loop, float volume)
    {
        var v = _voices[voice]!;
        v.Clip = clip; v.Loop = loop; v.Position = 0; v.Playing = true; v.Paused = false;
    }

    public void PlayOneShot(int voice, AudioClip clip, float volume) => OneShotCount++;
    public void Pause(int voice) { var v = _voices[voice]!; if (v.Playing) v.Paused = true; }
    public void Resume(int voice) { var v = _voices[voice]!; v.Paused = false; }
    public void Stop(int voice) { var v = _voices[voice]!; v.Playing = false; v.Paused = false; v.Position = 0; }
    public bool IsPlaying(int voice) { var v = _voices[voice]!; return v.Playing && !v.Paused; }
    public void SetVolume(int voice, float volume) { }
    public void SetLoop(int voice, bool loop) => _voices[voice]!.Loop = loop;
    public double Position(int voice) => _voices[voice]!.Position;

    public void Update(float unscaledSeconds)
    {
        Clock += unscaledSeconds;
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v == null || !v.Playing || v.Paused || v.Clip == null) continue;
            v.Position += unscaledSeconds;
            // Reading the length resolves a deferred clip, so this can wait for its factory.
            double len = v.Clip.Length;
            if (v.Position < len) continue;
            // The overshoot carries over: a 2 s loop reaching 2.15 continues at 0.15. An empty
            // clip stops even when looping, as a remainder by zero is NaN.
            if (v.Loop && len > 0) v.Position %= len;
            else { v.Playing = false; v.Position = 0; }
        }
    }

    private sealed class Voice
    {
        public AudioClip? Clip;
        public bool Loop, Playing, Paused;
        public double Position;
    }
}
