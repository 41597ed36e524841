/*
 * Checks when a requested scene change takes effect, which names reach a scene, and what outlives
 * the change. MenuWorld starts a world with a Loader in it and registers a menu scene under one
 * name and one alias. The Loader asks for the change in Update of frame 2 and notes the active
 * scene in LateUpdate of that frame, before the switch.
 */
namespace Furrow.Engine.Tests;

public class SceneTests
{
    private sealed class Loader : Behaviour
    {
        public string? LoadInFrame2;
        public string? ActiveInLate;

        protected internal override void Update()
        {
            if (Engine.Time.Frame == 2 && LoadInFrame2 != null) Engine.Scenes.Load(LoadInFrame2);
        }

        protected internal override void LateUpdate()
        {
            if (Engine.Time.Frame == 2) ActiveInLate = Engine.Scenes.Active!.Name;
        }
    }

    /// <summary>
    /// Shared by all MenuProbe instances and never reset, so a test must compare it with a value
    /// taken beforehand.
    /// </summary>
    private static int s_menuStarts;

    private sealed class MenuProbe : Behaviour
    {
        protected internal override void Start() => s_menuStarts++;
    }

    private static (TestWorld World, Loader Loader) MenuWorld(string request)
    {
        var (obj, loader) = TestWorld.Make("loader", new Loader { LoadInFrame2 = request });
        var world = new TestWorld(obj);
        // Each run builds a new root and probe, so every load of the menu brings a probe that has
        // not started.
        world.Engine.Scenes.Register("Mainmanue", () =>
        {
            var s = new Scene("Mainmanue");
            var root = new GameObject("menu");
            root.AddComponent(new MenuProbe());
            s.AddRoot(root);
            return s;
        });
        world.Engine.Scenes.Alias("mainmanue", "Mainmanue");
        return (world, loader);
    }

    [Theory]
    [InlineData("Mainmanue", true)]
    [InlineData("mainmanue", true)]
    [InlineData("MAINMANUE", false)]
    [InlineData("MainManue", false)]
    public void A_load_waits_for_the_end_of_the_frame_and_reaches_the_menu_by_name_or_alias_only(string request, bool reaches)
    {
        var (world, loader) = MenuWorld(request);
        world.Step(2);

        Assert.Equal(TestWorld.SceneName, loader.ActiveInLate); // still the old scene late in the frame
        if (reaches)
        {
            Assert.Equal("Mainmanue", world.Engine.Scenes.Active!.Name);
            // ActiveName keeps the name as requested: after a load by alias it is "mainmanue"
            // while the scene's own Name is "Mainmanue".
            Assert.Equal(request, world.Engine.Scenes.ActiveName);
            Assert.Equal(0, world.Engine.Log.FailureCount);
        }
        else
        {
            Assert.Equal(TestWorld.SceneName, world.Engine.Scenes.Active!.Name);
            Assert.Contains("ArgumentException", Assert.Single(world.Engine.Log.Recent));
        }
    }

    [Fact]
    public void Static_state_survives_loads_while_the_scene_starts_afresh()
    {
        var (world, _) = MenuWorld("Mainmanue");
        int before = s_menuStarts;
        world.Engine.Scenes.LoadNow("Mainmanue");
        world.Step();
        world.Engine.Scenes.Load("mainmanue");
        // The first frame ends with the switch and the second lets the new menu's probe start,
        // which makes the second counted start.
        world.Step(2);
        Assert.Equal(before + 2, s_menuStarts);
    }
}
