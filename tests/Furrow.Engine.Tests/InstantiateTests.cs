/*
 * Checks what Engine.Instantiate does with the state of the components it copies. References
 * inside the copied subtree must lead to the copy's own objects, references to outside objects
 * stay, containers are made anew, and mutable state that cannot be shared is refused with an
 * error. Build makes a prefab with one reference of each kind, Copy instantiates it, and Read and
 * NameFrom turn what a copy points at into names that a theory can compare. Two further tests run
 * a copied button and a copied animation to see that original and copy act apart.
 */
using System.Numerics;

namespace Furrow.Engine.Tests;

public class InstantiateTests
{
    /// <summary>Wiring of every kind a copy has to take over.</summary>
    private sealed class Wiring : Behaviour
    {
        /// <summary>
        /// Each field holds references in a different shape, since a copy has to find and redirect
        /// them in single fields, arrays, lists and tuples inside lists alike.
        /// </summary>
        public GameObject? Field;
        public GameObject? Outside;
        public GameObject[] Array = [];
        public List<GameObject> List = new();
        public List<(GameObject Obj, int Order)> Tuples = new();
        /// <summary>
        /// Tells whose Ping was called: a copied button that still pointed at the prefab would
        /// raise the prefab's count.
        /// </summary>
        public int Pings;

        public void Ping() => Pings++;
    }

    /// <summary>
    /// An object "outside" and a prefab holding children a and b: the prefab's wiring points at both children
    /// and at the outside object, and b's button hides a, pings the prefab's wiring and hides the outside object.
    /// </summary>
    private static (TestWorld World, GameObject Prefab, GameObject Outside) Build()
    {
        var outside = new GameObject("outside");
        var prefab = new GameObject("prefab");
        var a = new GameObject("a");
        var b = new GameObject("b");
        prefab.AddChild(a);
        prefab.AddChild(b);
        var wiring = prefab.AddComponent(new Wiring
        {
            Field = a,
            Outside = outside,
            Array = [a, b, outside],
            List = [b, outside],
            Tuples = [(a, 1), (outside, 2)],
        });
        var button = b.AddComponent(new Button());
        button.OnClick.Add(new SetActiveAction(a, false));
        // The method is given by name and the target is a component, so the copy must redirect
        // this to its own Wiring and not only to a game object.
        button.OnClick.Add(new CallAction(wiring, nameof(Wiring.Ping)));
        button.OnClick.Add(new SetActiveAction(outside, false));
        // The outside object is a root beside the prefab, so it is not part of what gets copied.
        return (new TestWorld(outside, prefab), prefab, outside);
    }

    private static GameObject Copy(TestWorld world, GameObject original) =>
        world.Engine.Instantiate(original, new Vector3(5, 0, 0), Quaternion.Identity);

    /// <summary>The container (null for a single field) and the objects one kind of wiring reaches.</summary>
    private static (object? Container, List<GameObject?> Reached) Read(GameObject root, string kind)
    {
        var w = root.Require<Wiring>();
        var clicks = root.Find("b")!.Require<Button>().OnClick;
        return kind switch
        {
            "field" => (null, [w.Field]),
            "outside" => (null, [w.Outside]),
            "array" => (w.Array, [.. w.Array]),
            "list" => (w.List, [.. w.List]),
            "list of tuples" => (w.Tuples, w.Tuples.ConvertAll(t => (GameObject?)t.Obj)),
            "actions" => (clicks, clicks.ConvertAll(c => (GameObject?)(c is CallAction call ? call.Target.GameObject : ((SetActiveAction)c).Target))),
            _ => throw new ArgumentException(kind),
        };
    }

    /// <summary>A reached object by name when it is in this root's subtree or is the outside object.</summary>
    private static string NameFrom(GameObject root, GameObject outside, GameObject? obj)
    {
        if (obj == null) return "null";
        if (obj == outside) return "outside";
        // Walks up the parents until it meets the root; an object of another copy reaches the top
        // without meeting it. The root itself counts as inside, which gives "prefab" for the Ping
        // action.
        for (var o = obj; o != null; o = o.Parent)
            if (o == root) return obj.Name;
        // Names are equal across copies, so this text is what makes a reference into the wrong
        // copy fail the comparison.
        return $"{obj.Name} of another copy";
    }

    [Theory]
    [InlineData("field", 1, "a")]
    [InlineData("array", 1, "a b outside")]
    [InlineData("list", 1, "b outside")]
    [InlineData("list of tuples", 1, "a outside")]
    [InlineData("actions", 1, "a prefab outside")]
    [InlineData("outside", 1, "outside")]
    // A copy of a copy: its own wiring again, and the first copy's left as it was.
    [InlineData("field", 2, "a")]
    [InlineData("array", 2, "a b outside")]
    [InlineData("list", 2, "b outside")]
    [InlineData("actions", 2, "a prefab outside")]
    public void Each_copy_points_into_its_own_subtree_with_its_own_containers_and_keeps_outside_references(string kind, int depth, string expected)
    {
        var (world, prefab, outside) = Build();
        var generations = new List<GameObject> { prefab };
        // Each copy is made from the one before: depth 2 gives the prefab, its copy and a copy of
        // that copy.
        for (int i = 0; i < depth; i++) generations.Add(Copy(world, generations[^1]));

        // Compares by identity, because two separate containers may hold equal contents.
        var containers = new HashSet<object>(ReferenceEqualityComparer.Instance);
        // Runs after all copies are made and starts with the prefab, so a copy that disturbed its
        // source's wiring is caught as well.
        foreach (var root in generations)
        {
            var (container, reached) = Read(root, kind);
            Assert.Equal(expected, string.Join(" ", reached.ConvertAll(o => NameFrom(root, outside, o))));
            if (container != null) Assert.True(containers.Add(container), $"the {kind} of copy {generations.IndexOf(root)} is an earlier one's");
        }
    }

    [Fact]
    public void A_copied_button_acts_on_the_copy_and_leaves_the_original_alone()
    {
        var (world, prefab, outside) = Build();
        // Copying twice shows that the button's actions are redirected again the second time and
        // do not stay with the first copy.
        var copy = Copy(world, Copy(world, prefab));

        copy.Find("b")!.Require<Button>().Click();

        Assert.Equal(0, world.Engine.Log.FailureCount);
        // One click runs all three actions: the ping and the hiding of a land on the copy.
        Assert.Equal((1, false), (copy.Require<Wiring>().Pings, copy.Find("a")!.ActiveSelf));
        Assert.Equal((0, true), (prefab.Require<Wiring>().Pings, prefab.Find("a")!.ActiveSelf));
        // The outside object is shared by the prefab and its copies, so the copy's button hides
        // the one there is.
        Assert.False(outside.ActiveSelf);
    }

    [Fact]
    public void A_copy_of_a_playing_animation_animates_its_own_objects_and_the_original_keeps_animating_its_own()
    {
        var clip = new AnimationClip { Length = 2 };
        // The track finds its object by the name "arm" and moves it 10 units in x over 2 seconds.
        clip.Tracks.Add(new AnimationTrack { Target = "arm", Poses = [new(0, Vector3.Zero, Vector3.Zero), new(2, new Vector3(10, 0, 0), Vector3.Zero)] });
        var rig = new GameObject("rig");
        var arm = new GameObject("arm");
        rig.AddChild(arm);
        rig.AddComponent(new AnimationController { Clip = clip });
        var world = new TestWorld(rig);
        // Lets the animation get under way first, so that the copy is taken from a controller that
        // is already playing.
        world.Step(10);
        float before = arm.Transform.LocalPosition.X;

        var copy = Copy(world, rig);
        world.Step(30);

        // 30 more frames of 1/60 s are half a second, about 2.5 units at an even pace, and the
        // total of 40 frames stays well inside the 2-second clip.
        Assert.True(arm.Transform.LocalPosition.X > before + 1, $"the original's arm stopped at {arm.Transform.LocalPosition.X}");
        Assert.True(copy.Find("arm")!.Transform.LocalPosition.X > 1);
        // The clip is an asset that both controllers may share; only the objects it moves differ.
        Assert.Same(clip, copy.Require<AnimationController>().Clip);
    }

    /// <summary>
    /// A plain mutable object: sharing one between two components would let either change the
    /// other's count.
    /// </summary>
    private sealed class Tally
    {
        public int Count;
    }

    /// <summary>One field per kind of state a component might hold besides its wiring.</summary>
    private sealed class Holder : Behaviour
    {
        public Dictionary<string, int>? Lookup;
        public Tally? State;
        public Action? Callback;
        public AnimationClip? Clip;
        public string? Label;
        public Tally? Handle;

        public void Ping() { if (State != null) State.Count++; }
        public static void Noop() { }

        protected override void ResetAfterClone()
        {
            base.ResetAfterClone();
            // Dropping the handle is what makes the copy acceptable: a Tally left in the field
            // would be refused, as the one in State is.
            Handle = null;
        }
    }

    [Theory]
    [InlineData("dictionary", "Holder.Lookup holds a Dictionary<String, Int32>")]
    [InlineData("mutable object", "Holder.State holds a Tally")]
    [InlineData("callback bound to the component", "Holder.Callback holds a Action")]
    [InlineData("callback to a static method", null)]
    [InlineData("lambda capturing nothing", null)]
    [InlineData("asset", null)]
    [InlineData("string", null)]
    [InlineData("handle the component resets", null)]
    public void Copies_share_what_never_changes_per_object_and_refuse_other_mutable_state(string held, string? refusal)
    {
        var obj = new GameObject("holder");
        var holder = obj.AddComponent(new Holder());
        var world = new TestWorld(obj);
        // The value a copy is expected to share with the original; null means that none of the
        // copy's fields may be set.
        object shared;
        switch (held)
        {
            case "dictionary": shared = holder.Lookup = new() { ["a"] = 1 }; break;
            case "mutable object": shared = holder.State = new Tally(); break;
            // The delegate is bound to this holder, so a copy that shared it would count pings on
            // the original.
            case "callback bound to the component": shared = holder.Callback = holder.Ping; break;
            case "callback to a static method": shared = holder.Callback = Holder.Noop; break;
            // With nothing captured there is no object behind the callback that a copy could
            // affect by mistake.
            case "lambda capturing nothing": shared = holder.Callback = () => { }; break;
            case "asset": shared = holder.Clip = new AnimationClip(); break;
            case "string": shared = holder.Label = "label"; break;
            // Null marks the case where the copy must come out empty, as its handle is cleared.
            case "handle the component resets": holder.Handle = new Tally(); shared = null!; break;
            default: throw new ArgumentException(held);
        }

        if (refusal != null)
        {
            var e = Assert.Throws<InvalidOperationException>(() => Copy(world, obj));
            // The message has to name both the object and the field with its type, so that the
            // culprit can be found.
            Assert.Contains("'holder'", e.Message);
            Assert.Contains(refusal, e.Message);
            // A refused copy must leave no half-made root in the scene; only the original holder
            // is there.
            Assert.Single(world.Engine.Scenes.Active!.Roots);
            return;
        }
        var copy = Copy(world, obj).Require<Holder>();
        object?[] fields = [copy.Lookup, copy.State, copy.Callback, copy.Clip, copy.Label, copy.Handle];
        // Just one field was filled on the original, so a second one set on the copy would be a
        // stray value.
        Assert.Equal(shared == null ? 0 : 1, Array.FindAll(fields, f => f != null).Length);
        if (shared != null) Assert.Contains(shared, fields);
    }
}
