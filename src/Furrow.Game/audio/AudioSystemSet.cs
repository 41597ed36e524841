using Furrow.Engine;

namespace Furrow.Game;

/// <summary>Applies the stored volumes, clamped to 0..1, to a scene's sources once, when the scene starts.</summary>
public sealed class AudioSystemSet : Behaviour
{
    public AudioSource MusicClip = null!;
    public AudioSource SoundClip = null!;
    /// <summary>Set in the level scene: the first three of <see cref="SoundClipS"/> follow the music volume too.</summary>
    public bool Gameplay;
    public AudioSource[] SoundClipS = [];

    protected override void Start()
    {
        var prefs = Engine.Prefs;
        PreferenceRanges.Apply(prefs);
        bool musicStored = prefs.GetFloat(VolumeKeys.MusicStored) == VolumeKeys.Stored;
        if (Gameplay && musicStored)
        {
            float music = VolumeKeys.Volume(prefs, VolumeKeys.Music);
            SoundClipS[0].Volume = music;
            SoundClipS[1].Volume = music;
            SoundClipS[2].Volume = music;
        }
        if (musicStored) MusicClip.Volume = VolumeKeys.Volume(prefs, VolumeKeys.Music);
        if (prefs.GetFloat(VolumeKeys.SoundStored) == VolumeKeys.Stored) SoundClip.Volume = VolumeKeys.Volume(prefs, VolumeKeys.Sound);
    }
}
