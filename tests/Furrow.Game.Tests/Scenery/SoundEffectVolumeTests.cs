/*
 * Checks that a sound source's volume is the component's own 0.8 times the player's stored sound
 * volume. Scene builds a host around the given preferences and loads a horn; each step then lets
 * the component update the source.
 */
using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Game.Tests.Scenery;

public class SoundEffectVolumeTests
{
    [Theory]
    [InlineData(false, 0.3f, 0.8f)]
    [InlineData(true, 0.5f, 0.4f)]
    [InlineData(true, 0f, 0f)]
    [InlineData(true, 1f, 0.8f)]
    public void The_source_plays_at_its_volume_times_the_players_sound_volume(bool stored, float sound, float expected)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetFloat(VolumeKeys.Sound, sound);
        // Without this marker the saved value is ignored: 0.3 alone still gives 0.8, while a
        // marked 0.5 gives 0.4.
        if (stored) prefs.SetFloat(VolumeKeys.SoundStored, VolumeKeys.Stored);
        var (host, source) = Scene(prefs);
        host.Step();
        Assert.Equal(expected, source.Volume, 4);
    }

    [Fact]
    public void Follows_the_sound_slider_while_the_level_runs()
    {
        var prefs = PreferenceStore.InMemory();
        var (host, source) = Scene(prefs);
        host.Step();
        Assert.Equal(0.8f, source.Volume, 4);

        // Changed after a frame has run, so the next step must read the preferences again: 0.8 ×
        // 0.25 = 0.2.
        prefs.SetFloat(VolumeKeys.Sound, 0.25f);
        prefs.SetFloat(VolumeKeys.SoundStored, VolumeKeys.Stored);
        host.Step();
        Assert.Equal(0.2f, source.Volume, 4);
    }

    /// <summary>
    /// The caller keeps the same store that the host uses, so it can change settings later.
    /// </summary>
    private static (HeadlessHost, AudioSource) Scene(PreferenceStore prefs)
    {
        var host = new HeadlessHost(new EngineOptions { Prefs = prefs });
        var horn = new GameObject("horn");
        var source = horn.AddComponent<AudioSource>();
        horn.AddComponent<SoundEffectVolume>().volume = 0.8f;
        host.Engine.Scenes.Register("Gameplay", () =>
        {
            var scene = new Scene("Gameplay");
            scene.AddRoot(horn);
            return scene;
        });
        host.Engine.Scenes.LoadNow("Gameplay");
        return (host, source);
    }
}
