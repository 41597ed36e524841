using System.Globalization;
using System.Numerics;
using Furrow.Runtime.Scenarios;
using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Scenarios.Tests;

/// <summary>
/// Plays each level's ending scenario and checks that every frame from the hand-over to the start of the
/// victory flow is seen through a live chase or cinematic camera, unless a full-screen panel is showing.
/// Without one the renderer holds the last pose, which the player sees as a frozen picture.
/// </summary>
public class CameraCoverageTests
{
    // The loading panel hides the world outright. The waits leave it in view, held at the last pose under a
    // light veil, and say what is happening, so a held picture there reads as a pause, not a freeze. The victory
    // and failure panels only dim it, but once they show the level is over and the world stands behind a modal card.
    private static readonly string[] CoverPanels = ["load0"];
    private static readonly string[] WaitPanels = ["w8panal", "w8panal2", "waitpnl"];
    private static readonly string[] ExemptPanels = [.. CoverPanels, .. WaitPanels, "victorypanal", "failpanal"];

    public static TheoryData<int> Levels => new() { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_frame_from_the_hand_over_to_the_victory_flow_has_a_view(int level)
    {
        var watch = Watch(level, ExemptPanels);
        Assert.True(watch.Gap == null, $"level {level}: no camera at {watch.Gap}");
    }

    [Fact]
    public void A_frame_with_neither_a_camera_nor_a_cover_is_reported_with_its_time_and_panels()
    {
        // Level 1's hitch scene opens behind the wait panel alone; counted as see-through, it leaves a gap.
        var watch = Watch(1, [.. ExemptPanels.Where(p => p != "w8panal")]);
        Assert.Equal("3.017 s (hand-over at 1.017 s): current camera none; showing: ui/w8panal", watch.Gap);
    }

    [Fact]
    public void The_loading_panel_is_opaque_and_the_waits_are_modal_veils_with_a_line_all_filling_the_screen()
    {
        var file = ScenarioFile.Parse("scene: Gameplay\nlevel: 1\nsteps:\n  - at: 0.1\n    expect: {active: [load0]}\n", "covers.yaml");
        var runner = new ScenarioRunner(file);
        var faults = new List<string>();
        bool looked = false;
        runner.FrameEnded += (engine, _) =>
        {
            if (looked) return;
            looked = true;
            foreach (var name in CoverPanels.Concat(WaitPanels))
            {
                var panel = ScenePaths.Resolve(engine.Scenes.Active!, name);
                bool wait = WaitPanels.Contains(name);
                if (!wait && panel.Require<Image>().Color.A != 255) faults.Add($"{panel.Path} lets the world show through");
                if (wait && panel.GetComponent<WaitPanel>() is not { line: not null }) faults.Add($"{panel.Path} has no line saying what happens");
                if (panel.GetComponent<Panel>() is not { Modal: true }) faults.Add($"{panel.Path} does not take the input");
                for (var o = panel; o != null && o.GetComponent<Canvas>() == null; o = o.Parent)
                    if (o.GetComponent<RectTransform>() is { } r && (r.AnchorMin != Vector2.Zero || r.AnchorMax != Vector2.One || r.SizeDelta != Vector2.Zero))
                        faults.Add($"{panel.Path} does not fill the screen ({o.Path} anchors {r.AnchorMin}..{r.AnchorMax}, size {r.SizeDelta})");
            }
        };
        Assert.True(runner.Run().Passed);
        Assert.True(looked);
        Assert.Empty(faults);
    }

    private static CoverageWatch Watch(int level, string[] exemptPanels)
    {
        string name = $"ending-level{level}.yaml";
        var file = ScenarioFile.Load(Path.Combine(ShippedScenarioTests.RepoRoot, "scenarios", name), name);
        var runner = new ScenarioRunner(file);
        var watch = new CoverageWatch(exemptPanels);
        runner.FrameEnded += watch.OnFrame;

        var result = runner.Run();

        Assert.True(result.Passed, string.Join("\n", result.Failures));
        Assert.True(watch.HandOver != null, $"level {level}: neither the chase camera nor a prompt panel came up");
        Assert.True(watch.Gap != null || watch.VictoryFlow != null, $"level {level}: the victory flow never started");
        return watch;
    }

    /// <summary>Follows one run frame by frame and keeps the first frame that shows nothing.</summary>
    private sealed class CoverageWatch(string[] exemptPanels)
    {
        private Scene? _scene;
        private GameObject _chase = null!, _waitPanel = null!, _victoryPanel = null!, _prompts = null!;
        private GameObject[] _panels = [];

        public double? HandOver { get; private set; }
        public double? VictoryFlow { get; private set; }
        public string? Gap { get; private set; }

        public void OnFrame(Engine.Engine engine, double at)
        {
            if (VictoryFlow != null || Gap != null) return;
            var scene = engine.Scenes.Active;
            if (scene == null) return;
            if (scene != _scene) Bind(scene);

            if (HandOver == null)
            {
                if (!_chase.ActiveInHierarchy && !AnyChildShowing(_prompts)) return;
                HandOver = at;
            }
            if (_waitPanel.ActiveInHierarchy || _victoryPanel.ActiveInHierarchy) { VictoryFlow = at; return; }

            foreach (var panel in _panels)
                if (panel.ActiveInHierarchy) return;
            var current = engine.Cameras.Current;
            if (current is ChaseCameraBase or CinematicCamera && current.IsLive) return;
            Gap = $"{at.ToString("0.000", CultureInfo.InvariantCulture)} s (hand-over at {HandOver.Value.ToString("0.000", CultureInfo.InvariantCulture)} s): "
                + $"current camera {(current == null ? "none" : current.GameObject.Path)}; showing: {Showing()}";
        }

        private void Bind(Scene scene)
        {
            _scene = scene;
            _chase = ScenePaths.Resolve(scene, "chasecam");
            _waitPanel = ScenePaths.Resolve(scene, "waitpnl");
            _victoryPanel = ScenePaths.Resolve(scene, "victorypanal");
            _prompts = ScenePaths.Resolve(scene, "controlbtn");
            _panels = Array.ConvertAll(exemptPanels, p => ScenePaths.Resolve(scene, p));
        }

        private static bool AnyChildShowing(GameObject holder)
        {
            for (int i = 0; i < holder.ChildCount; i++)
                if (holder.GetChild(i).ActiveInHierarchy) return true;
            return false;
        }

        /// <summary>The panels on screen, for the report: the prompts and the panels of the UI root.</summary>
        private string Showing()
        {
            var shown = new List<string>();
            AddShowingPanels(_prompts, shown);
            if (_prompts.Parent != null) AddShowingPanels(_prompts.Parent, shown);
            return shown.Count == 0 ? "no panel" : string.Join(", ", shown);
        }

        private static void AddShowingPanels(GameObject holder, List<string> shown)
        {
            for (int i = 0; i < holder.ChildCount; i++)
                if (holder.GetChild(i) is { ActiveInHierarchy: true } child && child.GetComponent<Panel>() != null) shown.Add(child.Path);
        }
    }
}
