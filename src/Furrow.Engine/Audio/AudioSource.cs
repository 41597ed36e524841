namespace Furrow.Engine;

/// <summary>
/// Plays clips on its object. With <see cref="PlayOnEnable"/> it starts when its object becomes
/// active and stops when it is deactivated (level sounds, jingles). Volume 0..1.
/// </summary>
public sealed class AudioSource : Component
{
    private Engine? _engine;
    private int _voice = -1;
    private float _volume = 1f;
    private bool _loop;

    public AudioClip? Clip;
    public bool PlayOnEnable;

    /// <summary>When the scheduled end passes on the audio clock, the main playback stops.</summary>
    public double ScheduledEnd { get; private set; } = double.PositiveInfinity;

    public float Volume
    {
        get => _volume;
        set { _volume = value; if (_voice >= 0) _engine!.Audio.Backend.SetVolume(_voice, value); }
    }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; if (_voice >= 0) _engine!.Audio.Backend.SetLoop(_voice, value); }
    }

    public bool IsPlaying => _voice >= 0 && _engine!.Audio.Backend.IsPlaying(_voice);

    /// <summary>Seconds into the current clip.</summary>
    public double Time => _voice >= 0 ? _engine!.Audio.Backend.Position(_voice) : 0;

    public void Play()
    {
        var clip = Clip ?? throw new InvalidOperationException($"audio source on '{GameObject.Path}' has no clip");
        Backend(out int v).Play(v, clip, _loop, _volume);
        ScheduledEnd = double.PositiveInfinity;
        _engine!.Audio.Unschedule(this);
    }

    /// <summary>Plays a clip once, layered over whatever this source plays; it does not cut off earlier one-shots.</summary>
    public void PlayOneShot(AudioClip clip) => Backend(out int v).PlayOneShot(v, clip, _volume);

    public void Pause() { if (_voice >= 0) _engine!.Audio.Backend.Pause(_voice); }
    public void UnPause() { if (_voice >= 0) _engine!.Audio.Backend.Resume(_voice); }

    public void Stop()
    {
        if (_voice >= 0) _engine!.Audio.Backend.Stop(_voice);
        ScheduledEnd = double.PositiveInfinity;
        _engine?.Audio.Unschedule(this);
    }

    /// <summary>Ends the main playback when the audio clock reaches <paramref name="audioClockTime"/>.</summary>
    public void SetScheduledEndTime(double audioClockTime)
    {
        Backend(out _);
        ScheduledEnd = audioClockTime;
        _engine!.Audio.Schedule(this);
    }

    internal void StopFromSchedule()
    {
        if (_voice >= 0) _engine!.Audio.Backend.Stop(_voice);
        ScheduledEnd = double.PositiveInfinity;
    }

    internal override void OnAttachedToEngine(Engine engine) => _engine = engine;

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (!PlayOnEnable || Clip == null || _engine == null) return;
        if (active && Enabled) Play();
        else if (!active) Stop();
    }

    internal override void OnDestroyed()
    {
        if (_voice < 0 || _engine == null) return;
        _engine.Audio.Backend.Stop(_voice);
        _engine.Audio.Unschedule(this);
        _engine.Audio.Backend.ReleaseVoice(_voice);
        _voice = -1;
    }

    protected override void ResetAfterClone() { _voice = -1; _engine = null; ScheduledEnd = double.PositiveInfinity; }

    private IAudioBackend Backend(out int voice)
    {
        var engine = _engine ?? throw new InvalidOperationException("audio source is not in a running scene");
        if (_voice < 0) _voice = engine.Audio.Backend.CreateVoice();
        voice = _voice;
        return engine.Audio.Backend;
    }
}
