namespace Furrow.Game;

/// <summary>The stored volumes: a volume counts only once its flag key holds exactly <see cref="Stored"/>.</summary>
public static class VolumeKeys
{
    public const string Music = "Music";
    public const string MusicStored = "Music00";
    public const string Sound = "Sound";
    public const string SoundStored = "Sound00";
    public const float Stored = 1.0f;

    /// <summary>A stored volume as a source can take it: clamped to 0..1, whatever a hand-edited file holds.</summary>
    public static float Volume(Furrow.Engine.PreferenceStore prefs, string key) => Math.Clamp(prefs.GetFloat(key), 0f, 1f);
}
