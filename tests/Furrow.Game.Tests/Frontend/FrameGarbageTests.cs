/*
 * Checks that frames allocate no managed memory once a scene has settled. Each test builds its
 * scene, steps 120 frames so that one-time work such as JIT compilation and first use of buffers
 * is over, then passes a frame action to SteadyAllocation. The count covers the calling thread
 * only, so what other threads allocate is not seen.
 */
using Furrow.Engine;

namespace Furrow.Game.Tests.Frontend;

public class FrameGarbageTests
{
    [Fact]
    public void Menu_props_settings_and_playlist_allocate_nothing_per_frame_after_warm_up()
    {
        var world = new GameWorld();
        world.InstallAds();
        var root = world.LoadRoot("menu", () =>
        {
            var r = new GameObject("menu");
            var spin = r.AddComponent<ObjectRotation>();
            spin.speed = 30f;
            spin.x = spin.y = spin.z = true;
            r.AddComponent<belnarotat>();
            r.AddComponent<belnarotat1>();
            r.AddComponent<MeshRenderer>();
            r.AddComponent<ScrollUV>();
            var progress = r.AddComponent<RadialProgress>();
            progress.ProgressIndicator = GameWorld.Child(r, "percent").AddComponent<Text>();
            progress.LoadingBar = GameWorld.Child(r, "bar").AddComponent<Image>();
            progress.currentValue = 100f; // a counting readout allocates its new label's UTF-8 text at each change
            progress.speed = 5f;
            var settings = GameWorld.Child(r, "settings").AddComponent<AudioSystem1>();
            settings.Music = settings.GameObject.AddComponent<Slider>();
            settings.Sound = settings.GameObject.AddComponent<Slider>();
            settings.MusicClip = settings.GameObject.AddComponent<AudioSource>();
            // Music and sound share one source here; the test needs both references filled, not
            // two voices.
            settings.SoundClip = settings.MusicClip;
            var music = GameWorld.Child(r, "music");
            music.AddComponent<AudioSource>();
            // Clips of 0.2 s and 0.3 s keep the tracks short, so that moving on to the next one
            // can fall within the measured frames, not just steady playback.
            music.AddComponent<MusicPlayer>().musicList = [GameWorld.Clip("a", 0.2), GameWorld.Clip("b", 0.3)];
            return r;
        });
        var settings = root.Find("settings")!.Require<AudioSystem1>();
        settings.Button(1);
        var house = new HouseAdService();
        house.ShowTopLeftBanner();
        house.ShowInterstitial();
        world.Host.Step(120);

        int frame = 0;
        // The delegate and its captured variables are created before SteadyAllocation reads its
        // first counter, so they do not count as frame garbage.
        long allocated = SteadyAllocation(300, () =>
        {
            // Steps through 0, 0.1 up to 0.9 and round again, so the slider has a new value to
            // handle in every frame.
            settings.Music.Value = (frame++ % 10) / 10f;
            world.Host.Step();
            house.Update(HeadlessHost.FrameTime);
            // Read each frame as a drawing screen would, so a text composed anew on every read
            // would be counted.
            _ = house.TopLeftText;
        });

        Assert.Equal(0, allocated);
    }
    /// <summary>
    /// The fraction is cut towards zero: 42.5 shows 42% and -5.5 shows -5%, not -6%. Speed 0 holds
    /// those two values still, while the first row has already finished at 100.
    /// </summary>
    [Theory]
    [InlineData(100f, 5f, "Done")]
    [InlineData(42.5f, 0f, "42%")]
    [InlineData(-5.5f, 0f, "-5%")]   // below the label table
    public void A_readout_standing_on_its_label_allocates_nothing_per_frame(float start, float speed, string label)
    {
        var world = new GameWorld();
        var root = world.LoadRoot("readout", () =>
        {
            var r = new GameObject("readout");
            var progress = r.AddComponent<RadialProgress>();
            progress.ProgressIndicator = GameWorld.Child(r, "percent").AddComponent<Text>();
            progress.LoadingBar = GameWorld.Child(r, "bar").AddComponent<Image>();
            progress.currentValue = start;
            progress.speed = speed;
            return r;
        });
        var readout = root.Require<RadialProgress>();
        world.Host.Step(120);

        long allocated = SteadyAllocation(300, () => world.Host.Step());

        // Confirms that the readout really stood on the intended label; otherwise zero bytes might
        // come from a readout that did nothing.
        Assert.Equal(label, readout.ProgressIndicator.Value);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Bytes the frame thread allocated over <paramref name="frames"/> frames, the smaller of two windows back to back:
    /// garbage made every frame shows in both, while a one-off of the runtime's own (seen now and then on a busy
    /// machine, a few KB once) shows in one at most.
    /// </summary>
    private static long SteadyAllocation(int frames, Action frame)
    {
        // Starts at the largest value so that the first window always replaces it. Windows of 4096
        // and 0 bytes, for instance, give 0.
        long least = long.MaxValue;
        for (int window = 0; window < 2; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) frame();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
