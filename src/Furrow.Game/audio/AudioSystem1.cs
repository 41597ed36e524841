using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// The volume settings panel: restores the two sliders from the stored volumes, and while one
/// slider is live stores its value and applies it to its source every frame.
/// </summary>
public sealed class AudioSystem1 : Behaviour
{
    public float volumessss;
    public Slider Music = null!;
    public Slider Sound = null!;
    public AudioSource MusicClip = null!;
    public AudioSource SoundClip = null!;
    /// <summary>1: the music slider is live; 2: the sound slider; anything else: neither.</summary>
    public int S;

    public void Button(int i) => S = i;

    protected override void Start()
    {
        var prefs = Engine.Prefs;
        PreferenceRanges.Apply(prefs);
        if (prefs.GetFloat(VolumeKeys.MusicStored) == VolumeKeys.Stored) Music.Value = VolumeKeys.Volume(prefs, VolumeKeys.Music);
        if (prefs.GetFloat(VolumeKeys.SoundStored) == VolumeKeys.Stored) Sound.Value = VolumeKeys.Volume(prefs, VolumeKeys.Sound);
    }

    // The store keeps these in memory and writes its file in batches, so this costs no disk work per frame.
    protected override void Update()
    {
        var prefs = Engine.Prefs;
        if (S == 1)
        {
            volumessss = Music.Value;
            prefs.SetFloat(VolumeKeys.Music, volumessss);
            prefs.SetFloat(VolumeKeys.MusicStored, VolumeKeys.Stored);
            MusicClip.Volume = volumessss;
        }
        else if (S == 2)
        {
            volumessss = Sound.Value;
            prefs.SetFloat(VolumeKeys.Sound, volumessss);
            prefs.SetFloat(VolumeKeys.SoundStored, VolumeKeys.Stored);
            SoundClip.Volume = volumessss;
        }
    }
}
