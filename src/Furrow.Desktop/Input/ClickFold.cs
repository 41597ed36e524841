namespace Furrow.Desktop.Input;

/// <summary>
/// Decides, frame by frame, which presses the click watch counted never showed in the window's own
/// polling, so that each becomes a click. The two see a press at slightly different moments (the watch
/// drains at the start of a frame, the window polls at its end), so a watched press and a polled press
/// edge in the same or the next frame are the same press. A watched press still unmatched a frame later
/// was lost: the fold reports the button down for that one frame (it is up again the next), as a key tap
/// between two polls is. No allocation.
/// </summary>
internal struct ClickFold
{
    private int _watched;   // watched presses from last frame not yet matched
    private int _polled;    // polled press edges from last frame not yet matched

    /// <summary>
    /// One frame: <paramref name="watchedPresses"/> counted since the last frame, whether the window's poll saw
    /// the button go down this frame and whether it is down now. Returns true when a lost press is to show as
    /// the button down for this frame.
    /// </summary>
    public bool Step(int watchedPresses, bool polledPress, bool polledDown)
    {
        int oldWatched = _watched, oldPolled = _polled;
        int newWatched = Math.Max(0, watchedPresses), newPolled = polledPress ? 1 : 0;
        Match(ref oldWatched, ref newPolled);
        Match(ref oldPolled, ref newWatched);
        Match(ref newWatched, ref newPolled);
        _watched = newWatched;
        _polled = newPolled;
        // What is left from last frame has waited long enough: a polled edge the watch never saw is the
        // window's own; a watched press the poll never saw was lost (one shows per frame, a human cannot
        // click twice that fast). While the button is down it is part of that hold.
        return oldWatched > 0 && !polledDown;
    }

    /// <summary>Forgets what is waiting (the window lost the focus or the pointer).</summary>
    public void Reset() => _watched = _polled = 0;

    private static void Match(ref int a, ref int b)
    {
        int m = Math.Min(a, b);
        a -= m;
        b -= m;
    }
}
