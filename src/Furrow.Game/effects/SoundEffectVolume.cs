using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// Keeps its object's audio source at <see cref="volume"/> scaled by the player's sound volume, following
/// the settings slider while it moves. The source's own volume is this behaviour's to set.
/// </summary>
public sealed class SoundEffectVolume : Behaviour
{
    public float volume = 1f;

    private AudioSource? _source;
    private float _applied = float.NaN;

    /// <summary>The player's sound volume, 0..1: the stored one once the player has set it, else full.</summary>
    public static float Current(PreferenceStore prefs) =>
        prefs.GetFloat(VolumeKeys.SoundStored) == VolumeKeys.Stored ? VolumeKeys.Volume(prefs, VolumeKeys.Sound) : 1f;

    protected override void Start()
    {
        _source = GameObject.Require<AudioSource>();
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        float v = volume * Current(Engine.Prefs);
        if (v == _applied || _source == null) return;
        _source.Volume = v;
        _applied = v;
    }
}
