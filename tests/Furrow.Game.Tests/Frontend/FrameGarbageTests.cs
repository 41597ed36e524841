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
            settings.SoundClip = settings.MusicClip;
            var music = GameWorld.Child(r, "music");
            music.AddComponent<AudioSource>();
            music.AddComponent<MusicPlayer>().musicList = [GameWorld.Clip("a", 0.2), GameWorld.Clip("b", 0.3)];
            return r;
        });
        var settings = root.Find("settings")!.Require<AudioSystem1>();
        settings.Button(1);
        var house = new HouseAdService();
        house.ShowTopLeftBanner();
        house.ShowInterstitial();
        world.Host.Step(120);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            settings.Music.Value = (i % 10) / 10f;
            world.Host.Step();
            house.Update(HeadlessHost.FrameTime);
            _ = house.TopLeftText;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
