using Furrow.Desktop.Services;

namespace Furrow.Desktop.Tests;

/// <summary>Only plain web links reach the browser, as one argument to the xdg-open found on PATH.</summary>
[Collection(WorkingFolderCollection.Name)]
public sealed class LinkOpenerTests
{
    [Theory]
    [InlineData("https://example.com/", true)]
    [InlineData("http://example.com/farm?level=3&lang=en#top", true)]
    [InlineData("https://example.com/a_(b);c", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("example.com/page", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData(" https://example.com/", false)]
    [InlineData("https://example.com/\"quoted\"", false)]
    [InlineData("https://example.com/'x'", false)]
    [InlineData("https://example.com/$(touch /tmp/pwned)", false)]
    [InlineData("https://example.com/`id`", false)]
    [InlineData("https://example.com/\nhttps://evil.example/", false)]
    [InlineData("https://example.com/\t", false)]
    [InlineData("https://exämple.com/", false)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("http://", false)]
    [InlineData("http:///path", false)]
    [InlineData("HTTP://example.com/", false)]
    [InlineData("https://user:secret@example.com/", false)]
    [InlineData("", false)]
    public void Allows_only_absolute_web_links(string link, bool allowed) => Assert.Equal(allowed, LinkPolicy.IsAllowed(link));

    [Fact]
    public void Refuses_null_and_very_long_links()
    {
        Assert.False(LinkPolicy.IsAllowed(null));
        Assert.True(LinkPolicy.IsAllowed("https://example.com/" + new string('a', LinkPolicy.MaxLength - 20)));
        Assert.False(LinkPolicy.IsAllowed("https://example.com/" + new string('a', LinkPolicy.MaxLength)));
    }

    [Fact]
    public void Passes_the_link_as_one_argument_to_xdg_open_on_path_and_never_runs_one_in_the_working_folder()
    {
        var root = Directory.CreateTempSubdirectory("furrow-link-");
        var saved = Directory.GetCurrentDirectory();
        try
        {
            var record = Path.Combine(root.FullName, "args.txt");
            var planted = Path.Combine(root.FullName, "planted-ran");
            var work = Directory.CreateDirectory(Path.Combine(root.FullName, "work")).FullName;
            var bin = Directory.CreateDirectory(Path.Combine(root.FullName, "bin")).FullName;
            Script(Path.Combine(work, "xdg-open"), $"touch '{planted}'");
            Directory.CreateDirectory(Path.Combine(work, "rel"));
            Script(Path.Combine(work, "rel", "xdg-open"), $"touch '{planted}'");
            Script(Path.Combine(bin, "xdg-open"), $"printf '%s\\n' \"$#\" \"$@\" > '{record}.tmp' && mv '{record}.tmp' '{record}'");
            Directory.SetCurrentDirectory(work);

            var log = new List<string>();
            // Empty, "." and relative entries come first: they must be skipped.
            string path = string.Join(Path.PathSeparator, "", ".", "rel", bin);
            const string link = "https://example.com/farm?a=1&b=2;c";
            Assert.True(LinkOpener.TryOpen(link, log.Add, path), string.Join("\n", log));

            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists(record) && DateTime.UtcNow < deadline) Thread.Sleep(20);
            Assert.Equal(["1", link], File.ReadAllLines(record));

            Assert.False(LinkOpener.TryOpen("javascript:alert(1)", log.Add, path));
            Assert.Contains(log, l => l.StartsWith("link refused", StringComparison.Ordinal));
            Assert.False(LinkOpener.TryOpen("https://example.com/", log.Add, string.Join(Path.PathSeparator, "", ".", "rel")));
            Thread.Sleep(200);
            Assert.False(File.Exists(planted), "an xdg-open from the working folder ran");
        }
        finally
        {
            Directory.SetCurrentDirectory(saved);
            root.Delete(recursive: true);
        }
    }

    private static void Script(string path, string body)
    {
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}

/// <summary>Tests that change the process's working folder run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WorkingFolderCollection
{
    public const string Name = "working folder";
}
