/*
 * These tests check when a moving object hears trigger volumes. Each one places volumes in a
 * TestWorld, starts it, moves a box-shaped mover by setting its position, and compares the names
 * its TriggerRecorder collected. xUnit builds a new instance per test case, so the world, mover
 * and recorded names are never shared between cases. Entered only grows within a test, so later
 * assertions include the earlier entries.
 */
using System.Numerics;
using Furrow.Engine;

namespace Furrow.Vehicles.Tests;

public class TriggerTests
{
    private readonly TestWorld _world = new();
    private readonly GameObject _mover;
    private readonly TriggerRecorder _heard;

    /// <summary>
    /// Parks the mover at x = -50, outside the volumes these tests place, so starting the world
    /// records nothing.
    /// </summary>
    public TriggerTests()
    {
        _mover = _world.Add(new GameObject("mover"));
        _mover.Transform.LocalPosition = new Vector3(-50, 5, 0);
        _mover.AddComponent<Rigidbody>().IsKinematic = true;
        _mover.AddComponent<BoxCollider>();
        _heard = _mover.AddComponent<TriggerRecorder>();
    }

    /// <summary>
    /// Builds a trigger box centred on the given position, which is relative to the parent when one
    /// is passed. Size is the full extent: 2 wide at x = 0 spans -1 to 1.
    /// </summary>
    private GameObject Volume(string name, Vector3 at, Vector3 size, float yawDegrees = 0, GameObject? parent = null)
    {
        var v = new GameObject(name);
        if (parent != null) parent.AddChild(v); else _world.Add(v);
        v.Transform.LocalPosition = at;
        v.Transform.LocalEulerAngles = new Vector3(0, yawDegrees, 0);
        var box = v.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return v;
    }

    /// <summary>
    /// Sets the position directly, then steps the host so that the overlap is noticed. Height 5
    /// matches the centre height of the volumes, leaving x and z to decide the outcome.
    /// </summary>
    private void MoveTo(float x, float z = 0)
    {
        _mover.Transform.Position = new Vector3(x, 5, z);
        _world.Host.Step(3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Enter_fires_once_per_overlap_and_again_after_leaving(bool kinematic)
    {
        var volume = Volume("A", new Vector3(0, 5, 0), new Vector3(2, 4, 2));
        var volumeHeard = volume.AddComponent<TriggerRecorder>();
        _world.Start(0);
        _mover.Require<Rigidbody>().IsKinematic = kinematic;

        MoveTo(0);
        // Moves of 0.3 either way keep the mover's centre inside the volume's -1 to 1 span, so the
        // pair continues and no second entry is expected.
        MoveTo(0.3f);
        MoveTo(-0.3f);
        Assert.Equal(new[] { "A" }, _heard.Entered);

        MoveTo(10);
        MoveTo(0.5f);
        Assert.Equal(new[] { "A", "A" }, _heard.Entered);
        // The volume carries a recorder too, and it must stay empty: here only the mover is told.
        Assert.Empty(volumeHeard.Entered);
    }

    [Fact]
    public void Disabled_or_inactive_volumes_are_silent_and_disabling_ends_the_pair()
    {
        var disabled = Volume("disabled", new Vector3(0, 5, 0), new Vector3(2, 4, 2));
        disabled.Require<BoxCollider>().Enabled = false;
        var inactive = Volume("inactive", new Vector3(10, 5, 0), new Vector3(2, 4, 2));
        inactive.SetActive(false);
        var parent = _world.Add(new GameObject("parent"));
        Volume("underInactive", new Vector3(20, 5, 0), new Vector3(2, 4, 2), parent: parent);
        parent.SetActive(false);
        _world.Start(0);

        MoveTo(0);
        MoveTo(10);
        MoveTo(20);
        Assert.Empty(_heard.Entered);

        MoveTo(0);
        // The mover is already inside, so enabling the collider must produce an entry without any
        // movement.
        disabled.Require<BoxCollider>().Enabled = true;
        _world.Host.Step(3);
        Assert.Equal(new[] { "disabled" }, _heard.Entered);

        disabled.Require<BoxCollider>().Enabled = false;
        // Stepping while the collider is off lets the pair end; enabling it again then counts as a
        // fresh entry.
        _world.Host.Step(3);
        disabled.Require<BoxCollider>().Enabled = true;
        _world.Host.Step(3);
        Assert.Equal(new[] { "disabled", "disabled" }, _heard.Entered);
    }

    [Fact]
    public void Inactive_mover_is_silent_until_it_is_shown_inside_a_volume()
    {
        Volume("A", new Vector3(0, 5, 0), new Vector3(2, 4, 2));
        _world.Start(0);
        _mover.SetActive(false);
        MoveTo(0);
        Assert.Empty(_heard.Entered);

        _mover.SetActive(true);
        _world.Host.Step(3);
        Assert.Equal(new[] { "A" }, _heard.Entered);
    }

    [Fact]
    public void Reactions_that_disable_destroy_or_hide_are_respected_within_one_dispatch()
    {
        // Two colliders of one object reach volume A at once; its reaction disables it, so it is heard once.
        var second = _mover.AddComponent<BoxCollider>();
        second.Center = new Vector3(0, 0, 0.2f);
        var a = Volume("A", new Vector3(0, 5, 0), new Vector3(2, 4, 2));
        var b = Volume("B", new Vector3(0, 5, 0), new Vector3(2, 4, 2));
        var c = Volume("C", new Vector3(30, 5, 0), new Vector3(2, 4, 2));
        var d = Volume("D", new Vector3(30, 5, 0.2f), new Vector3(2, 4, 2));
        _heard.OnEnter = other =>
        {
            if (other.Name == "A")
            {
                other.Require<BoxCollider>().Enabled = false;
                // B shares A's position, so it is overlapped in the same move, yet must not be
                // heard once A's reaction has destroyed it. This relies on A being reported before
                // B.
                _world.Engine.Destroy(b);
            }
            // Hiding the mover on entering C must also silence D, which overlaps the same spot.
            if (other.Name == "C") _mover.SetActive(false);
        };
        _world.Start(0);

        MoveTo(0);
        Assert.Equal(new[] { "A" }, _heard.Entered);

        MoveTo(30);
        // The list now holds A and C; this checks that C occurs exactly once.
        Assert.Single(_heard.Entered, "C");
        Assert.DoesNotContain("D", _heard.Entered);
        Assert.Equal(0, _world.Engine.Log.FailureCount);
        Assert.True(b.IsDestroyed);
        _ = d;
    }

    /// <summary>
    /// The first and third rows differ only in yaw. Turned 45°, the volume's face lies 1 from its
    /// centre along the diagonal, while (1.5, 1.5) is about 2.12 out, so the boxes stay apart.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> Shapes => new()
    {
        // A 2×2 volume turned 45°: its bounding square reaches (1.41, 1.41), its corner only the axes.
        { "turned, corners apart", 1.5f, 1.5f, 45f, false },
        { "turned, faces touching", 1.6f, 0f, 45f, true },
        { "square, same spot", 1.5f, 1.5f, 0f, true },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Oriented_volumes_are_tested_as_boxes_not_their_bounds(string _, float x, float z, float yaw, bool expected)
    {
        Volume("A", new Vector3(0, 5, 0), new Vector3(2, 4, 2), yaw);
        _world.Start(0);
        MoveTo(x, z);
        Assert.Equal(expected, _heard.Entered.Count == 1);
    }

    [Fact]
    public void Wide_volume_is_found_anywhere_inside_it()
    {
        // Covers 40 to 160 on x and z, so (150, 150) is 50 from the centre on each axis but still
        // 10 inside the edges.
        Volume("fail", new Vector3(100, 5, 100), new Vector3(120, 4, 120));
        _world.Start(0);
        MoveTo(150, 150);
        Assert.Equal(new[] { "fail" }, _heard.Entered);
    }
}
