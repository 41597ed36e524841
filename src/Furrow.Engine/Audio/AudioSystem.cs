namespace Furrow.Engine;

/// <summary>The engine's audio: the backend, the audio clock and scheduled ends of sources.</summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> _scheduled = new();

    internal AudioSystem(IAudioBackend backend) => Backend = backend;

    public IAudioBackend Backend { get; }

    /// <summary>The audio clock in seconds (real time, independent of the game's time scale).</summary>
    public double Clock => Backend.Clock;

    internal void Schedule(AudioSource source)
    {
        if (!_scheduled.Contains(source)) _scheduled.Add(source);
    }

    internal void Unschedule(AudioSource source) => _scheduled.Remove(source);

    internal void Update(float unscaledSeconds)
    {
        Backend.Update(unscaledSeconds);
        for (int i = _scheduled.Count - 1; i >= 0; i--)
        {
            var s = _scheduled[i];
            if (Backend.Clock + 1e-9 >= s.ScheduledEnd)
            {
                _scheduled.RemoveAt(i);
                s.StopFromSchedule();
            }
        }
    }
}
