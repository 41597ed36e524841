/*
 * Runs whole scenarios through ScenarioRunner and ScenarioCommand. The YAML files in the
 * repository's scenarios folder must pass, while small inline scenarios fail on purpose to pin the
 * wording and position of failures. Further tests compare the traces of two runs and check the
 * command's exit codes. RepoRoot finds the repository from the test binaries, and Files turns the
 * folder into test rows.
 */
using Furrow.Runtime.Scenarios;

namespace Furrow.Scenarios.Tests;

public class ShippedScenarioTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries until a parent holds Furrow.sln, so it does not
    /// depend on the working directory or the build configuration.
    /// </summary>
    public static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Furrow.sln"))) return dir.FullName;
            throw new DirectoryNotFoundException("the repository root (Furrow.sln) is not above the test folder");
        }
    }

    /// <summary>
    /// A new .yaml file directly in the folder becomes a test row without a code change. Rows carry
    /// bare names in ordinal order, so they read the same on different machines and cultures.
    /// </summary>
    public static TheoryData<string> Files
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var f in Directory.GetFiles(Path.Combine(RepoRoot, "scenarios"), "*.yaml").Order(StringComparer.Ordinal))
                data.Add(Path.GetFileName(f));
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_shipped_scenario_passes(string name)
    {
        var file = ScenarioFile.Load(Path.Combine(RepoRoot, "scenarios", name), name);
        var result = new ScenarioRunner(file).Run();
        // Joins the failures into the assertion message, so a broken scenario shows what went
        // wrong without a debugger.
        Assert.True(result.Passed, string.Join("\n", result.Failures));
    }

    [Fact]
    public void A_wrong_expectation_fails_naming_time_path_expected_and_found()
    {
        var file = ScenarioFile.Parse("""
            scene: Gameplay
            level: 1
            steps:
              - at: 15.5
                expect: {inactive: [chasecam], camera: {distance: 21}, text: {controlbtn/02/card/title: "Nope"}}
            """, "wrong.yaml");
        var failures = new ScenarioRunner(file).Run().Failures;
        Assert.Equal(3, failures.Count);
        Assert.Equal("wrong.yaml:5:14: at 15.500 s: chasecam: expected inactive, found active", failures[0]);
        Assert.Equal("wrong.yaml:5:45: at 15.500 s: expected distance 21, found 16", failures[1]);
        // The short path 02 is resolved to 02-trolley-fetch, and the message gives both forms. The
        // found text is left open, so rewording the card does not break the test.
        Assert.StartsWith("wrong.yaml:5:67: at 15.500 s: controlbtn/02/card/title (ui/controlbtn/02-trolley-fetch/card/title): expected \"Nope\", found \"", failures[2]);
    }

    [Fact]
    public void A_press_on_a_hidden_or_covered_button_is_refused()
    {
        var file = ScenarioFile.Parse("""
            scene: Gameplay
            level: 1
            steps:
              - at: 1
                press: controlbtn/02/card/ok
              - at: 16
                press: ui/hud/pause
            """, "refused.yaml");
        var failures = new ScenarioRunner(file).Run().Failures;
        // A refused press does not end the run: the card is not yet showing at 1 s, and at 16 s it
        // is showing and covers the pause button.
        Assert.Equal(2, failures.Count);
        Assert.Contains("cannot press 'ui/controlbtn/02-trolley-fetch/card/ok': it is not showing", failures[0]);
        Assert.Contains("cannot press 'ui/hud/pause': 'ui/controlbtn/02-trolley-fetch' covers it", failures[1]);
    }

    [Fact]
    public void Two_runs_of_a_scenario_give_the_same_trace_byte_for_byte()
    {
        var file = ScenarioFile.Load(Path.Combine(RepoRoot, "scenarios", "harvest-level0.yaml"), "harvest-level0.yaml");
        // Each call makes a new runner and trace but shares the parsed file, so a run that altered
        // the file would show up as a difference too.
        string Run()
        {
            var trace = new StringWriter();
            Assert.True(new ScenarioRunner(file).Run(trace).Passed);
            return trace.ToString();
        }
        string first = Run(), second = Run();
        // Without this, two empty or cut-off traces would count as equal.
        Assert.True(first.Length > 10_000, "the trace should hold the whole run");
        Assert.Equal(first, second);
    }

    [Fact]
    public void The_command_exits_0_when_all_pass_1_on_a_failure_and_2_on_a_malformed_file()
    {
        string dir = Directory.CreateTempSubdirectory("furrow-scenarios").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "ok.yaml"), "scene: Gameplay\nlevel: 7\nsteps:\n  - at: 1\n    expect: {active: [tractor]}\n");
            // The same scene as ok.yaml with the opposite expectation, so one fact about the
            // tractor gives both the pass and the failure. The third file already breaks at
            // parsing, on "at: x".
            File.WriteAllText(Path.Combine(dir, "bad.yaml"), "scene: Gameplay\nlevel: 7\nsteps:\n  - at: 1\n    expect: {inactive: [tractor]}\n");
            File.WriteAllText(Path.Combine(dir, "broken.yaml"), "scene: Gameplay\nsteps:\n  - at: x\n    press: skip\n");
            int Run(params string[] names)
            {
                var output = new StringWriter();
                return ScenarioCommand.Run(names.Select(n => new FileInfo(Path.Combine(dir, n))).ToArray(), null, output);
            }
            Assert.Equal(0, Run("ok.yaml"));
            Assert.Equal(1, Run("ok.yaml", "bad.yaml"));
            // One malformed file decides the exit code even though the other file is good.
            Assert.Equal(2, Run("ok.yaml", "broken.yaml"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
