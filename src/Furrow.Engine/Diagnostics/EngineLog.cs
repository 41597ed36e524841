namespace Furrow.Engine;

/// <summary>
/// The developer's log. A failed step (a callback or a sequence step that threw) is one line naming
/// the behaviour, its object, the step and the cause; the player never sees it.
/// </summary>
public sealed class EngineLog
{
    private const int Keep = 64;
    private readonly Action<string>? _sink;
    private readonly Queue<string> _recent = new();

    internal EngineLog(Action<string>? sink) => _sink = sink;

    /// <summary>Step failures since the engine started.</summary>
    public int FailureCount { get; private set; }

    /// <summary>The last lines written, oldest first (at most 64).</summary>
    public IEnumerable<string> Recent => _recent;

    public void Info(string line) => Write(line);

    internal void StepFailed(Behaviour behaviour, string step, Exception ex)
    {
        FailureCount++;
        string where = behaviour.GameObject?.Path ?? "?";
        Write($"step failed: {behaviour.GetType().Name} on '{where}', {step}: {ex.GetType().Name}: {ex.Message}");
        behaviour.GameObject?.Engine?.Trace.SequenceFailed(behaviour, step, ex);
    }

    private void Write(string line)
    {
        if (_recent.Count == Keep) _recent.Dequeue();
        _recent.Enqueue(line);
        _sink?.Invoke(line);
    }
}
