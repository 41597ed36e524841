using System.Runtime.InteropServices;
using Furrow.Engine;

namespace Furrow.Content.Tests;

/// <summary>
/// Every reader of a file the player or a designer can swap meets the files that are not files: each gives
/// one line naming the path and what it is, within the test's own timeout, and nothing throws.
/// </summary>
public class NonRegularFileTests
{
    private static readonly string[] Readers = ["preferences", "scene"];

    /// <summary>The kind, and what the line must say it is.</summary>
    private static readonly (string Kind, string Says)[] Kinds =
    [
        ("FIFO", "a FIFO, not a regular file"),
        ("/dev/zero", "a character device, not a regular file"),
        ("/dev/urandom", "a character device, not a regular file"),
        ("a link to /dev/zero", "a link to a character device (/dev/zero), not a regular file"),
        ("a directory", "a directory, not a regular file"),
        ("a dangling link", "which does not exist"),
    ];

    public static TheoryData<string, string, string> Cases()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var (kind, says) in Kinds)
            foreach (var reader in Readers) data.Add(kind, reader, says);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_special_file_gives_one_line_naming_it_and_never_hangs(string kind, string reader, string says) => Check(kind, reader, says);

    [NotRootTheory]
    [InlineData("preferences")]
    [InlineData("scene")]
    public void An_unreadable_file_gives_one_line_naming_it(string reader) => Check("mode 000", reader, "not readable (permission denied)");

    private static void Check(string kind, string reader, string says)
    {
        using var folder = new ContentFolder(new Dictionary<string, string>());
        string name = reader == "preferences" ? "preferences.json" : "test.yaml";
        string path = Make(kind, Path.Combine(folder.Dir, name));
        try
        {
            var run = Task.Run(() => reader == "preferences" ? ReadPreferences(path) : ReadScene(folder.Dir, path));
            Assert.True(run.Wait(TimeSpan.FromSeconds(10)), $"{reader} reading {kind} hung");
            var lines = run.Result;
            Assert.True(lines.Length == 1, $"{kind}, {reader}: {string.Join(" | ", lines)}");
            Assert.Contains(reader == "preferences" ? path : Path.GetFileName(path), lines[0]);
            Assert.Contains(says, lines[0]);
            Assert.DoesNotContain("\n", lines[0]);
            if (kind == "FIFO") Assert.False(File.Exists(path) && new FileInfo(path).Length > 0, "the FIFO was replaced");
        }
        finally
        {
            // A reader stuck on the FIFO is let go by a writer opening it.
            if (kind == "FIFO") Close(Open(path, O_WRONLY | O_NONBLOCK));
        }
    }

    /// <summary>The store's log lines from opening and then saving: the game plays on with values in memory.</summary>
    private static string[] ReadPreferences(string path)
    {
        var log = new List<string>();
        var store = PreferenceStore.Open(path, log.Add);
        store.SetInt("lock1", 1);
        store.Flush();
        Assert.Equal(1, store.GetInt("lock1"));
        Assert.NotEqual(PreferenceLoadOutcome.Clean, store.LoadReport.Outcome);
        return log.ToArray();
    }

    private static string[] ReadScene(string dir, string path)
    {
        var result = SceneLibrary.Load(dir, ContentFolder.TestOptions(), [("Test", Path.GetFileName(path) == "test.yaml" ? "test.yaml" : path)]);
        Assert.False(result.Ok);
        return result.Errors.Select(e => e.ToString()).ToArray();
    }

    /// <summary>Puts a file of <paramref name="kind"/> at <paramref name="path"/>, or returns the device the kind names.</summary>
    private static string Make(string kind, string path)
    {
        switch (kind)
        {
            case "FIFO":
                Assert.Equal(0, MkFifo(path, 0x1B6));
                return path;
            case "/dev/zero":
            case "/dev/urandom":
                return kind;
            case "a link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                return path;
            case "a directory":
                Directory.CreateDirectory(path);
                return path;
            case "a dangling link":
                File.CreateSymbolicLink(path, Path.Combine(Path.GetDirectoryName(path)!, "gone"));
                return path;
            case "mode 000":
                File.WriteAllText(path, "objects: []\n");
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.None);
                return path;
            default:
                throw new ArgumentException(kind);
        }
    }

    private const int O_WRONLY = 1, O_NONBLOCK = 0x800;

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}

/// <summary>A theory that needs an ordinary user: root reads a file whatever its mode, so there it is skipped, saying so.</summary>
public sealed class NotRootTheoryAttribute : TheoryAttribute
{
    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEuid();

    public NotRootTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "file modes are a Unix matter";
        else if (GetEuid() == 0) Skip = "running as root, which reads any file whatever its mode; run as an ordinary user to see mode 000 refused";
    }
}
