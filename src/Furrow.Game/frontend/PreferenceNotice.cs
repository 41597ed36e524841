using System.Text;
using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// Tells the player, once a launch, on the menu, when the saved game had to be salvaged or reset or a
/// stored value was out of range: which copy of the damaged file was kept and what was reset. The panel
/// hides itself after <see cref="seconds"/>; its OK button hides it sooner. Sits on an object that stays
/// active, so the timer keeps running while the panel shows.
/// </summary>
public sealed class PreferenceNotice : Behaviour
{
    public GameObject panel = null!;
    public Text message = null!;
    /// <summary>Game seconds the notice stays up unless dismissed.</summary>
    public float seconds = 20f;

    /// <summary>Most keys named in the notice; the rest are counted.</summary>
    private const int NamedKeys = 6;

    protected override void Start()
    {
        var prefs = Engine.Prefs;
        PreferenceRanges.Apply(prefs);
        var report = prefs.LoadReport;
        if (!report.HasNews || report.Told) return;
        report.Told = true;
        message.Value = Describe(report, Environment.GetEnvironmentVariable("HOME"));
        panel.SetActive(true);
        StartSequence(nameof(Hide));
    }

    private IEnumerator<float> Hide()
    {
        yield return seconds;
        panel.SetActive(false);
    }

    /// <summary>The notice's text for a report; a path under <paramref name="home"/> is shown from "~".</summary>
    public static string Describe(PreferenceLoadReport report, string? home)
    {
        var text = new StringBuilder();
        switch (report.Outcome)
        {
            case PreferenceLoadOutcome.Salvaged:
                text.Append(report.ResetKeys.Count == 0
                    ? "Your saved game had a fault, but all of it could still be read."
                    : "Your saved game was damaged. Everything that could be read was kept; reset: " + Keys(report.ResetKeys) + ".");
                Kept(text, report, home);
                break;
            case PreferenceLoadOutcome.Reset:
                text.Append("Your saved game could not be read (").Append(report.Problem).Append("), so progress and settings start afresh.");
                Kept(text, report, home);
                break;
            case PreferenceLoadOutcome.NotAFile:
                text.Append("Your saved game ").Append(Short(report.FilePath, home)).Append(" is ").Append(report.Problem)
                    .Append(", so progress and settings start afresh and are not saved this time.");
                break;
            default:
                text.Append("Some saved settings were out of range and were reset: ").Append(Keys(report.ResetKeys)).Append('.');
                break;
        }
        return text.ToString();
    }

    private static void Kept(StringBuilder text, PreferenceLoadReport report, string? home)
    {
        if (report.KeptCopy != null) text.Append(" The original is kept as ").Append(Short(report.KeptCopy, home)).Append('.');
        else if (report.Outcome == PreferenceLoadOutcome.Reset && report.Problem == "the file is empty") { }
        else text.Append(" The original could not be copied aside, so it is left as it was.");
    }

    private static string Keys(IReadOnlyList<string> keys)
    {
        var names = new List<string>();
        foreach (var key in keys)
        {
            string name = Name(key);
            if (!names.Contains(name)) names.Add(name);
        }
        if (names.Count <= NamedKeys) return string.Join(", ", names);
        return string.Join(", ", names.GetRange(0, NamedKeys)) + $" and {names.Count - NamedKeys} more";
    }

    /// <summary>A key as the player knows it.</summary>
    private static string Name(string key)
    {
        if (key is VolumeKeys.Music or VolumeKeys.MusicStored) return "music volume";
        if (key is VolumeKeys.Sound or VolumeKeys.SoundStored) return "sound volume";
        if (key == PreferenceRanges.ControlKey) return "driving controls";
        for (int n = 1; n <= GameState.LevelCount; n++)
            if (key == UnlockKeys.For(n)) return $"level {n + 1} unlocked";
        return $"'{key}'";
    }

    private static string Short(string? path, string? home)
    {
        if (path == null) return "";
        if (!string.IsNullOrEmpty(home) && home != "/" && path.StartsWith(home.TrimEnd('/') + "/", StringComparison.Ordinal))
            return "~" + path[home.TrimEnd('/').Length..];
        return path;
    }
}
