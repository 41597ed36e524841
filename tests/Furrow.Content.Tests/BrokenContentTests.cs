/*
 * Pins down, word for word, what the loader says about faulty scene files. Each row of Cases goes
 * through the theory, which writes its text as test.yaml beside the Shared files into a temporary
 * ContentFolder, loads it as the only scene and compares the first error with the expected string.
 * The fact after it loads one file holding four mistakes and compares the entire error list. Both
 * rely on WiringProbe, a behaviour in this test assembly, for fields and operations the YAML can
 * misuse.
 */
namespace Furrow.Content.Tests;

public class BrokenContentTests
{
    /// <summary>One file (test.yaml, plus the shared files below) and the exact first problem reported.</summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "unknown object field", """
            objects:
              - name: a
                colour: red
            """, "test.yaml:3:5: unknown field 'colour'" },
        { "unknown component field", """
            objects:
              - name: a
                components:
                  WiringProbe: {target: "@a", sped: 1}
            """, "test.yaml:4:35: unknown field 'sped' of WiringProbe" },
        { "wrong type", """
            objects:
              - name: a
                components:
                  WiringProbe: {target: "@a", count: many}
            """, "test.yaml:4:42: count: expected an integer, got 'many'" },
        { "wrong flag", """
            objects:
              - name: a
                active: maybe
            """, "test.yaml:3:13: active: expected true or false, got 'maybe'" },
        { "wrong vector", """
            objects:
              - name: a
                position: [1, 2]
            """, "test.yaml:3:15: position: expected [x, y, z]" },
        { "unresolved reference", """
            objects:
              - name: a
                components:
                  WiringProbe: {target: "@a/b"}
            """, "test.yaml:4:29: unresolved reference '@a/b'" },
        { "referenced object lacks the component", """
            objects:
              - name: a
                components:
                  WiringProbe: {target: "@a", box: "@a"}
            """, "test.yaml:4:40: reference '@a': 'a' has no BoxCollider" },
        { "reference to the wrong component type", """
            objects:
              - name: a
                components:
                  WiringProbe: {target: "@a", box: "@a#Button"}
            """, "test.yaml:4:40: box: expected a reference to a BoxCollider, got a Button" },
        { "not a reference", """
            objects:
              - name: a
                components:
                  WiringProbe: {target: a}
            """, "test.yaml:4:29: target: expected a reference '@path', got 'a'" },
        { "unknown component type", """
            objects:
              - name: a
                components:
                  Tractorr: {}
            """, "test.yaml:4:7: unknown component type 'Tractorr'" },
        { "unset wiring", """
            objects:
              - name: a
                components:
                  WiringProbe: {count: 1}
            """, "test.yaml:4:7: WiringProbe.target is not set" },
        { "trigger volume without its collider", """
            objects:
              - name: finish
            """, "test.yaml:2:5: trigger volume 'finish' (tag 'Untagged') needs a BoxCollider with IsTrigger: true" },
        { "tagged volume with a solid collider", """
            objects:
              - name: patch
                tag: wheatcutting
                components:
                  BoxCollider: {}
            """, "test.yaml:2:5: trigger volume 'patch' (tag 'wheatcutting') needs a BoxCollider with IsTrigger: true" },
        { "failure volume without a reason", """
            objects:
              - name: ditch
                tag: fail
                components:
                  BoxCollider: {IsTrigger: true}
            """, "test.yaml:2:5: failure volume 'ditch' needs a FailReason with the words the failure panel shows" },
        { "failure volume copied from a prefab without a reason, reported at the copy", """
            objects:
              - name: farm
                children:
                  - prefab: pool
            """, "test.yaml:4:9: failure volume 'pool' needs a FailReason with the words the failure panel shows" },
        { "failure volume with a blank reason", """
            objects:
              - name: ditch
                tag: fail
                components:
                  BoxCollider: {IsTrigger: true}
                  FailReason: {reason: "  "}
            """, "test.yaml:6:7: FailReason of failure volume 'ditch' has no reason" },
        { "reason on a volume that does not fail", """
            objects:
              - name: ditch
                tag: checkpoint
                components:
                  FailReason: {reason: "The tractor went into the ditch."}
            """, "test.yaml:5:7: FailReason on 'ditch', which is not a failure volume (tag 'fail')" },
        { "numbered child out of place", """
            objects:
              - name: holder
                children:
                  - name: 00-first
                  - name: 02-third
            """, "test.yaml:5:9: '02-third' is child 1 of 'holder', but its name says 2" },
        { "bad YAML", """
            objects:
              - name: a
               tag: b
            """, "test.yaml:3:4: bad YAML: While parsing a block collection, did not find expected '-' indicator." },
        { "unknown mesh", """
            objects:
              - name: a
                components:
                  MeshRenderer: {mesh: spaceship}
            """, "test.yaml:4:28: mesh: unknown mesh 'spaceship'" },
        { "unknown texture", """
            objects:
              - name: a
                components:
                  Image: {Texture: marble}
            """, "test.yaml:4:24: Texture: unknown texture 'marble'" },
        { "unknown sound clip", """
            objects:
              - name: a
                components:
                  WiringProbe: {target: "@a", clip: kazoo}
            """, "test.yaml:4:41: clip: unknown sound clip 'kazoo'" },
        { "unknown operation", """
            objects:
              - name: a
                components:
                  WiringProbe: {target: "@a"}
                  Button:
                    onClick: [{call: "@a#WiringProbe.Dance"}]
            """, "test.yaml:6:26: onClick: WiringProbe has no public operation Dance()" },
        { "operation argument of the wrong kind", """
            objects:
              - name: a
                components:
                  WiringProbe: {target: "@a"}
                  Button:
                    onClick: [{call: "@a#WiringProbe.Ping", arg: 3}]
            """, "test.yaml:6:54: onClick: WiringProbe has no public operation Ping taking '3'" },
        { "action of no known kind", """
            objects:
              - name: a
                components:
                  Button:
                    onClick: [{toggle: "@a"}]
            """, "test.yaml:5:20: unknown field 'toggle' of an action" },
        { "missing prefab", """
            objects:
              - prefab: windmill
            """, "test.yaml:2:13: file 'prefabs/windmill.yaml' not found" },
        { "include outside the content folder", """
            objects:
              - include: ../../etc/passwd
            """, "test.yaml:2:14: '../../etc/passwd' must be a path inside the content folder" },
        { "include of itself", """
            objects:
              - include: loop.yaml
            """, "loop.yaml:1:10: 'loop.yaml' includes itself" },
        { "problem inside an included file", """
            objects:
              - include: level.yaml
            """, "level.yaml:2:1: unknown field 'colour'" },
        { "oversized grid", """
            objects:
              - name: field
                grid: {prefab: crop, rows: 1000, columns: 1000}
            """, "test.yaml:3:11: grid of 1000×1000 exceeds 10000 cells" },
        { "object without a name", """
            objects:
              - tag: b
            """, "test.yaml:2:5: an object needs a name" },
    };

    private static readonly Dictionary<string, string> Shared = new()
    {
        ["loop.yaml"] = "include: loop.yaml\n",
        ["level.yaml"] = "name: level0\ncolour: red\n",
        ["prefabs/crop.yaml"] = "name: crop\n",
        ["prefabs/pool.yaml"] = "name: pool\ntag: fail\ncomponents:\n  BoxCollider: {IsTrigger: true}\n",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_file_is_refused_with_the_place_and_the_reason(string what, string file, string expected)
    {
        // Copying first keeps the static Shared dictionary the same for every row; the indexer
        // then adds this row's scene to the copy.
        var files = new Dictionary<string, string>(Shared) { ["test.yaml"] = file };
        using var folder = new ContentFolder(files);
        var result = folder.LoadTestScene();
        // A single problem is enough to withhold the library: a refused load gives no partial
        // result.
        Assert.Null(result.Library);
        // Checked before indexing, so a row that loads without errors fails with its description
        // instead of an out-of-range exception.
        Assert.True(result.Errors.Count > 0, what);
        // ToString gives 'file:line:column: message', so a change of wording or of position fails
        // the row. Problems after the first are not compared; a mistake that causes follow-up
        // errors needs only its first one in the table.
        Assert.Equal(expected, result.Errors[0].ToString());
    }

    /// <summary>
    /// Guards against a loader that stops at its first mistake: the problems lie in two objects,
    /// and the second object's must still be reported after the first object's.
    /// </summary>
    [Fact]
    public void Every_problem_is_reported_at_once_in_file_order()
    {
        // Shared is left out because this scene names no other file.
        using var folder = new ContentFolder(new Dictionary<string, string>
        {
            ["test.yaml"] = """
                objects:
                  - name: a
                    colour: red
                    components:
                      WiringProbe: {target: "@nowhere", count: x}
                  - name: b
                    position: [1]
                """,
        });
        var errors = folder.LoadTestScene().Errors.Select(e => e.ToString()).ToList();
        // The whole list is compared, so a missing, extra or reordered problem fails. The order is
        // not purely by line: unknown fields and badly formed values come first, from top to
        // bottom, and the unresolved reference at 5:29 follows the position at 7:15. The refused
        // reference also brings no second 'WiringProbe.target is not set' entry.
        Assert.Equal(
        [
            "test.yaml:3:5: unknown field 'colour'",
            "test.yaml:5:48: count: expected an integer, got 'x'",
            "test.yaml:7:15: position: expected [x, y, z]",
            "test.yaml:5:29: unresolved reference '@nowhere'",
        ], errors);
    }
}
