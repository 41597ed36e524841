/*
 * Tests the scenario file parser on bad and good input. Malformed texts go through
 * ScenarioFile.Parse one row at a time and must throw a ScenarioFormatException whose message
 * opens with name, line and column; one well-formed text must come back as typed steps and checks.
 * The texts are strings in memory, so f.yaml is a label that the messages repeat, and no scenario
 * is run.
 */
using Furrow.Runtime.Scenarios;

namespace Furrow.Scenarios.Tests;

public class ScenarioFileTests
{
    /// <summary>
    /// Pairs a text with the opening of its error message. Lines and columns count from 1 and point
    /// at the offending spot: in "level: three" the value follows seven characters, hence 2:8. Two
    /// of the time rows land just past the limit: 3000 + 601 and 3599 + 2 both make 3601, the
    /// second because a drive must also end within the hour.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "steps: []\n", "f.yaml:1:1: missing 'scene'" },
        { "scene: Gameplay\nlevle: 3\n", "f.yaml:2:1: unknown key 'levle'" },
        { "scene: Gameplay\nlevel: three\n", "f.yaml:2:8: expected a whole number" },
        { "scene: Gameplay\nsteps:\n  - press: skip\n", "f.yaml:3:5: a step needs 'at:' or 'after:'" },
        { "scene: Gameplay\nsteps:\n  - at: 1\n", "f.yaml:3:5: a step needs one of press, close, call, drive, place, expect" },
        { "scene: Gameplay\nsteps:\n  - at: 2\n    press: skip\n  - at: 1\n    press: skip\n", "f.yaml:5:5: steps go forward in time" },
        { "scene: Gameplay\nsteps:\n  - at: 1\n    expect: {actve: [skip]}\n", "f.yaml:4:14: unknown expectation 'actve'" },
        { "scene: Gameplay\nsteps:\n  - at: 1\n    drive: {throttle: 2, for: 1}\n", "f.yaml:4:23: expected a value from -1 to 1" },
        { "scene: Gameplay\nsteps:\n  - at: 1\n    drive: {throttle: 1}\n", "f.yaml:4:12: drive needs 'for: seconds'" },
        { "scene: Gameplay\nsteps:\n  - at: 1\n    call: levelfunction(3)\n", "f.yaml:4:11: call is Behaviour.operation" },
        { "scene: Gameplay\nsteps:\n  - at: 1\n    press: skip\n    call: gamemanager.pause\n", "f.yaml:5:5: a step does one thing" },
        { "scene: [Gameplay\n", "f.yaml:2:1:" },
        { "", "f.yaml:1:1: the file is empty" },
        { "scene: Gamplay\n", "f.yaml:1:8: unknown scene 'Gamplay'" },
        { "scene: Gameplay\nlevel: 99\n", "f.yaml:2:8: level is a number from 0 to 9" },
        { "scene: Gameplay\nlevel: -1\n", "f.yaml:2:8: level is a number from 0 to 9" },
        { "scene: Gameplay\n---\nscene: Splash\n", "f.yaml:3:1: a scenario is one YAML document" },
        { "scene: Gameplay\nsteps:\n  - at: 1\n    after: 2\n    press: skip\n", "f.yaml:4:5: a step has 'at' or 'after', not both" },
        { "scene: Gameplay\nsteps:\n  - at: 1e300\n    press: skip\n", "f.yaml:3:9: the step falls at 1e300 s, past the limit of 3600 s (an hour of game time)" },
        { "scene: Gameplay\nsteps:\n  - at: 3000\n    press: skip\n  - after: 601\n    press: skip\n", "f.yaml:5:12: the step falls at 3601 s, past the limit" },
        { "scene: Gameplay\nsteps:\n  - at: 3599\n    drive: {throttle: 1, for: 2}\n", "f.yaml:4:31: the drive ends at 3601 s" },
        { "scene: Gameplay\nsteps:\n  - at: NaN\n    press: skip\n", "f.yaml:3:9: expected a finite number" },
        { "scene: Gameplay\nsteps:\n  - at: 1e400\n    press: skip\n", "f.yaml:3:9: expected a finite number" },
        // Nested past the limit: refused before the parser recurses (100,000 deep overflowed the stack).
        { "scene: Gameplay\nsteps: " + new string('[', 100_000), "f.yaml:2:" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_file_is_refused_with_its_position(string text, string expectedStart)
    {
        var ex = Assert.Throws<ScenarioFormatException>(() => ScenarioFile.Parse(text, "f.yaml"));
        // Comparing only the start lets a row stop early where the rest of the message does not
        // matter, as "f.yaml:2:1:" does.
        Assert.StartsWith(expectedStart, ex.Message);
    }

    [Fact]
    public void Steps_keep_their_times_and_arguments()
    {
        // The indentation of the closing quotes is cut from each line, so the parser sees "scene"
        // at column 1.
        var file = ScenarioFile.Parse("""
            scene: Mainmanue
            level: 4
            ads: off
            prefs: {control: 1, Music: 0.25}
            steps:
              - at: 1.5
                call: Mainmanue.levelfunction(3)
              - after: 2
                call: Mainmanue.links("https://example.org")
              - after: 0.5
                expect: {levelno: 3, fill: {bar: 0.5, tolerance: 0.01}, near: {tractor: {to: start, within: 2}}}
            """, "f.yaml");
        Assert.Equal(4, file.Level);
        Assert.False(file.Ads);
        Assert.Equal(1, file.Prefs["control"]);
        Assert.Equal(0.25f, file.Prefs["Music"]);
        var call = Assert.IsType<CallStep>(file.Steps[0]);
        // The cast gives both tuples the same type. The argument has to be the int 3: a boxed
        // string or double would not be equal.
        Assert.Equal(("Mainmanue", "levelfunction", (object?)3), (call.Behaviour, call.Operation, call.Argument));
        var link = Assert.IsType<CallStep>(file.Steps[1]);
        // Relative times are resolved into absolute ones: 1.5 plus "after: 2" is 3.5, and the next
        // step's 0.5 makes the 4.0 checked below.
        Assert.Equal(3.5, link.At);
        Assert.Equal("https://example.org", link.Argument);
        var expect = Assert.IsType<ExpectStep>(file.Steps[2]);
        Assert.Equal(4.0, expect.At);
        Assert.Equal(["levelno", "fill", "near"], expect.Checks.Select(c => c.Key));
        // The position is taken from the parsed check itself, so this compares the type and the
        // number but not the position.
        Assert.Equal(new LevelNoExpectation(expect.Checks[0].Pos, 3), expect.Checks[0]);
        Assert.Equal(0.01, Assert.IsType<FillExpectation>(expect.Checks[1]).Tolerance);
        var near = Assert.IsType<NearExpectation>(expect.Checks[2]);
        Assert.Equal(("tractor", "start", 2.0), (near.Path, near.To, near.Within));
    }
}
