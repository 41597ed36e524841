/*
 * Runs small front-end behaviours (turning props, a scrolling texture, a progress bar, a brake
 * button) in a headless engine and checks the pose, offset, label or drag they leave. xUnit builds
 * a new instance for each case, so each starts with its own GameWorld, whose constructor resets
 * the static game state. Most tests hand a scene factory to LoadRoot with runFirstFrame false,
 * which leaves room to set or read values before any frame has run. They then step frames
 * themselves, with RunFrame(Frame) where the step length matters and with the host's fixed step
 * elsewhere.
 */
using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Tests.Frontend;

public class EffectsTests
{
    /// <summary>
    /// Seconds per frame. A speed of 200 degrees a second gives 200 * 0.02 = 4 degrees a frame, and
    /// 50 frames make one second.
    /// </summary>
    private const float Frame = 0.02f;
    /// <summary>
    /// The starting pose is deliberately not the identity: from the identity, a turn about the
    /// object's own axis and one about the parent's axis would look the same.
    /// </summary>
    private static readonly Quaternion Tilted = Quaternion.CreateFromYawPitchRoll(0.4f, -0.7f, 0.2f);
    private readonly GameWorld _world = new();

    /// <summary>
    /// The behaviours are added inside the scene factory, before the object belongs to a scene, and
    /// no frame is run. The pose a caller reads right after this is therefore still Tilted.
    /// </summary>
    private GameObject Prop(Action<GameObject> addBehaviour)
    {
        return _world.LoadRoot("scene", () =>
        {
            var obj = new GameObject("prop");
            obj.Transform.LocalRotation = Tilted;
            addBehaviour(obj);
            return obj;
        }, runFirstFrame: false);
    }

    /// <summary>
    /// CreateFromAxisAngle takes radians, hence the conversion. Multiplying a pose by the result on
    /// the right turns it about its own axes; on the left it would turn about the parent's.
    /// </summary>
    private static Quaternion About(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);

    [Theory]
    [InlineData("belnarotat", "z", 4f)]
    [InlineData("belnarotat1", "y", -4f)]
    [InlineData("ObjectRotation x", "x", 4f)]
    [InlineData("ObjectRotation z", "z", 4f)]
    public void A_frame_of_two_hundredths_turns_a_prop_four_degrees_about_its_own_axis(string prop, string axisName, float degrees)
    {
        var obj = Prop(o =>
        {
            if (prop == "belnarotat") o.AddComponent<belnarotat>();
            else if (prop == "belnarotat1") o.AddComponent<belnarotat1>();
            else
            {
                var r = o.AddComponent<ObjectRotation>();
                r.speed = 200f;
                r.x = axisName == "x";
                r.z = axisName == "z";
            }
        });
        var axis = axisName switch { "x" => Vector3.UnitX, "y" => Vector3.UnitY, _ => Vector3.UnitZ };

        // The expected 12 degrees after three frames means the first frame after loading already
        // turns the prop. The comparison tolerates roughly 1.6 degrees, so one missed or doubled
        // frame of 4 degrees fails.
        for (int i = 0; i < 3; i++) _world.Engine.RunFrame(Frame);

        GameWorld.AssertSameRotation(Tilted * About(axis, 3 * degrees), obj.Transform.LocalRotation);
    }

    [Fact]
    public void All_three_flags_turn_about_x_then_y_then_z_each_about_the_axes_as_they_stand()
    {
        var obj = Prop(o =>
        {
            var r = o.AddComponent<ObjectRotation>();
            r.speed = 1500f; // 30 degrees a frame, so every other order gives a different pose
            r.x = r.y = r.z = true;
        });

        _world.Engine.RunFrame(Frame);

        // Each factor on the right turns about axes the earlier factors have already moved, so
        // this product spells out x, then y, then z.
        var expected = Tilted * About(Vector3.UnitX, 30) * About(Vector3.UnitY, 30) * About(Vector3.UnitZ, 30);
        GameWorld.AssertSameRotation(expected, obj.Transform.LocalRotation);
        var reversed = Tilted * About(Vector3.UnitZ, 30) * About(Vector3.UnitY, 30) * About(Vector3.UnitX, 30);
        // Guards the check above: if the reversed order gave nearly the same pose, the test could
        // not tell the orders apart. Taking the absolute dot product matters because q and -q are
        // the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(reversed, obj.Transform.LocalRotation)) < 0.999f);
    }

    /// <summary>
    /// The two rows switch off one condition each: flags set with no speed, and speed set with no
    /// flags.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(200f, false)]
    public void ObjectRotation_with_no_speed_or_no_flag_leaves_its_object_alone(float speed, bool flagged)
    {
        var obj = Prop(o =>
        {
            var r = o.AddComponent<ObjectRotation>();
            r.speed = speed;
            r.x = r.y = r.z = flagged;
        });

        var before = obj.Transform.LocalRotation;

        for (int i = 0; i < 10; i++) _world.Engine.RunFrame(Frame);

        // Exact equality, not the tolerant helper: ten frames must not even leave rounding drift
        // in the rotation.
        Assert.Equal(before, obj.Transform.LocalRotation);
    }

    [Fact]
    public void The_last_ObjectRotation_to_start_is_the_instance()
    {
        var first = Prop(o => o.AddComponent<ObjectRotation>()).Require<ObjectRotation>();
        // Prop runs no frame, so this one starts the component, and starting is what makes it the
        // Instance.
        _world.Engine.RunFrame(Frame);
        Assert.Same(first, ObjectRotation.Instance);

        var later = new GameObject("later");
        var second = later.AddComponent<ObjectRotation>();
        // Joining the scene that is already running lets the second component start while the
        // first is still there, so the check shows that a later start takes over.
        _world.Engine.Scenes.Active!.AddRoot(later);
        _world.Engine.RunFrame(Frame);

        Assert.Same(second, ObjectRotation.Instance);
    }

    [Fact]
    public void ScrollUV_follows_the_game_clock_on_its_own_material_copy_and_stands_while_time_is_frozen()
    {
        var shared = new Material();
        MeshRenderer? neighbour = null;
        var obj = _world.LoadRoot("scene", () =>
        {
            var root = new GameObject("water");
            root.AddComponent<MeshRenderer>().SharedMaterial = shared;
            var scroll = root.AddComponent<ScrollUV>();
            scroll.scrollSpeed_Y = -0.25f;
            // The neighbour draws with the same shared material, so it would move too if the
            // scroll wrote to the shared one.
            neighbour = GameWorld.Child(root, "pond").AddComponent<MeshRenderer>();
            neighbour.SharedMaterial = shared;
            return root;
        }, runFirstFrame: false);
        var renderer = obj.Require<MeshRenderer>();

        // 50 frames of 0.02 s make one second. Only the Y speed is set above; the 0.5 expected in
        // X comes from the component's own starting value.
        for (int i = 0; i < 50; i++) _world.Engine.RunFrame(Frame);
        AssertOffset(new Vector2(0.5f, -0.25f), renderer.Material.TextureOffset);

        _world.Engine.Time.TimeScale = 0f;
        for (int i = 0; i < 50; i++) _world.Engine.RunFrame(Frame);
        AssertOffset(new Vector2(0.5f, -0.25f), renderer.Material.TextureOffset);

        _world.Engine.Time.TimeScale = 1f;
        _world.Engine.RunFrame(Frame);
        // One more frame adds 0.5 * 0.02 = 0.01 in X and -0.25 * 0.02 = -0.005 in Y. The frozen
        // second is not caught up in a jump.
        AssertOffset(new Vector2(0.51f, -0.255f), renderer.Material.TextureOffset);
        Assert.Equal(Vector2.Zero, shared.TextureOffset);
        Assert.Equal(Vector2.Zero, neighbour!.DrawMaterial.TextureOffset);
    }

    /// <summary>
    /// The offset may be built up from many single-precision steps, so it is compared by distance
    /// and not for equality.
    /// </summary>
    private static void AssertOffset(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Nothing_turns_or_fills_while_game_time_is_frozen()
    {
        RadialProgress? progress = null;
        var obj = Prop(o =>
        {
            o.AddComponent<belnarotat>();
            o.AddComponent<belnarotat1>();
            var r = o.AddComponent<ObjectRotation>();
            r.speed = 90f;
            r.x = r.y = r.z = true;
            progress = AddProgress(o, start: 10f, speed: 25f);
        });
        var before = obj.Transform.LocalRotation;
        _world.Engine.Time.TimeScale = 0f;

        // Unfrozen, 30 frames would be 0.6 s and would take the progress from 10 to 25, so a
        // behaviour that ignored the time scale would show clearly.
        for (int i = 0; i < 30; i++) _world.Engine.RunFrame(Frame);

        Assert.Equal(before, obj.Transform.LocalRotation);
        Assert.Equal(10f, progress!.currentValue);
        // The label is never set by the test, so this also shows that the readout is written while
        // time stands still.
        Assert.Equal("10%", progress.ProgressIndicator.Value);
    }

    /// <summary>
    /// Wires the label and the bar before any frame runs, as the component works on both. The fill
    /// is put to 0 so that a later full bar can only come from the component.
    /// </summary>
    private static RadialProgress AddProgress(GameObject parent, float start, float speed)
    {
        var progress = parent.AddComponent<RadialProgress>();
        progress.ProgressIndicator = GameWorld.Child(parent, "percent").AddComponent<Text>();
        progress.LoadingBar = GameWorld.Child(parent, "bar").AddComponent<Image>();
        progress.LoadingBar.FillAmount = 0f;
        progress.currentValue = start;
        progress.speed = speed;
        return progress;
    }

    [Fact]
    public void A_progress_bar_at_25_per_second_counts_up_and_shows_Done_after_four_seconds()
    {
        var progress = _world.LoadRoot("scene", () =>
        {
            var root = new GameObject("loading");
            AddProgress(root, start: 0f, speed: 25f);
            return root;
        }, runFirstFrame: false).Require<RadialProgress>();
        var labels = new List<string>();
        double start = _world.Clock;
        // NaN stands for "not full yet", which lets the condition below record only the first
        // frame with a full bar.
        double full = double.NaN;

        double done = _world.RunUntil(() =>
        {
            // The condition doubles as a recorder: each time RunUntil evaluates it, the label of
            // that moment is added, so the last entry is "Done".
            labels.Add(progress.ProgressIndicator.Value);
            if (double.IsNaN(full) && progress.LoadingBar.FillAmount >= 1f) full = _world.Clock - start;
            return progress.ProgressIndicator.Value == "Done";
        }, start);

        // Summing frame times in single precision may land a hair under 100 at 4 s: one frame later then.
        Assert.InRange(full, 4.0 - 1e-5, 4.0 + HeadlessHost.FrameTime + 1e-5);
        // "Done" comes a frame after the bar fills, not with it; AssertAtMark allows one further
        // frame.
        GameWorld.AssertAtMark(full + HeadlessHost.FrameTime, done);
        Assert.Equal("100%", labels[^2]);
        // The final "Done" is dropped because it is no number. A list equal to its sorted self
        // never counts backwards, while repeated values are allowed.
        var counts = labels.Take(labels.Count - 1).Select(l => int.Parse(l.TrimEnd('%'))).ToArray();
        Assert.Equal(counts.Order().ToArray(), counts);
        Assert.Equal(1f, progress.LoadingBar.DrawnFill);
        float settled = progress.currentValue;
        // After "Done" the value must stand still, so 30 more frames leave it exactly as it was.
        _world.Host.Step(30);
        Assert.Equal(settled, progress.currentValue);
    }

    [Theory]
    [InlineData(100f)]
    [InlineData(130f)]
    public void A_progress_bar_starting_at_100_or_more_shows_Done_and_a_full_bar_at_once(float start)
    {
        var progress = _world.LoadRoot("scene", () =>
        {
            var root = new GameObject("loading");
            AddProgress(root, start, speed: 25f);
            return root;
        }).Require<RadialProgress>();

        Assert.Equal("Done", progress.ProgressIndicator.Value);
        // The fill amount keeps the raw ratio, 130 / 100 = 1.3, while the drawn fill is held at 1.
        Assert.Equal(start / 100f, progress.LoadingBar.FillAmount);
        Assert.Equal(1f, progress.LoadingBar.DrawnFill);
        Assert.Equal(start, progress.currentValue);
    }

    /// <summary>
    /// Pressing gives a drag of 2 and letting go gives 0.01, whatever was there before: two presses
    /// do not add up, and letting go at 5 does not bring 5 back.
    /// </summary>
    [Theory]
    [InlineData(0.01f, "start,end", 0.01f)]
    [InlineData(0.01f, "start,start", 2f)]
    [InlineData(5f, "end", 0.01f)]     // a scripted moment's hold is released
    [InlineData(0.3f, "end", 0.01f)]   // let go without pressing first
    public void The_brake_button_sets_only_the_harvester_drag(float initial, string presses, float expected)
    {
        var harvester = new GameObject("hervester");
        var harvesterBody = harvester.AddComponent<Rigidbody>();
        harvesterBody.Drag = initial;
        var tractor = new GameObject("tractor");
        var tractorBody = tractor.AddComponent<Rigidbody>();
        // Differs from each drag the button sets, so a write to the wrong body would show.
        tractorBody.Drag = 0.5f;
        // The button finds the harvester through this static instance, so it has to be in place
        // before the presses below.
        gamemanager.instac = new gamemanager { hervester = harvester, tractor = tractor };
        var brake = _world.LoadRoot("Gameplay", () =>
        {
            var button = new GameObject("handbreak");
            button.AddComponent<tractorbreak>();
            return button;
        }).Require<tractorbreak>();

        foreach (var press in presses.Split(','))
            if (press == "start") brake.breakstart(); else brake.breakend();

        Assert.Equal(expected, harvesterBody.Drag);
        Assert.Equal(0.5f, tractorBody.Drag);
    }
}
