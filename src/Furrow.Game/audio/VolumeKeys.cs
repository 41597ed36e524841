namespace Furrow.Game;

/// <summary>The stored volumes: a volume counts only once its flag key holds exactly <see cref="Stored"/>.</summary>
public static class VolumeKeys
{
    public const string Music = "Music";
    public const string MusicStored = "Music00";
    public const string Sound = "Sound";
    public const string SoundStored = "Sound00";
    public const float Stored = 1.0f;
}
