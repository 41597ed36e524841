namespace Furrow.Desktop.Tests;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class BundledNativeLibraryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("furrow-native-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static MemoryStream Library(byte fill, int length = 100_000) => new(Enumerable.Repeat(fill, length).ToArray());

    /// <summary>
    /// What a start finds in the cache folder: nothing, the same library, a torn copy (a start killed while writing),
    /// or the same name holding other bytes. It loads a copy with exactly the bundled bytes, and leaves no temporary file.
    /// </summary>
    [Theory]
    [InlineData("nothing")]
    [InlineData("the same library")]
    [InlineData("a torn copy")]
    [InlineData("other bytes of the same length")]
    public void The_copy_loaded_holds_exactly_the_bundled_bytes(string found)
    {
        using var bundled = Library(7);
        string expectedPath = BundledNativeLibrary.Unpack(_dir, bundled);
        var firstWrite = File.GetLastWriteTimeUtc(expectedPath);
        switch (found)
        {
            case "nothing": Directory.Delete(Path.GetDirectoryName(expectedPath)!, recursive: true); break;
            case "a torn copy": File.WriteAllBytes(expectedPath, new byte[1000]); break;
            case "other bytes of the same length": File.WriteAllBytes(expectedPath, Library(9).ToArray()); break;
        }

        string path = BundledNativeLibrary.Unpack(_dir, bundled);

        Assert.Equal(expectedPath, path);
        Assert.Equal(bundled.ToArray(), File.ReadAllBytes(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
        if (found == "the same library") Assert.Equal(firstWrite, File.GetLastWriteTimeUtc(path));
    }

    /// <summary>Starts racing to unpack into an empty folder: each gets the whole library, and no temporary file is left.</summary>
    [Fact]
    public async Task Concurrent_unpacks_each_get_an_intact_copy()
    {
        byte[] bytes = Library(5, 4_000_000).ToArray();
        var paths = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            string path = BundledNativeLibrary.Unpack(_dir, new MemoryStream(bytes));
            Assert.Equal(bytes, File.ReadAllBytes(path));
            return path;
        })));
        Assert.Single(paths.Distinct());
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(paths[0])!));
    }

    /// <summary>Another version of the library goes to a folder of its own: a running older build never sees it change.</summary>
    [Fact]
    public void Another_library_is_unpacked_beside_not_over_the_first()
    {
        using var first = Library(1);
        using var second = Library(2);
        string a = BundledNativeLibrary.Unpack(_dir, first), b = BundledNativeLibrary.Unpack(_dir, second);
        Assert.NotEqual(Path.GetDirectoryName(a), Path.GetDirectoryName(b));
        Assert.Equal(first.ToArray(), File.ReadAllBytes(a));
        Assert.Equal(second.ToArray(), File.ReadAllBytes(b));
    }
}
