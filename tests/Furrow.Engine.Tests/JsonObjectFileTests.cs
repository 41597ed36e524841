/*
 * Checks a settings file kept as one JSON object: what it keeps, and what happens when it cannot
 * be read. Each test works in its own temporary folder and opens the path again, or reads the raw
 * text, to see what is really on disk. A bad file is moved aside and reported through the callback
 * given to Open, after which reads return the caller's fallback.
 */
namespace Furrow.Engine.Tests;

public class JsonObjectFileTests
{
    [Fact]
    public void Keys_it_does_not_know_survive_a_save_and_the_write_is_whole()
    {
        using var dir = new TempFolder();
        string path = dir.File("settings.json");
        File.WriteAllText(path, """{"futureSetting": {"a": [1, 2]}, "tipsAndCards": true}""");

        var file = JsonObjectFile.Open(path);
        Assert.True(file.GetBool("tipsAndCards", false));
        file.SetBool("tipsAndCards", false);
        Assert.True(file.Save());

        var again = JsonObjectFile.Open(path);
        // The fallback is the opposite of the saved value, so a lost key would read true and fail.
        Assert.False(again.GetBool("tipsAndCards", true));
        Assert.Contains("\"futureSetting\"", File.ReadAllText(path));
        // No temporary file may stay behind after a save.
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Theory]
    [InlineData("{\"tipsAndCards\": fals")]   // cut short
    [InlineData("[true]")]                    // not an object
    [InlineData("")]                          // empty
    public void A_bad_file_is_set_aside_with_one_line_and_defaults_are_used(string content)
    {
        using var dir = new TempFolder();
        string path = dir.File("settings.json");
        File.WriteAllText(path, content);
        var lines = new List<string>();

        var file = JsonObjectFile.Open(path, lines.Add);

        Assert.True(file.GetBool("tipsAndCards", true));
        // The bad content is kept unchanged under the new name, so nothing the player had is lost.
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        Assert.False(File.Exists(path));
        var line = Assert.Single(lines);
        Assert.Contains("settings.json.corrupt", line);
        // The path is free again, so saving writes a new, readable file.
        Assert.True(file.Save());
        Assert.True(JsonObjectFile.Open(path).GetBool("tipsAndCards", true));
    }

    [Fact]
    public void A_fifo_is_not_read_and_a_wrong_type_reads_the_fallback()
    {
        // The test needs the mkfifo command, so it passes without checking anything on other
        // systems.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        string path = dir.File("settings.json");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)!)
        {
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        var lines = new List<string>();
        var file = JsonObjectFile.Open(path, lines.Add); // returns at once: no writer is ever waited for
        Assert.Contains("not a regular file", Assert.Single(lines));

        // The key exists but holds a number, so reading it as a bool must give the fallback.
        file.SetNumber("tipsAndCards", 3);
        Assert.True(file.GetBool("tipsAndCards", true));
        Assert.Null(file.GetNumber("missing"));
    }
}
