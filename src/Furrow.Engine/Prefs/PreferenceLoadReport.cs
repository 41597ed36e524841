namespace Furrow.Engine;

/// <summary>What opening the preference file found.</summary>
public enum PreferenceLoadOutcome
{
    /// <summary>The file was read whole, or there was none yet.</summary>
    Clean,
    /// <summary>The file was damaged; every entry that could still be read was kept.</summary>
    Salvaged,
    /// <summary>Nothing in the file could be used: the game starts with defaults.</summary>
    Reset,
    /// <summary>The path is not a regular file (a folder, a FIFO, a device, a dangling link): defaults, and nothing is saved.</summary>
    NotAFile,
}

/// <summary>
/// What happened to the player's stored values when the store opened, so the game can tell the player:
/// which copy of a damaged file was kept, and which values were reset. Written by the store while it
/// opens and by <see cref="PreferenceStore.Repair"/>; read on the frame thread.
/// </summary>
public sealed class PreferenceLoadReport
{
    private readonly List<string> _reset = new();

    public PreferenceLoadOutcome Outcome { get; internal set; }

    /// <summary>The backing file, or null for a store in memory.</summary>
    public string? FilePath { get; internal set; }

    /// <summary>Where the damaged file was kept aside (the newest of the numbered copies), or null when none was made.</summary>
    public string? KeptCopy { get; internal set; }

    /// <summary>The damage in a few words ("not valid JSON at line 3"), empty when clean.</summary>
    public string Problem { get; internal set; } = "";

    /// <summary>Keys whose stored value was dropped or brought back into range, in the order found.</summary>
    public IReadOnlyList<string> ResetKeys => _reset;

    /// <summary>Whether there is anything to tell the player.</summary>
    public bool HasNews => Outcome != PreferenceLoadOutcome.Clean || _reset.Count > 0;

    /// <summary>Set by the game once the player has been told, so the notice shows once a launch.</summary>
    public bool Told { get; set; }

    internal void AddReset(string key)
    {
        if (!_reset.Contains(key)) _reset.Add(key);
    }
}
