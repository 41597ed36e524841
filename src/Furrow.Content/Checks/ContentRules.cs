/*
 * Checks a built scene against the structure its behaviours address by index, name, tag or field,
 * and adds each mismatch to the ErrorList. Check is the entry point: it goes through the recorded
 * objects, then the recorded components, and then runs the level or menu checks according to the
 * scene's name. The tables at the top hold the expectations and the loops only read them, so
 * renumbering a level or holder means changing its table entries too. Messages point at a
 * SourceSpot, which Check looks up from the build record and hands to the level checks as a
 * delegate.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Content;

/// <summary>
/// Checks of a built scene that no single field can make: numbered children in their places, trigger
/// volumes with their colliders, wiring the behaviours rely on, the children the level scene addresses
/// and the states objects must open in.
/// </summary>
internal static partial class ContentRules
{
    /// <summary>Fewest children each level root must have: its highest addressed child + 1.</summary>
    public static readonly IReadOnlyList<int> LevelMinimumChildren = [19, 9, 12, 27, 31, 7, 15, 17, 3, 7];

    /// <summary>Nested children addressed by number, as "level: child.grandchild".</summary>
    public static readonly IReadOnlyList<(int Level, int Child, int Grandchild)> LevelNestedChildren =
        [(1, 4, 0), (2, 2, 0), (5, 6, 0), (5, 6, 1), (5, 6, 2), (5, 6, 3), (5, 6, 4)];

    /// <summary>Numbered children of the controller's holders: field, then child paths as index lists.</summary>
    public static readonly IReadOnlyList<(string Field, int[][] Paths)> HolderChildren =
    [
        ("tractor", [[0], [1], [2], [3], [3, 0], [3, 1]]),
        ("hervester", [[0], [0, 0], [0, 1], [0, 2]]),
        ("trolly", [[0], [0, 0], [0, 1], [0, 2], [0, 3]]),
        ("allsounds", [[0]]),
        ("controlbtn", Enumerable.Range(0, 13).Select(i => new[] { i }).ToArray()),
    ];

    /// <summary>How the controller's objects must open: true = showing, false = hidden.</summary>
    public static readonly IReadOnlyList<(string Field, bool Active)> LevelOpeningStates =
    [
        ("load0", true), ("skip", true),
        ("chasecam", false), ("playerbtn", false), ("hervester", false), ("tractor", false), ("trolly", false),
        ("fillerbar", false), ("w8panal2", false), ("waitpnl", false), ("pausepanal", false),
    ];

    /// <summary>
    /// An object is treated as a trigger volume if its name is here or its tag is in TriggerTags.
    /// Names must match exactly, which is why "enter2" stands beside "enter".
    /// </summary>
    public static readonly IReadOnlyList<string> TriggerNames = ["enter", "enter2", "finish", "attachpoint", "attachpoint2", "attachpoint3", "attachpoint4"];
    private const string FailTag = "fail";

    /// <summary>
    /// The keys of TriggerChildren must also stand here or in TriggerNames, because that table is
    /// read only for objects already recognised as trigger volumes.
    /// </summary>
    public static readonly IReadOnlyList<string> TriggerTags = [FailTag, "checkpoints", "wheatcutting", "wheatcutting2", "wheatcutting3"];

    /// <summary>Behaviours that need another component on their own object, by type name.</summary>
    public static readonly IReadOnlyList<(string Behaviour, Type Needs)> SameObjectNeeds =
        [("MusicPlayer", typeof(AudioSource)), ("AutoTypeText", typeof(Text)), ("ScrollUV", typeof(MeshRenderer))];

    /// <summary>Children a trigger volume's reaction switches, by tag or name: the fewest it must have.</summary>
    public static readonly IReadOnlyList<(string TagOrName, int Children)> TriggerChildren =
        [("checkpoints", 3), ("finish", 2), ("wheatcutting", 2), ("wheatcutting2", 1), ("wheatcutting3", 1)];

    /// <summary>Components the level flows enable on numbered children: level, child path, component.</summary>
    public static readonly IReadOnlyList<(int Level, int[] Path, Type Needs)> LevelChildComponents =
    [
        (0, [1], typeof(PathMover)), (0, [1], typeof(AnimationController)), (0, [2], typeof(AnimationController)),
        (1, [2], typeof(AnimationController)),
        (5, [6, 0], typeof(AnimationController)), (5, [6, 1], typeof(AnimationController)), (5, [6, 2], typeof(AnimationController)),
        (5, [6, 3], typeof(AnimationController)), (5, [6, 4], typeof(AnimationController)),
    ];

    /// <summary>Components the level flows require on the controller's objects: field, child path, component.</summary>
    public static readonly IReadOnlyList<(string Field, int[] Path, Type Needs)> HolderComponents =
    [
        ("chasecam", [], typeof(ChaseCameraBase)), ("tractor", [], typeof(Rigidbody)), ("hervester", [], typeof(Rigidbody)),
        ("hervester", [0, 0], typeof(AnimationController)),
    ];

    /// <summary>
    /// Shared across calls so that the nullability data it has already read by reflection can be
    /// reused.
    /// </summary>
    private static readonly NullabilityInfoContext Nullability = new();

    /// <summary>
    /// Exactly two digits and a hyphen at the start: "07-gate" yields 07, while "7-gate" and
    /// "107-gate" do not match and so claim no place.
    /// </summary>
    [GeneratedRegex(@"^(\d\d)-")]
    private static partial Regex NumberedName();

    public static void Check(string sceneName, Scene scene, BuildRecord record, ErrorList errors)
    {
        // Keyed by identity, so two objects that look alike keep their own spots. It is filled
        // before any check runs, because the level checks look up objects far from the loop that
        // recorded them.
        var spots = new Dictionary<GameObject, SourceSpot>(ReferenceEqualityComparer.Instance);
        foreach (var (o, t) in record.Objects) spots[o] = t.Where;
        // An object absent from the record still gets a placeholder spot, so its error is reported
        // rather than lost to a failed lookup.
        SourceSpot Spot(GameObject o) => spots.TryGetValue(o, out var s) ? s : new SourceSpot("?", 1, 1);

        foreach (var (o, t) in record.Objects)
        {
            // Objects without a parent are left out, as they have no sibling index to compare
            // with.
            var m = NumberedName().Match(o.Name);
            if (m.Success && o.Parent != null)
            {
                // Both numbers count from zero: "03-gate" as the fifth child gives want 3 and at
                // 4, an error. Inserting a sibling in front shifts the numbered ones behind it,
                // and each of them is then reported.
                int want = int.Parse(m.Groups[1].Value), at = IndexInParent(o);
                if (want != at) errors.Add(t.Where, $"'{o.Name}' is child {at} of '{o.Parent.Name}', but its name says {want}");
            }
            if (TriggerNames.Contains(o.Name) || TriggerTags.Contains(o.Tag))
            {
                // The negated pattern below also matches null, so a missing collider and one that
                // is not a trigger give the same error.
                var box = o.GetComponent<BoxCollider>();
                if (box is not { IsTrigger: true })
                    errors.Add(t.Where, $"trigger volume '{o.Name}' (tag '{o.Tag}') needs a BoxCollider with IsTrigger: true");
                // Tag and name are both compared with each key, so an object tagged "checkpoints"
                // and named "finish" is held to both entries, 3 and 2 children.
                foreach (var (key, children) in TriggerChildren)
                    if ((o.Tag == key || o.Name == key) && o.ChildCount < children)
                        errors.Add(t.Where, $"trigger volume '{o.Name}' (tag '{o.Tag}') needs {children} children, it has {o.ChildCount}");
            }
            // The failure panel says what went wrong in the volume's own words.
            if (o.Tag == FailTag && o.GetComponent<FailReason>() == null)
                errors.Add(t.Where, $"failure volume '{o.Name}' needs a FailReason with the words the failure panel shows");
        }

        foreach (var (c, t) in record.Components)
        {
            foreach (var (name, needs) in SameObjectNeeds)
                if (c.GetType().Name == name && c.GameObject.GetComponent(needs) == null)
                    errors.Add(t.Where, $"{name} needs a {needs.Name} on the same object");
            // Components from the engine's own assembly are skipped; only behaviours defined
            // elsewhere have their fields examined.
            if (c.GetType().Assembly != typeof(Component).Assembly) CheckWiring(c, t, errors);
            if (c is FailReason reason)
            {
                // The reverse of the object pass, which demands a FailReason on each failure
                // volume. The text is judged only when the tag is right, so a misplaced reason
                // gives one error, not two.
                if (c.GameObject.Tag != FailTag)
                    errors.Add(t.Where, $"FailReason on '{c.GameObject.Name}', which is not a failure volume (tag '{FailTag}')");
                else if (string.IsNullOrWhiteSpace(reason.reason))
                    errors.Add(t.Where, $"FailReason of failure volume '{c.GameObject.Name}' has no reason");
            }
        }

        if (sceneName == GameState.LevelScene) CheckLevelScene(scene, record, errors, Spot);
        if (sceneName == GameState.MenuScene) CheckMenuScene(record, errors);
    }

    /// <summary>Reference fields a behaviour declares non-nullable must be wired.</summary>
    private static void CheckWiring(Component c, ComponentTemplate t, ErrorList errors)
    {
        foreach (var f in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // Value types cannot be null, and a string is text rather than a reference to wire.
            if (f.FieldType.IsValueType || f.FieldType == typeof(string)) continue;
            // A setter in the template is enough to pass, even if the field is still null at this
            // moment.
            if (f.GetValue(c) != null || t.Setters.Exists(s => s.Member == f)) continue;
            // Relies on nullable annotations: an unset "Text label" is reported, "Text? label" is
            // not, and a field compiled without annotations reads as Unknown and passes.
            if (Nullability.Create(f).WriteState != NullabilityState.NotNull) continue;
            errors.Add(t.Where, $"{c.GetType().Name}.{f.Name} is not set");
        }
    }

    private static void CheckLevelScene(Scene scene, BuildRecord record, ErrorList errors, Func<GameObject, SourceSpot> spot)
    {
        var controllers = record.Components.Where(x => x.Component is gamemanager).ToList();
        // The remaining checks all read from the one controller, so with none or several they are
        // dropped. The error names a fixed place because there may be no template to point at.
        if (controllers.Count != 1)
        {
            errors.Add(new SourceSpot("gameplay.yaml", 1, 1), $"the level scene needs exactly one gamemanager, it has {controllers.Count}");
            return;
        }
        var (gm, gmTemplate) = ((gamemanager)controllers[0].Component, controllers[0].Template);
        foreach (var (field, arr) in new[] { ("levels", gm.levels), ("startposition", gm.startposition), ("startpostrolly", gm.startpostrolly) })
            if (arr.Length < GameState.LevelCount)
                errors.Add(gmTemplate.Where, $"gamemanager.{field} has {arr.Length} entries, the game has {GameState.LevelCount} levels");

        // The smaller bound keeps the loop inside a levels array that is too short, which has just
        // been reported.
        for (int level = 0; level < Math.Min(gm.levels.Length, GameState.LevelCount); level++)
        {
            var root = gm.levels[level];
            if (root == null) continue;
            if (root.ActiveSelf) errors.Add(spot(root), $"level root '{root.Name}' must start inactive");
            int min = LevelMinimumChildren[level];
            if (root.ChildCount < min)
                errors.Add(spot(root), $"level root '{root.Name}' (level {level}) needs at least {min} children, it has {root.ChildCount}");
            // Appended scenery must not stand in for an addressed child: each of them shows its number.
            for (int k = 0; k < Math.Min(min, root.ChildCount); k++)
                if (!root.Children[k].Name.StartsWith($"{k:00}-", StringComparison.Ordinal))
                    errors.Add(spot(root.Children[k]), $"level root '{root.Name}' addresses child {k} by number, but child {k} is '{root.Children[k].Name}'");
            // With four children under child 6 of level 5, only the entry for grandchild 4 fails
            // (4 <= 4). If child 6 itself is missing the entry is passed over, since the minimum
            // of 7 has already caught that.
            foreach (var (l, child, grandchild) in LevelNestedChildren)
                if (l == level && root.ChildCount > child && root.Children[child].ChildCount <= grandchild)
                    errors.Add(spot(root.Children[child]), $"'{root.Children[child].Name}' of level {level} needs a child {grandchild}");
        }

        foreach (var (field, paths) in HolderChildren)
        {
            // The field is found by name, and one that is missing, null or not a GameObject is
            // skipped without an error here.
            if (typeof(gamemanager).GetField(field)?.GetValue(gm) is not GameObject holder) continue;
            foreach (var path in paths)
                if (Descend(holder, path) == null) errors.Add(spot(holder), $"'{holder.Name}' needs a child {string.Join('.', path)}");
        }

        // A path that leads nowhere is skipped, because the child counts above report the gap;
        // only an existing child without its component is an error.
        foreach (var (level, path, needs) in LevelChildComponents)
            if (level < gm.levels.Length && gm.levels[level] is { } root && Descend(root, path) is { } child && child.GetComponent(needs) == null)
                errors.Add(spot(child), $"'{child.Name}' (level {level} child {string.Join('.', path)}) needs a {needs.Name}");
        // An empty path makes Descend return the holder itself, so "chasecam" must carry its
        // component directly.
        foreach (var (field, path, needs) in HolderComponents)
            if (typeof(gamemanager).GetField(field)?.GetValue(gm) is GameObject holder && Descend(holder, path) is { } part && part.GetComponent(needs) == null)
                errors.Add(spot(part), $"'{part.Name}' ({field}{(path.Length > 0 ? " child " + string.Join('.', path) : "")}) needs a {needs.Name}");

        foreach (var (field, active) in LevelOpeningStates)
            if (typeof(gamemanager).GetField(field)?.GetValue(gm) is GameObject o && o.ActiveSelf != active)
                errors.Add(spot(o), $"'{o.Name}' must start {(active ? "active" : "inactive")}");
        // Only the direct children are tested, not the state of the holder or anything deeper.
        if (gm.controlbtn is { } prompts)
            foreach (var p in prompts.Children)
                if (p.ActiveSelf) errors.Add(spot(p), $"prompt panel '{p.Name}' must start inactive");
    }

    private static void CheckMenuScene(BuildRecord record, ErrorList errors)
    {
        foreach (var (c, t) in record.Components)
        {
            if (c.GetType().Name != "Mainmanue") continue;
            // One entry fewer than there are levels is enough: with 10 levels, an array of 9
            // passes and 8 is reported.
            foreach (var field in new[] { "locklevels", "leveltext" })
                if (c.GetType().GetField(field)?.GetValue(c) is GameObject[] arr && arr.Length < GameState.LevelCount - 1)
                    errors.Add(t.Where, $"Mainmanue.{field} has {arr.Length} entries, the level list has {GameState.LevelCount - 1} locked levels");
        }
    }

    /// <summary>
    /// Follows zero-based child indexes down from root: [3, 1] is the second child of the fourth
    /// child. An empty path gives root.
    /// </summary>
    private static GameObject? Descend(GameObject root, int[] path)
    {
        GameObject? node = root;
        // Once a step is missing, node stays null through the remaining steps, so the caller gets
        // null instead of an index error.
        foreach (var i in path) node = node != null && node.ChildCount > i ? node.Children[i] : null;
        return node;
    }

    /// <summary>
    /// The caller must have checked that the object has a parent. The result is -1 if the parent
    /// does not list it.
    /// </summary>
    private static int IndexInParent(GameObject o)
    {
        var siblings = o.Parent!.Children;
        for (int i = 0; i < siblings.Count; i++) if (siblings[i] == o) return i;
        return -1;
    }
}
