/*
 * Breaks the shipped content one edit at a time and checks that loading reports the breach with
 * its file, line and column. A row of Changes gives the file, the text to take out and the full
 * error expected. The test edits that text in memory and passes it to the loader in place of the
 * file's own, so nothing on disk changes. Replacement decides what goes back where the text was,
 * by default nothing.
 */
namespace Furrow.Content.Tests;

/// <summary>The level scene's own rules, checked against the shipped files with one change each.</summary>
public class LevelRulesTests
{
    /// <summary>
    /// Rows quote the shipped files exactly, so rewording those lines, or adding lines above a
    /// reported place, means updating the row. In the first, taking out child 26 moves 'start' up
    /// into its number, which is what the error names.
    /// </summary>
    public static TheoryData<string, string, string, string> Changes => new()
    {
        { "a level root short of children", "levels/level3.yaml", "  - name: \"26-finished-field\"\n    active: false\n",
          "levels/level3.yaml:206:5: level root 'level3' addresses child 26 by number, but child 26 is 'start'" },
        { "a level root cut short", "levels/level8.yaml", "CUT FROM:  - name: \"02-checkpoints\"",
          "levels/level8.yaml:2:1: level root 'level8' (level 8) needs at least 3 children, it has 2" },
        { "a level root left showing", "levels/level8.yaml", "name: level8\nactive: false\n",
          "levels/level8.yaml:2:1: level root 'level8' must start inactive" },
        { "a walker without its path mover", "levels/level0.yaml", "      PathMover: {enabled: false, Waypoints: [[-22, 0, -100], [-12, 0, -102], [-3, 0, -101]], Speed: 1.8}\n",
          "levels/level0.yaml:11:5: '01-farmer' (level 0 child 1) needs a PathMover" },
        { "the loading cover hidden at the start", "gameplay.yaml", "        name: load0\n        active: true\n",
          "gameplay.yaml:@@:9: 'load0' must start active" },
        { "a cutter without its animation", "prefabs/harvester.yaml", "          AnimationController:\n",
          "prefabs/harvester.yaml:18:9: '00-cutter' (hervester child 0.0) needs a AnimationController" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_that_breaks_the_level_contract_is_reported_at_its_place(string what, string file, string remove, string expected)
    {
        var text = File.ReadAllText(Path.Combine(ShippedContent.Dir, file));
        bool cut = remove.StartsWith("CUT FROM:", StringComparison.Ordinal);
        if (cut) remove = remove["CUT FROM:".Length..];
        // Guards against a stale row: if the text were no longer found, the edit below would have
        // nothing to remove.
        Assert.Contains(remove, text);
        // "@@" stands for the line of the object whose first field line is removed (the line above it).
        expected = expected.Replace("@@", text[..text.IndexOf(remove, StringComparison.Ordinal)].Count(c => c == '\n').ToString());
        // A cut drops everything from the match to the end of the file. Replace changes every
        // occurrence, so a row's text must occur once to remain a single change.
        var changed = cut ? text[..text.IndexOf(remove, StringComparison.Ordinal)] : text.Replace(remove, Replacement(remove));
        var result = SceneLibrary.Load(ShippedContent.Dir, ShippedContent.Options(), SceneLibrary.SceneFiles, new Dictionary<string, string> { [file] = changed });
        Assert.Null(result.Library);
        Assert.Contains(expected, result.Errors.Select(e => e.ToString()));
        // Allows two errors besides the expected one, but fails if a single edit sets off a long
        // list.
        Assert.True(result.Errors.Count <= 3, $"{what}: {string.Join("\n", result.Errors)}");
    }

    // Drop the line(s), keeping what must stay for the file to parse.
    private static string Replacement(string removed) => removed switch
    {
        _ when removed.StartsWith("name: level8") => "name: level8\n",
        _ when removed.Contains("name: load0") => "        name: load0\n        active: false\n",
        _ when removed.Contains("AnimationController") => "          ObjectRotation:\n",
        _ => "",
    };
}
