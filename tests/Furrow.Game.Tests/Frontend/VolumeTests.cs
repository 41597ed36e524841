/*
 * Covers the two behaviours that share the stored volumes. AudioSystem1 is the settings panel:
 * Button picks the live slider, and every frame its value goes to the preferences and to its audio
 * source. AudioSystemSet reads the stored values once at scene start and applies them to the
 * scene's sources. A volume is a float under "Music" or "Sound", and counts only when the matching
 * "Music00" or "Sound00" float is exactly 1.
 */
using Furrow.Engine;

namespace Furrow.Game.Tests.Frontend;

public class VolumeTests
{
    /// <summary>
    /// Slider and source start at different values, neither of them stored by a test, so an
    /// untouched one can be told from one that was written.
    /// </summary>
    private const float SceneSlider = 0.5f;
    private const float SceneVolume = 0.9f;
    private readonly GameWorld _world = new();

    /// <summary>
    /// Builds the panel with both sliders and both sources at their scene values. Preferences meant
    /// to be restored must be set before this call, because scene start reads them.
    /// </summary>
    private AudioSystem1 LoadSettingsPanel()
    {
        var root = _world.LoadRoot("settings", () =>
        {
            var panel = new GameObject("settings");
            var settings = panel.AddComponent<AudioSystem1>();
            settings.Music = GameWorld.Child(panel, "Music").AddComponent<Slider>();
            settings.Sound = GameWorld.Child(panel, "Sound").AddComponent<Slider>();
            settings.Music.Value = SceneSlider;
            settings.Sound.Value = SceneSlider;
            settings.MusicClip = GameWorld.Child(panel, "music").AddComponent<AudioSource>();
            settings.SoundClip = GameWorld.Child(panel, "sound").AddComponent<AudioSource>();
            settings.MusicClip.Volume = SceneVolume;
            settings.SoundClip.Volume = SceneVolume;
            return panel;
        });
        return root.Require<AudioSystem1>();
    }

    [Fact]
    public void First_launch_restores_and_stores_nothing_until_a_slider_is_live()
    {
        var settings = LoadSettingsPanel();
        // Storing happens per frame, so thirty frames would reveal a write made without a live
        // slider.
        _world.Host.Step(30);

        Assert.Equal((SceneSlider, SceneSlider), (settings.Music.Value, settings.Sound.Value));
        Assert.Equal((SceneVolume, SceneVolume), (settings.MusicClip.Volume, settings.SoundClip.Volume));
        Assert.Empty(_world.Prefs.Snapshot().Floats);
        Assert.Equal(0, settings.S);
    }

    /// <summary>
    /// Selector 1 makes the music slider live and 2 the sound slider; the names that follow are the
    /// live pair of keys and then the pair that must stay absent.
    /// </summary>
    [Theory]
    [InlineData(1, "Music", "Music00", "Sound", "Sound00")]
    [InlineData(2, "Sound", "Sound00", "Music", "Music00")]
    public void The_live_slider_is_stored_and_applied_every_frame_and_the_other_is_ignored(
        int selector, string key, string flag, string otherKey, string otherFlag)
    {
        var settings = LoadSettingsPanel();
        var (live, liveSource, other, otherSource) = selector == 1
            ? (settings.Music, settings.MusicClip, settings.Sound, settings.SoundClip)
            : (settings.Sound, settings.SoundClip, settings.Music, settings.MusicClip);

        settings.Button(selector);
        live.Value = 0.25f;
        // The other slider is moved as well, to a different value, so a mix-up of the two would
        // show in the stored number.
        other.Value = 0.75f;
        _world.Host.Step();
        Assert.Equal((0.25f, 1.0f, 0.25f), (_world.Prefs.GetFloat(key), _world.Prefs.GetFloat(flag), liveSource.Volume));

        // Moved again without a new button press, to show that the value is followed each frame
        // and not just taken at selection.
        live.Value = 0.6f;
        _world.Host.Step();

        Assert.Equal((0.6f, 0.6f, 0.6f), (_world.Prefs.GetFloat(key), liveSource.Volume, settings.volumessss));
        Assert.False(_world.Prefs.HasFloat(otherKey) || _world.Prefs.HasFloat(otherFlag));
        Assert.Equal(SceneVolume, otherSource.Volume);

        // 0 makes neither slider live, so the move to 0.1 is not stored and 0.6 stays.
        settings.Button(0);
        live.Value = 0.1f;
        _world.Host.Step();
        Assert.Equal(0.6f, _world.Prefs.GetFloat(key));
    }

    /// <summary>
    /// A stored 0 is a real choice of silence and must be restored. As a missing value also reads
    /// 0, the separate flag is what tells the two apart.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0.25f, 0.25f)]
    [InlineData(1.0f, 0.0f, 0.0f)]
    [InlineData(0.999f, 0.25f, SceneSlider)] // the flag must be exactly 1
    public void Scene_start_moves_a_slider_to_its_stored_volume_and_leaves_the_sources(float flag, float stored, float expectedSlider)
    {
        _world.Prefs.SetFloat("Music00", flag);
        _world.Prefs.SetFloat("Music", stored);
        _world.Prefs.SetFloat("Sound00", flag);
        _world.Prefs.SetFloat("Sound", stored);

        var settings = LoadSettingsPanel();

        Assert.Equal((expectedSlider, expectedSlider), (settings.Music.Value, settings.Sound.Value));
        // Restoring moves the sliders only; the sources keep the scene's volume until a slider
        // goes live.
        Assert.Equal((SceneVolume, SceneVolume), (settings.MusicClip.Volume, settings.SoundClip.Volume));
    }

    /// <summary>
    /// The first three entries of SoundClipS take the music volume, not the sound volume, and a
    /// fourth is left alone. In the first row they become 0.3 while SoundClip gets 0.8. In the
    /// second, music is flagged and 0, so it is silenced, while the unflagged 0.8 for sound is
    /// ignored. Without gameplay the list is not touched, which lets that row have just two
    /// entries.
    /// </summary>
    public static TheoryData<bool, float, float, float, float, float[], float, float> StoredVolumes => new()
    {
        // gameplay, Music00, Music, Sound00, Sound → SoundClipS volumes, MusicClip, SoundClip
        { true, 1f, 0.3f, 1f, 0.8f, [0.3f, 0.3f, 0.3f, SceneVolume], 0.3f, 0.8f },
        { true, 1f, 0.0f, 0f, 0.8f, [0f, 0f, 0f, SceneVolume], 0f, SceneVolume },
        { false, 1f, 0.3f, 1f, 0.8f, [SceneVolume, SceneVolume], 0.3f, 0.8f }, // fewer than three entries: never read
        { true, 0f, 0.3f, 1f, 0.8f, [SceneVolume, SceneVolume, SceneVolume, SceneVolume], SceneVolume, 0.8f },
    };

    [Theory]
    [MemberData(nameof(StoredVolumes))]
    public void Scene_start_applies_stored_volumes_once(
        bool gameplay, float musicFlag, float music, float soundFlag, float sound, float[] expectedList, float expectedMusic, float expectedSound)
    {
        _world.Prefs.SetFloat("Music00", musicFlag);
        _world.Prefs.SetFloat("Music", music);
        _world.Prefs.SetFloat("Sound00", soundFlag);
        _world.Prefs.SetFloat("Sound", sound);

        var root = _world.LoadRoot("scene", () =>
        {
            var r = new GameObject("audio");
            var set = r.AddComponent<AudioSystemSet>();
            set.Gameplay = gameplay;
            // Every source starts at the scene's volume, so any that is not written keeps a
            // recognisable value.
            AudioSource Source(string name)
            {
                var s = GameWorld.Child(r, name).AddComponent<AudioSource>();
                s.Volume = SceneVolume;
                return s;
            }
            set.MusicClip = Source("music");
            set.SoundClip = Source("sound");
            // The expected array also sets how many sources are built; its values are not used
            // here.
            set.SoundClipS = expectedList.Select((_, i) => Source($"level-sound-{i}")).ToArray();
            return r;
        });
        var applied = root.Require<AudioSystemSet>();

        Assert.Equal(expectedList, applied.SoundClipS.Select(s => s.Volume).ToArray());
        Assert.Equal((expectedMusic, expectedSound), (applied.MusicClip.Volume, applied.SoundClip.Volume));
    }
}
