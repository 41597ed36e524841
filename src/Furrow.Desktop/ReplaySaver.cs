using Furrow.Runtime.Replays;

namespace Furrow.Desktop;

/// <summary>
/// Saves each finished level play off the frame loop: into the replays folder (pruned after), and with
/// <c>--record</c> to the named file as well. A save that fails is reported and the game goes on.
/// </summary>
internal sealed class ReplaySaver(string? recordPath, Action<string>? log)
{
    private readonly object _gate = new();
    private Task _last = Task.CompletedTask;

    public void Save(Replay replay)
    {
        lock (_gate) _last = _last.ContinueWith(_ => Write(replay), TaskScheduler.Default);
    }

    /// <summary>Waits for the saves still being written (the window is closing).</summary>
    public void Wait()
    {
        Task last;
        lock (_gate) last = _last;
        last.Wait();
    }

    private void Write(Replay replay)
    {
        try
        {
            byte[] bytes = ReplayFile.Encode(replay);
            if (recordPath != null) ReplayStore.WriteAtomic(recordPath, bytes);
            if (ReplayStore.DefaultFolder() is { } folder)
            {
                string path = ReplayStore.Save(folder, replay);
                log?.Invoke($"replay saved to {path}");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"furrow: the replay could not be saved: {ex.Message}");
        }
    }
}
