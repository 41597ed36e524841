using System.Globalization;
using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// The ranges of the stored preferences, applied to what a file brought in. The volumes are clamped to
/// 0..1. Keys whose values are choices (the volume flags, "control", the unlock keys) go back to 0, their
/// never-written value, when they hold anything else: the nearest bound would be another choice, and
/// every reader already treats such a value as 0. Applied where the volumes are first read (the scene
/// starts of the volume behaviours) and by the menu's notice, whichever comes first.
/// </summary>
public static class PreferenceRanges
{
    public const string ControlKey = "control";

    /// <summary>Repairs every value out of its range, each noted in the store's load report. Nothing to repair: no allocation.</summary>
    public static void Apply(PreferenceStore prefs)
    {
        Volume(prefs, VolumeKeys.Music);
        Volume(prefs, VolumeKeys.Sound);
        Flag(prefs, VolumeKeys.MusicStored, VolumeKeys.Music);
        Flag(prefs, VolumeKeys.SoundStored, VolumeKeys.Sound);
        Choice(prefs, ControlKey, 0, 1);
        for (int n = 1; n <= GameState.LevelCount; n++) Choice(prefs, UnlockKeys.For(n), 0, UnlockKeys.Unlocked);
    }

    private static void Volume(PreferenceStore prefs, string key)
    {
        if (!prefs.HasFloat(key)) return;
        float v = prefs.GetFloat(key);
        float clamped = Math.Clamp(v, 0f, 1f);
        if (clamped != v) prefs.RepairFloat(key, clamped, $"was {Num(v)}, outside 0 to 1; set to {Num(clamped)}");
    }

    /// <summary>A flag is 0 or 1; and a flag set over a volume the file lost would apply silence, so it goes back to 0 and the scene's volume plays.</summary>
    private static void Flag(PreferenceStore prefs, string key, string volume)
    {
        if (!prefs.HasFloat(key)) return;
        float v = prefs.GetFloat(key);
        if (v != 0f && v != VolumeKeys.Stored) prefs.RepairFloat(key, 0f, $"was {Num(v)}, neither 0 nor 1; set to 0");
        else if (v == VolumeKeys.Stored && !prefs.HasFloat(volume)) prefs.RepairFloat(key, 0f, $"marks a volume '{volume}' that is not stored; set to 0");
    }

    private static void Choice(PreferenceStore prefs, string key, int min, int max)
    {
        if (!prefs.HasInt(key)) return;
        int v = prefs.GetInt(key);
        if (v < min || v > max) prefs.RepairInt(key, 0, $"was {v}, outside {min} to {max}; set to 0");
    }

    private static string Num(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
