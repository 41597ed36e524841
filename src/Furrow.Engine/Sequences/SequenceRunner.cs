namespace Furrow.Engine;

/// <summary>
/// Runs timed sequences: iterators that yield seconds of scaled game time. They resume in start
/// order during the sequence pass; one started during the pass waits for the next frame's pass.
/// Steady state allocates nothing: finished entries go back to a pool.
/// </summary>
public sealed class SequenceRunner
{
    /// <summary>Waits ending within this much of the clock count as elapsed (frame times are not exact in binary).</summary>
    private const double Epsilon = 1e-6;

    private readonly Engine _engine;
    private readonly List<Sequence> _running = new();
    private readonly Stack<Sequence> _pool = new();

    internal SequenceRunner(Engine engine) => _engine = engine;

    public int Count => _running.Count;

    internal void Start(Behaviour owner, string name, IEnumerator<float> routine)
    {
        var seq = _pool.Count > 0 ? _pool.Pop() : new Sequence();
        seq.Owner = owner;
        seq.Name = name;
        seq.Routine = routine;
        seq.Done = false;
        _running.Add(seq);
        _engine.Trace.Sequence(owner, name, "start");
        Advance(seq);
    }

    internal void Stop(Behaviour owner, string name)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            if (!s.Done && s.Owner == owner && s.Name == name) Finish(s, "stop");
        }
    }

    /// <summary>Ends every sequence of this behaviour (its object left the active hierarchy).</summary>
    internal void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            if (!s.Done && s.Owner == owner) Finish(s, "stop");
        }
    }

    internal void Clear()
    {
        for (int i = 0; i < _running.Count; i++)
            if (!_running[i].Done) Finish(_running[i], "stop");
        Compact();
    }

    /// <summary>The sequence pass of a frame.</summary>
    internal void Resume(double clock)
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var s = _running[i];
            if (!s.Done && clock + Epsilon >= s.ResumeAt) Advance(s);
        }
        Compact();
    }

    public bool IsRunning(Behaviour owner, string name)
    {
        for (int i = 0; i < _running.Count; i++)
            if (!_running[i].Done && _running[i].Owner == owner && _running[i].Name == name) return true;
        return false;
    }

    private void Advance(Sequence s)
    {
        bool more;
        s.Executing = true;
        try
        {
            more = s.Routine!.MoveNext();
        }
        catch (Exception ex)
        {
            s.Executing = false;
            _engine.Log.StepFailed(s.Owner!, s.Name!, ex);
            Finish(s, "fail");
            return;
        }
        s.Executing = false;
        if (s.Done) return; // stopped from inside its own step
        if (!more) { Finish(s, "end"); return; }
        float wait = s.Routine!.Current;
        s.ResumeAt = _engine.Time.Clock + (wait > 0 ? wait : 0);
    }

    private void Finish(Sequence s, string how)
    {
        s.Done = true;
        _engine.Trace.Sequence(s.Owner!, s.Name!, how);
        if (s.Executing) return; // a step stopping its own sequence: the iterator is still on the stack
        try { s.Routine?.Dispose(); } catch (Exception ex) { _engine.Log.StepFailed(s.Owner!, s.Name!, ex); }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var s = _running[r];
            if (s.Done)
            {
                s.Owner = null; s.Routine = null; s.Name = null;
                _pool.Push(s);
            }
            else _running[w++] = s;
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }

    private sealed class Sequence
    {
        public Behaviour? Owner;
        public string? Name;
        public IEnumerator<float>? Routine;
        public double ResumeAt;
        public bool Done;
        public bool Executing;
    }
}
