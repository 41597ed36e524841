using Furrow.Engine;
using Raylib_cs;

namespace Furrow.Desktop.Audio;

/// <summary>
/// Sound through the audio device. Each clip is uploaded once (its sound kept in
/// <see cref="AudioClip.BackendHandle"/>); a voice plays it through an alias of its own, so several voices
/// can play one clip. One-shots take slots of a small alias pool and layer over the main playback.
/// raylib gives no playback position for sounds, so positions and the clock are kept here in real time.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private const int OneShotSlots = 16;
    private readonly List<Voice?> _voices = new();
    private readonly Stack<int> _free = new();
    private readonly List<ClipSound> _uploaded = new();
    private readonly OneShot[] _oneShots = new OneShot[OneShotSlots];
    private int _nextSlot;

    private RaylibAudioBackend() { }

    public double Clock { get; private set; }

    /// <summary>Opens the audio device; null when there is none (the caller falls back to silence).</summary>
    public static RaylibAudioBackend? TryCreate()
    {
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady() ? new RaylibAudioBackend() : null;
    }

    public int CreateVoice()
    {
        if (_free.Count > 0) { int id = _free.Pop(); _voices[id] = new Voice(); return id; }
        _voices.Add(new Voice());
        return _voices.Count - 1;
    }

    public void ReleaseVoice(int voice)
    {
        var v = _voices[voice]!;
        Stop(voice);
        if (v.HasAlias) Raylib.UnloadSoundAlias(v.Alias);
        for (int i = 0; i < OneShotSlots; i++) if (_oneShots[i].Owner == voice) _oneShots[i].Owner = -1;
        _voices[voice] = null;
        _free.Push(voice);
    }

    public void Play(int voice, AudioClip clip, bool loop, float volume)
    {
        var v = _voices[voice]!;
        if (v.HasAlias) Raylib.StopSound(v.Alias);
        if (v.Clip != clip)
        {
            if (v.HasAlias) Raylib.UnloadSoundAlias(v.Alias);
            v.HasAlias = false;
            v.Clip = clip;
            if (Upload(clip) is { } s) { v.Alias = Raylib.LoadSoundAlias(s.Sound); v.HasAlias = true; }
        }
        v.Loop = loop; v.Volume = volume; v.Position = 0; v.Paused = false;
        v.Playing = v.HasAlias;
        if (!v.HasAlias) return;
        Raylib.SetSoundVolume(v.Alias, volume);
        Raylib.PlaySound(v.Alias);
    }

    public void PlayOneShot(int voice, AudioClip clip, float volume)
    {
        var s = Upload(clip);
        if (s == null) return;
        int slot = FreeSlot();
        ref var o = ref _oneShots[slot];
        if (o.Clip != clip)
        {
            if (o.Clip != null) Raylib.UnloadSoundAlias(o.Alias);
            o.Alias = Raylib.LoadSoundAlias(s.Sound);
            o.Clip = clip;
        }
        o.Owner = voice;
        o.Paused = false;
        Raylib.SetSoundVolume(o.Alias, volume);
        Raylib.PlaySound(o.Alias);
    }

    public void Pause(int voice)
    {
        var v = _voices[voice]!;
        if (v.Playing && !v.Paused) { Raylib.PauseSound(v.Alias); v.Paused = true; }
        for (int i = 0; i < OneShotSlots; i++)
        {
            ref var o = ref _oneShots[i];
            if (o.Owner == voice && o.Clip != null && Raylib.IsSoundPlaying(o.Alias)) { Raylib.PauseSound(o.Alias); o.Paused = true; }
        }
    }

    public void Resume(int voice)
    {
        var v = _voices[voice]!;
        if (v.Paused) { Raylib.ResumeSound(v.Alias); v.Paused = false; }
        for (int i = 0; i < OneShotSlots; i++)
        {
            ref var o = ref _oneShots[i];
            if (o.Owner == voice && o.Paused) { Raylib.ResumeSound(o.Alias); o.Paused = false; }
        }
    }

    public void Stop(int voice)
    {
        var v = _voices[voice]!;
        if (v.HasAlias) Raylib.StopSound(v.Alias);
        v.Playing = false; v.Paused = false; v.Position = 0;
        for (int i = 0; i < OneShotSlots; i++)
        {
            ref var o = ref _oneShots[i];
            if (o.Owner == voice && o.Clip != null) { Raylib.StopSound(o.Alias); o.Paused = false; }
        }
    }

    public bool IsPlaying(int voice)
    {
        var v = _voices[voice]!;
        return v.Playing && !v.Paused;
    }

    public void SetVolume(int voice, float volume)
    {
        var v = _voices[voice]!;
        v.Volume = volume;
        if (v.HasAlias) Raylib.SetSoundVolume(v.Alias, volume);
        for (int i = 0; i < OneShotSlots; i++)
            if (_oneShots[i].Owner == voice && _oneShots[i].Clip != null) Raylib.SetSoundVolume(_oneShots[i].Alias, volume);
    }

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
            double len = v.Clip.Length;
            if (Raylib.IsSoundPlaying(v.Alias))
            {
                if (v.Position > len) v.Position = v.Loop && len > 0 ? v.Position % len : len;
                continue;
            }
            // The device finished the clip: loop it again, or end the playback.
            if (v.Loop && len > 0)
            {
                Raylib.PlaySound(v.Alias);
                v.Position = 0;
            }
            else { v.Playing = false; v.Position = 0; }
        }
    }

    private ClipSound? Upload(AudioClip clip)
    {
        if (clip.BackendHandle is ClipSound cached) return cached;
        if (clip.Samples.Length < clip.Channels) return null;
        Sound sound;
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(clip.Samples.Length / clip.Channels),
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        var s = new ClipSound(clip, sound);
        clip.BackendHandle = s;
        _uploaded.Add(s);
        return s;
    }

    private int FreeSlot()
    {
        for (int i = 0; i < OneShotSlots; i++)
        {
            int k = (_nextSlot + i) % OneShotSlots;
            ref var o = ref _oneShots[k];
            if (o.Clip == null || (!o.Paused && !Raylib.IsSoundPlaying(o.Alias))) { _nextSlot = (k + 1) % OneShotSlots; return k; }
        }
        // All busy: take the oldest.
        int slot = _nextSlot;
        _nextSlot = (slot + 1) % OneShotSlots;
        Raylib.StopSound(_oneShots[slot].Alias);
        return slot;
    }

    public void Dispose()
    {
        for (int i = 0; i < _voices.Count; i++)
            if (_voices[i] is { HasAlias: true } v) { Raylib.StopSound(v.Alias); Raylib.UnloadSoundAlias(v.Alias); v.HasAlias = false; }
        for (int i = 0; i < OneShotSlots; i++)
            if (_oneShots[i].Clip != null) { Raylib.StopSound(_oneShots[i].Alias); Raylib.UnloadSoundAlias(_oneShots[i].Alias); _oneShots[i].Clip = null; }
        foreach (var s in _uploaded)
        {
            Raylib.UnloadSound(s.Sound);
            if (s.Clip.BackendHandle == s) s.Clip.BackendHandle = null;
        }
        _uploaded.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class ClipSound(AudioClip clip, Sound sound)
    {
        public readonly AudioClip Clip = clip;
        public readonly Sound Sound = sound;
    }

    private sealed class Voice
    {
        public AudioClip? Clip;
        public Sound Alias;
        public bool HasAlias, Loop, Playing, Paused;
        public float Volume = 1f;
        public double Position;
    }

    private struct OneShot
    {
        public AudioClip? Clip;
        public Sound Alias;
        public int Owner;
        public bool Paused;
    }
}
