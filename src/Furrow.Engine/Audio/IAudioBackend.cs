namespace Furrow.Engine;

/// <summary>
/// Where sound is made. A voice belongs to one audio source: one main playback plus any number of
/// layered one-shots. The silent backend keeps time exactly the same way, so headless runs see tracks end.
/// </summary>
public interface IAudioBackend
{
    int CreateVoice();
    void ReleaseVoice(int voice);
    void Play(int voice, AudioClip clip, bool loop, float volume);
    void PlayOneShot(int voice, AudioClip clip, float volume);
    void Pause(int voice);
    void Resume(int voice);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
    void SetLoop(int voice, bool loop);

    /// <summary>Seconds into the main playback.</summary>
    double Position(int voice);

    /// <summary>The audio clock: seconds of real time since the backend started.</summary>
    double Clock { get; }

    /// <summary>Called once a frame with real seconds.</summary>
    void Update(float unscaledSeconds);
}
