/*
 * Runs small scenes written in the test through the content loader and checks the objects that
 * come out. ContentFolder takes the file texts, LoadTestScene yields errors and a library, and
 * calling the library's source builds a scene. WiringProbe is the component whose fields show
 * whether references, assets and plain values were bound. The tests cover field binding, click
 * actions in a running host, independence of repeated builds, and YAML aliases.
 */
using System.Numerics;
using Furrow.Engine;

namespace Furrow.Content.Tests;

public class LoaderTests
{
    /// <summary>
    /// The stubble starts hidden here so that an override in the scene, which turns it on for one
    /// copy, can be told from the prefab's own state.
    /// </summary>
    private const string Crop = """
        name: crop
        tag: wheatcutting
        components:
          BoxCollider: {Size: [3, 2, 3], IsTrigger: true}
        children:
          - name: 00-standing
          - name: 01-stubble
            active: false
        """;

    /// <summary>
    /// The controller stands first yet refers to field and panel further down, so binding has to
    /// cope with targets declared later. A path after "@" leads to an object, and "#" picks a
    /// component on it.
    /// </summary>
    private const string Scene = """
        scene: Test
        objects:
          - name: controller
            components:
              WiringProbe:
                target: "@field/crop-1"
                many: ["@field", "@panel/00-ok"]
                box: "@field/crop-0#BoxCollider"
                clip: victory
                clips: [music-1, music-2]
                speed: 2.5
                count: 3
                flag: true
                label: "Hello"
                offset: [1, 2, 3]
                tint: "#a33"
                method: Radial360
          - name: field
            position: [10, 0, 0]
            grid: {prefab: crop, rows: 1, columns: 2, pitch: 3, name: "crop-{index}"}
          - prefab: crop
            name: lone-crop
            set:
              01-stubble: {active: true}
          - name: panel
            active: false
            children:
              - name: 00-ok
                components:
                  Button:
                    onClick:
                      - call: "@controller#WiringProbe.Ping"
                      - call: "@controller#WiringProbe.Choose"
                        arg: 7
                      - call: "@controller#WiringProbe.Open"
                        arg: "https://example.org/"
                      - hide: "@panel"
          - name: barn
            rotation: [0, 90, 0]
            scale: 2
            components:
              MeshRenderer: {mesh: barn, color: "#a33", static: true}
        """;

    [Fact]
    public void A_sound_scene_builds_with_every_kind_of_field_bound()
    {
        using var folder = new ContentFolder(new Dictionary<string, string> { ["test.yaml"] = Scene, ["prefabs/crop.yaml"] = Crop });
        var result = folder.LoadTestScene();
        // Comes before the library is used, so a broken scene fails with its error list and not on
        // a missing library.
        Assert.Empty(result.Errors);
        var scene = result.Library!.Source("Test")();

        var probe = scene.Find("controller")!.Require<WiringProbe>();
        var field = scene.Find("field")!;
        Assert.Same(field.GetChild(1), probe.target);
        Assert.Equal(["field", "00-ok"], probe.many.Select(o => o.Name));
        Assert.Same(field.GetChild(0).GetComponent<BoxCollider>(), probe.box);
        Assert.Equal("victory", probe.clip!.Name);
        Assert.Equal(["music-1", "music-2"], probe.clips.Select(c => c.Name));
        Assert.Equal((2.5f, 3, true, "Hello"), (probe.speed, probe.count, probe.flag, probe.label));
        Assert.Equal(new Vector3(1, 2, 3), probe.offset);
        // The short colour form doubles each digit: a, 3, 3 becomes aa, 33, 33.
        Assert.Equal(new Rgba(0xaa, 0x33, 0x33), probe.tint);
        Assert.Equal(FillMethod.Radial360, probe.method);

        // Grid stamps sit in a row centred on the grid object, each a full copy of the prefab.
        Assert.Equal(["crop-0", "crop-1"], field.Children.Select(c => c.Name));
        // Two columns at pitch 3 span 3 units, so centring puts them at x = -1.5 and 1.5. The
        // position is local; the field's own x of 10 is not part of it.
        Assert.Equal(new Vector3(-1.5f, 0, 0), field.GetChild(0).Transform.LocalPosition);
        Assert.Equal("wheatcutting", field.GetChild(1).Tag);
        // Still hidden in the grid's copy, while the next line finds it on in lone-crop: the
        // override must not leak into the shared prefab.
        Assert.False(field.GetChild(1).GetChild(1).ActiveSelf);
        Assert.True(scene.Find("lone-crop/01-stubble")!.ActiveSelf);

        var barn = scene.Find("barn")!;
        var renderer = barn.Require<MeshRenderer>();
        Assert.Equal("barn", renderer.Mesh!.Name);
        Assert.True(renderer.Static);
        Assert.Equal(new Rgba(0xaa, 0x33, 0x33), renderer.SharedMaterial.Color);
        Assert.Equal(new Vector3(2), barn.Transform.LocalScale);
        Assert.Equal(90, barn.Transform.LocalEulerAngles.Y, 3);
        Assert.False(scene.Find("panel")!.ActiveSelf);
    }

    [Fact]
    public void Click_actions_run_in_file_order_against_the_built_scene()
    {
        using var folder = new ContentFolder(new Dictionary<string, string> { ["test.yaml"] = Scene, ["prefabs/crop.yaml"] = Crop });
        var library = folder.LoadTestScene().Library!;
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("Test", library.Source("Test"));
        host.Engine.Scenes.LoadNow("Test");
        var scene = host.Engine.Scenes.Active!;
        // The file starts the panel hidden, so it is shown first; otherwise the last check could
        // pass without the hide action having run.
        scene.Find("panel")!.SetActive(true);

        scene.Find("panel/00-ok")!.Require<Button>().Click();

        var probe = scene.Find("controller")!.Require<WiringProbe>();
        // The file sets count to 3, so 4 is a change made by the click; the other two values are
        // the arguments given in the file.
        Assert.Equal((4, 7, "https://example.org/"), (probe.count, probe.lastArg, probe.lastText));
        Assert.False(scene.Find("panel")!.ActiveSelf);
    }

    [Fact]
    public void Each_build_is_a_fresh_scene()
    {
        using var folder = new ContentFolder(new Dictionary<string, string> { ["test.yaml"] = Scene, ["prefabs/crop.yaml"] = Crop });
        var source = folder.LoadTestScene().Library!.Source("Test");
        var a = source(); var b = source();
        Assert.NotSame(a.Find("field/crop-0"), b.Find("field/crop-0"));
        // The array itself must differ as well, or a write to it in one scene would show up in the
        // other.
        Assert.NotSame(a.Find("controller")!.Require<WiringProbe>().many, b.Find("controller")!.Require<WiringProbe>().many);
        // References must lead into their own build: b's probe points at b's crop, not at a's.
        Assert.Same(b.Find("field/crop-1"), b.Find("controller")!.Require<WiringProbe>().target);
    }

    /// <summary>An alias shares its compiled node, yet every use builds a whole copy of its own, references bound in each.</summary>
    [Fact]
    public void An_aliased_object_is_built_afresh_at_each_use()
    {
        using var folder = new ContentFolder(new Dictionary<string, string>
        {
            ["test.yaml"] = """
                objects:
                  - name: herd
                    children:
                      - &cow {name: cow, children: [{name: bell}], components: {WiringProbe: {target: "@./bell", many: ["@./bell"]}}}
                      - &pair {name: pair, children: [*cow, *cow]}
                      - {name: pairs, children: [*pair, *pair, *pair]}
                """,
        });
        var result = folder.LoadTestScene();
        Assert.Empty(result.Errors);
        var scene = result.Library!.Source("Test")();

        // herd; cow and its bell; pair and two cows; pairs and three pairs: 1 + 2 + 5 + 16.
        var all = scene.AllObjects();
        Assert.Equal(24, all.Count);
        var probes = all.Select(o => o.GetComponent<WiringProbe>()).OfType<WiringProbe>().ToList();
        // One probe per cow: 1 directly under herd, 2 in pair and 3 times 2 in pairs make 9.
        Assert.Equal(9, probes.Count);
        Assert.Equal(9, probes.Select(p => p.target).Distinct().Count());
        // "@./bell" is resolved from the object that carries the probe, so each cow must point at
        // its own bell and not at the one under the first cow.
        Assert.All(probes, p => Assert.Same(p.GameObject.GetChild(0), p.target));
        Assert.All(probes, p => Assert.Same(p.target, p.many.Single()));
        Assert.Equal(9, probes.Select(p => p.many).Distinct().Count());
    }
}
