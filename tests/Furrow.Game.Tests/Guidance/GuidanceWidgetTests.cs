/*
 * Checks what the player sees of the guidance: the beacon over the target, the arrow on the screen
 * edge, and the speedometer. Scene tests build a GuidanceScene, show or hide Playerbtn, step the
 * host and read the widgets' components, since the widgets only update during a step. The
 * placement and label tests call the static functions directly and need no scene. The last test
 * drives a crowded scene and requires that its frames allocate nothing.
 */
using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Tests.Guidance;

public class GuidanceWidgetTests
{
    /// <summary>
    /// "enter" is the only volume in the scene, so the finder has one possible target and
    /// destroying it leaves none.
    /// </summary>
    private static GuidanceScene WithStop(Vector3 at) => new(s => s.Volume("enter", at));

    [Fact]
    public void The_beacon_stands_over_the_target_and_hides_with_the_driving_controls()
    {
        var s = WithStop(new Vector3(5, 0, 40));
        s.Beacon.Require<ObjectiveBeacon>().Height = 3;
        var renderer = s.Beacon.Require<MeshRenderer>();
        var glow = s.Beacon.GetChild(0);

        s.Host.Step();
        Assert.False(renderer.Enabled);   // the driving controls are hidden
        Assert.False(glow.ActiveSelf);

        s.Playerbtn.SetActive(true);
        s.Host.Step();
        Assert.True(renderer.Enabled);
        Assert.True(glow.ActiveSelf);
        // X and Z come from the volume and Y is its 0 plus the Height of 3. The exact comparison
        // holds because the scene sets Bob to 0.
        Assert.Equal(new Vector3(5, 3, 40), s.Beacon.Transform.Position);

        s.Engine.Destroy(s.Volumes["enter"]);
        s.Host.Step(2);
        Assert.False(renderer.Enabled);   // nothing left to reach
    }

    public static TheoryData<Vector3, bool, float, float> Placements => new()
    {
        // target, shown, x of the arrow (canvas units from the centre), rotation
        { new Vector3(0, 0, 50), false, 0, 0 },      // ahead: on screen
        { new Vector3(-200, 0, 10), true, 570, 0 },  // far to the right (the world's right is −x)
        { new Vector3(200, 0, 10), true, -570, 180 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_arrow_sits_on_the_screen_edge_towards_an_off_screen_target(Vector3 target, bool shown, float x, float rotation)
    {
        // The edge position follows from the canvas size and the margin of 70: 1280 / 2 - 70 = 570
        // units sideways, the x in the rows above.
        var pose = new CameraPose(Vector3.Zero, new Vector3(0, 0, 1), Vector3.UnitY, 55f);
        bool off = ObjectiveArrow.EdgePlacement(pose, target, 1280, 720, 70, out var at, out float angle);
        Assert.Equal(shown, off);
        // For a target on screen only the return value counts; position and angle are left
        // unchecked.
        if (!shown) return;
        Assert.Equal(x, at.X, 1f);
        Assert.InRange(MathF.Abs(at.Y), 0, 10);
        // The sign is dropped because 180 and -180 degrees turn the arrow the same way.
        Assert.Equal(rotation, MathF.Abs(angle), 1f);
    }

    [Fact]
    public void A_target_behind_the_camera_puts_the_arrow_on_the_lower_edge_pointing_down()
    {
        var pose = new CameraPose(Vector3.Zero, new Vector3(0, 0, 1), Vector3.UnitY, 55f);
        Assert.True(ObjectiveArrow.EdgePlacement(pose, new Vector3(0, 0, -30), 1280, 720, 70, out var at, out float angle));
        // Half the canvas height less the margin, 720 / 2 - 70 = 290, negative because y grows
        // upwards from the centre.
        Assert.Equal(-290, at.Y, 1f);
        Assert.Equal(-90, angle, 1f);
    }

    [Fact]
    public void The_arrow_shows_only_while_the_target_is_off_screen_and_the_controls_show()
    {
        var s = WithStop(new Vector3(0, 0, 0));
        var image = s.Arrow.Require<Image>();
        s.Playerbtn.SetActive(true);
        s.Host.Step();
        // The default view looks from behind and above towards the origin: the target is on screen.
        Assert.False(image.Enabled);

        // Moves the target far behind the view. The range below brackets the -290 of the lower
        // edge.
        s.Volumes["enter"].Transform.LocalPosition = new Vector3(0, 0, -200);
        s.Host.Step();
        Assert.True(image.Enabled);
        var rect = s.Arrow.Require<RectTransform>();
        Assert.InRange(rect.AnchoredPosition.Y, -300, -280);

        s.Playerbtn.SetActive(false);
        s.Host.Step();
        Assert.False(image.Enabled);
    }

    /// <summary>
    /// Negative and NaN speeds read 0 and large ones stop at 199 in either unit. 100 km/h is 62.1
    /// mph, so it reads 62.
    /// </summary>
    [Theory]
    [InlineData(0f, "0 km/h")]
    [InlineData(12.4f, "12 km/h")]
    [InlineData(12.6f, "13 km/h")]
    [InlineData(-3f, "0 km/h")]
    [InlineData(float.NaN, "0 km/h")]
    [InlineData(1000f, "199 km/h")]
    [InlineData(100f, "62 mph")]
    [InlineData(16.1f, "10 mph")]
    [InlineData(float.NaN, "0 mph")]
    [InlineData(1000f, "199 mph")]
    public void Speed_labels_round_and_hold_their_range(float kmh, string label)
    {
        // The unit is taken from the expected label's ending, so the rows need no column for it.
        var units = label.EndsWith("mph", StringComparison.Ordinal) ? SpeedUnits.MilesPerHour : SpeedUnits.KilometresPerHour;
        Assert.Equal(label, Speedometer.Label(kmh, units));
        // Asking twice must return the same string instance, not just an equal one; a new string
        // each frame would break the allocation test below.
        Assert.Same(Speedometer.Label(kmh, units), Speedometer.Label(kmh, units));
    }

    [Fact]
    public void The_speedometer_reads_the_active_vehicle_and_hides_with_the_controls()
    {
        var s = WithStop(new Vector3(0, 0, 40));
        var text = s.Speed.Require<Text>();
        s.Host.Step();
        Assert.False(text.Enabled);

        s.Playerbtn.SetActive(true);
        s.Host.Step(30);   // settle on the ground
        s.Tractor.Require<Rigidbody>().Velocity = new Vector3(0, 0, 5);   // 18 km/h
        s.Host.Step();
        Assert.True(text.Enabled);
        // The step after setting the velocity may slow the body a little, so a range up to the
        // full 5 × 3.6 = 18 is accepted.
        Assert.InRange(int.Parse(text.Value.Split(' ')[0]), 16, 18);

        GameSettings.Of(s.Host.Engine).SetUnits(SpeedUnits.MilesPerHour);
        s.Tractor.Require<Rigidbody>().Velocity = new Vector3(0, 0, 5);   // 11 mph
        s.Host.Step();
        Assert.EndsWith(" mph", text.Value);
        Assert.InRange(int.Parse(text.Value.Split(' ')[0]), 10, 11);
    }

    [Fact]
    public void Guidance_allocates_nothing_per_frame_after_warm_up()
    {
        var s = new GuidanceScene(g =>
        {
            g.Volume("checkpoint", new Vector3(0, 0, 300), "checkpoints");
            // Ten crops to a row, 3 m apart: i = 23 gives x = 9 and z = 20 + 2 * 3 = 26. The crops
            // share a name, so each needs its own key or it would replace the last one in Volumes.
            for (int i = 0; i < 50; i++) g.Volume("crop", new Vector3(i % 10 * 3, 0, 20 + i / 10 * 3), "wheatcutting", key: $"crop-{i}");
        });
        s.Playerbtn.SetActive(true);
        var body = s.Tractor.Require<Rigidbody>();
        void Drive(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                body.Velocity = new Vector3(0, 0, i % 7);   // the readout changes label
                s.Host.Step();
            }
        }
        // The warm-up goes through the same seven speeds as the measured run, so labels first
        // needed at those speeds are not counted.
        Drive(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Drive(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty pass: with no objective, the zero above would say little about
        // the finder.
        Assert.True(s.Current.Exists);
    }
}
