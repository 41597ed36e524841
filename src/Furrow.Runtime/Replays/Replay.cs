using Furrow.Engine;

namespace Furrow.Runtime.Replays;

/// <summary>How a recorded level play ended.</summary>
public enum ReplayOutcome : byte
{
    /// <summary>The recording stopped first (the window closed, the run's frames ran out).</summary>
    Unfinished = 0,
    Won = 1,
    Lost = 2,
    /// <summary>The player left the level (menu, restart) before either panel.</summary>
    Left = 3,
}

/// <summary>What happened between two frames that the device input does not show.</summary>
public enum ReplayEventKind : byte
{
    ButtonPress = 0,
    ButtonClick = 1,
    ButtonRelease = 2,
    /// <summary>The scripted driving controls were set (the bot) or let go (all zero).</summary>
    Drive = 3,
    /// <summary>The level was asked to pause (Esc no button took, or the window lost focus).</summary>
    Pause = 4,
    /// <summary>The house card was closed.</summary>
    CloseCard = 5,
}

/// <summary>One event, applied before frame <see cref="Frame"/> runs, in recorded order.</summary>
public readonly record struct ReplayEvent(int Frame, ReplayEventKind Kind, string? Path = null, float Throttle = 0, float Steer = 0, float Brake = 0, bool Handbrake = false);

/// <summary>One frame: its real seconds and the device input it ran with.</summary>
public readonly record struct ReplayFrame(float Seconds, InputSnapshot Input);

/// <summary>A state hash taken at the end of frame <see cref="Frame"/>, so a re-run can say where it went another way.</summary>
public readonly record struct ReplayCheckpoint(int Frame, ulong Hash);

/// <summary>A recorded level play: the header's facts and everything needed to run it again.</summary>
public sealed class Replay
{
    public string GameVersion { get; set; } = "";
    /// <summary>The shipped content's hash when it was recorded (16 bytes).</summary>
    public byte[] ContentHash { get; set; } = new byte[16];
    public int Level { get; set; }
    public ReplayOutcome Outcome { get; set; }
    /// <summary>Seconds since 1970 (UTC) when the play started.</summary>
    public long StartedAt { get; set; }
    /// <summary>Game seconds from the level's first frame to its end.</summary>
    public float GameSeconds { get; set; }
    /// <summary>Game seconds the player drove (the time the level reports and a best time shows); a format-2 file has only <see cref="GameSeconds"/>.</summary>
    public float DrivingSeconds { get; set; }
    public bool Ads { get; set; }
    public int Scheme { get; set; }

    /// <summary>The engine's clocks as the level scene started: a re-run starts from them, so its steps fall alike.</summary>
    public EngineClocks StartClocks { get; set; } = new(0, 0, 0, 1f, 0f);

    public List<KeyValuePair<string, int>> PrefInts { get; } = new();
    public List<KeyValuePair<string, float>> PrefFloats { get; } = new();
    public List<ReplayFrame> Frames { get; } = new();
    public List<ReplayEvent> Events { get; } = new();
    public List<ReplayCheckpoint> Checkpoints { get; } = new();

    /// <summary>The frame count: the header's when only the header was read, else the frames held.</summary>
    public int FrameCount => FrameCountFromHeader ?? Frames.Count;

    internal int? FrameCountFromHeader { get; set; }
}
