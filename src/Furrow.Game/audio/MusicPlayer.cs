using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// Plays its clips one after another on its object's source, wrapping at both ends; buttons skip
/// forward, back, and pause. A track that stops while not paused is followed by the next one.
/// </summary>
public sealed class MusicPlayer : Behaviour
{
    public AudioClip[] musicList = [];
    public int currentTrackIndex;
    public AudioSource audioSource = null!;
    public bool isPaused;

    // Audio-clock seconds left on the first track's scheduled end when it was paused; negative: none held.
    private double _heldScheduledEnd = -1;

    protected override void Start()
    {
        audioSource = GameObject.Require<AudioSource>();
        currentTrackIndex = 0;
        isPaused = false;
        audioSource.Clip = musicList[0];
        audioSource.Play();
        audioSource.Loop = false;
        // No second copy of the first track is layered here: started in the same frame as the main
        // playback it sums with it, so the first track would play twice as loud as the rest (clipping
        // on loud passages), or phased when the two land a mixing buffer apart.
        audioSource.Clip = musicList[currentTrackIndex];
        audioSource.Loop = false;
        audioSource.SetScheduledEndTime(Engine.Audio.Clock + audioSource.Clip.Length);
    }

    protected override void Update()
    {
        if (!audioSource.IsPlaying && !isPaused) PlayNextTrack();
    }

    public void PlayNextTrack()
    {
        currentTrackIndex++;
        if (currentTrackIndex >= musicList.Length) currentTrackIndex = 0;
        PlayCurrent();
    }

    public void PlayPreviousTrack()
    {
        currentTrackIndex--;
        if (currentTrackIndex < 0) currentTrackIndex = musicList.Length - 1;
        PlayCurrent();
    }

    public void PauseUnpauseTrack()
    {
        if (isPaused)
        {
            audioSource.UnPause();
            ResumeScheduledEnd();
            isPaused = false;
        }
        else
        {
            audioSource.Pause();
            HoldScheduledEnd();
            isPaused = true;
        }
    }

    private void PlayCurrent()
    {
        audioSource.Stop();
        audioSource.Clip = musicList[currentTrackIndex];
        audioSource.Play();
        _heldScheduledEnd = -1;
        isPaused = false;
    }

    // The scheduled end runs on the audio clock, which does not stop for a pause: left alone it would
    // cut the paused track off, and resuming would skip to the next one.
    private void HoldScheduledEnd()
    {
        double end = audioSource.ScheduledEnd;
        if (double.IsPositiveInfinity(end)) return;
        _heldScheduledEnd = Math.Max(0, end - Engine.Audio.Clock);
        audioSource.SetScheduledEndTime(double.PositiveInfinity);
    }

    private void ResumeScheduledEnd()
    {
        if (_heldScheduledEnd < 0) return;
        audioSource.SetScheduledEndTime(Engine.Audio.Clock + _heldScheduledEnd);
        _heldScheduledEnd = -1;
    }
}
