using System.Diagnostics;
using Furrow.Engine;

namespace Furrow.Runtime.Replays;

/// <summary>
/// Watching a replay: runs its recorded frames on a <see cref="ReplayPlayer"/> as fast as the chosen speed and the
/// frames' recorded time steps say, pauses, steps single frames and seeks. A seek backwards re-runs from the start on
/// a fresh player, in slices of <see cref="SeekBudgetSeconds"/> per call, so the window stays live and can show
/// <see cref="SeekProgress"/>; a seek forwards runs on from where the player is. The game keeps process-wide state,
/// so only one engine runs at a time, always on the caller's thread: after a seek starts, <see cref="Engine"/> is the
/// new player's and the old one is never run again. No window here: the host draws <see cref="Engine"/>.
/// Allocates nothing per call after warm-up, but when a seek makes a new player.
/// </summary>
public sealed class ReplayViewer
{
    /// <summary>The playback speeds offered, slowest first.</summary>
    public static ReadOnlySpan<float> Speeds => [0.5f, 1f, 2f, 4f];

    /// <summary>The most recorded frames one <see cref="Advance"/> runs: a stalled window skips ahead rather than spiral.</summary>
    public const int MaxFramesPerAdvance = 24;

    /// <summary>How long one call may spend re-running towards a seek's frame.</summary>
    public const double SeekBudgetSeconds = 0.012;

    /// <summary>A seek still running after this long shows its progress.</summary>
    public const double ShowProgressAfterSeconds = 0.2;

    private readonly Replay _replay;
    private readonly Func<Replay, ReplayPlayer> _makePlayer;
    private readonly double[] _timeAt;
    private readonly Stopwatch _budget = new();
    private double _owed;
    private int _seekTarget = -1, _seekFrom;
    private double _seekSeconds;

    /// <param name="makePlayer">Makes a fresh player (tests hand in one with a trace); by default a plain one.</param>
    public ReplayViewer(Replay replay, Func<Replay, ReplayPlayer>? makePlayer = null)
    {
        _replay = replay;
        _makePlayer = makePlayer ?? (static r => new ReplayPlayer(r));
        _timeAt = new double[replay.Frames.Count + 1];
        for (int i = 0; i < replay.Frames.Count; i++) _timeAt[i + 1] = _timeAt[i] + Math.Max(0f, replay.Frames[i].Seconds);
        Player = _makePlayer(replay);
    }

    public Replay Replay => _replay;

    /// <summary>The player now running; replaced by a seek backwards (see <see cref="Generation"/>).</summary>
    public ReplayPlayer Player { get; private set; }

    /// <summary>The engine to draw: the current player's.</summary>
    public Engine.Engine Engine => Player.Engine;

    /// <summary>Goes up by one each time <see cref="Player"/> is replaced, so a host can let go of what it held of the old engine.</summary>
    public int Generation { get; private set; }

    /// <summary>The frame shown: the number of recorded frames run so far.</summary>
    public int Frame => Player.Frame;

    public int FrameCount => _replay.Frames.Count;

    /// <summary>Index into <see cref="Speeds"/>; ×1 to start.</summary>
    public int SpeedIndex { get; private set; } = 1;

    public float Speed => Speeds[SpeedIndex];

    public bool Paused { get; set; }

    /// <summary>True while a seek is re-running towards its frame.</summary>
    public bool Seeking => _seekTarget >= 0;

    /// <summary>The frame a running seek goes to, else the frame shown.</summary>
    public int SeekTarget => Seeking ? _seekTarget : Frame;

    /// <summary>0..1 of a running seek's frames done (1 when none runs).</summary>
    public float SeekProgress => !Seeking || _seekTarget <= _seekFrom ? 1f : Math.Clamp((float)(Frame - _seekFrom) / (_seekTarget - _seekFrom), 0f, 1f);

    /// <summary>True once a running seek has taken longer than <see cref="ShowProgressAfterSeconds"/> of real time.</summary>
    public bool ShowsSeekProgress => Seeking && _seekSeconds > ShowProgressAfterSeconds;

    /// <summary>All the frames have run, or the run went another way than the recording (see <see cref="Divergence"/>).</summary>
    public bool Ended => !Seeking && Player.Done;

    /// <summary>Null while the re-run follows the recording; else where and how it went another way.</summary>
    public (int Frame, string What)? Divergence => Player.Divergence;

    /// <summary>Recorded real seconds from the start to the start of <paramref name="frame"/>.</summary>
    public double TimeAt(int frame) => _timeAt[Math.Clamp(frame, 0, FrameCount)];

    public double Duration => _timeAt[^1];

    /// <summary>The frame whose start is nearest at or before <paramref name="seconds"/> of recorded time.</summary>
    public int FrameAt(double seconds)
    {
        if (seconds <= 0) return 0;
        if (seconds >= Duration) return FrameCount;
        int lo = 0, hi = FrameCount;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_timeAt[mid] <= seconds) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    public void SetSpeed(int index) => SpeedIndex = Math.Clamp(index, 0, Speeds.Length - 1);

    /// <summary>
    /// Called once a window frame with the real seconds since the last call: continues a running seek within its
    /// budget, else (unless paused) runs the recorded frames that speed × time has paid for. Returns the frames run.
    /// </summary>
    public int Advance(double realSeconds)
    {
        if (!double.IsFinite(realSeconds) || realSeconds < 0) realSeconds = 0;
        if (Seeking)
        {
            _seekSeconds += realSeconds;
            return ContinueSeek(SeekBudgetSeconds);
        }
        if (Paused || Player.Done)
        {
            _owed = 0;
            return 0;
        }
        _owed += realSeconds * Speed;
        int ran = 0;
        while (ran < MaxFramesPerAdvance && !Player.Done)
        {
            double step = _replay.Frames[Player.Frame].Seconds;
            if (_owed < step) break;
            _owed -= step;
            Player.Step();
            ran++;
        }
        // Behind by more than one call may run (a stall, a slow machine at ×4): let the debt go instead of chasing it.
        if (ran == MaxFramesPerAdvance) _owed = 0;
        return ran;
    }

    /// <summary>Runs one recorded frame (while paused, the frame-step key); nothing during a seek or at the end.</summary>
    public bool StepOne() => !Seeking && Player.Step();

    /// <summary>
    /// Starts a seek to <paramref name="frame"/> (clamped to the recording): backwards on a fresh player from the start,
    /// forwards from where the player is. <see cref="Advance"/> runs it in slices; <see cref="CompleteSeek"/> at once.
    /// </summary>
    public void Seek(int frame)
    {
        frame = Math.Clamp(frame, 0, FrameCount);
        if (frame < Player.Frame)
        {
            // The old engine is let go for good here: the new player resets the process-wide game state it used.
            Player = _makePlayer(_replay);
            Generation++;
        }
        _owed = 0;
        _seekSeconds = 0;
        _seekFrom = Player.Frame;
        _seekTarget = frame;
        if (Player.Frame >= frame) _seekTarget = -1;
    }

    /// <summary>Seeks by <paramref name="seconds"/> of recorded time from the frame shown (or the running seek's goal).</summary>
    public void SeekBy(double seconds) => Seek(FrameAt(TimeAt(SeekTarget) + seconds));

    /// <summary>Runs a started seek to its end now (tests, and a host with no frames to spare).</summary>
    public void CompleteSeek()
    {
        while (Seeking) ContinueSeek(double.PositiveInfinity);
    }

    private int ContinueSeek(double budgetSeconds)
    {
        _budget.Restart();
        int ran = 0;
        while (Player.Frame < _seekTarget && !Player.Done)
        {
            Player.Step();
            ran++;
            if (_budget.Elapsed.TotalSeconds >= budgetSeconds) break;
        }
        if (Player.Frame >= _seekTarget || Player.Done) _seekTarget = -1;
        return ran;
    }
}
