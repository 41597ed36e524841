/*
 * Pins how RegularFile.Read treats its byte cap, a file that reports the wrong size, and paths
 * that cannot be opened. Each case reads a path and checks the returned status, since these
 * failures come back as a result and not as an exception.
 */
namespace Furrow.Engine.Tests;

/// <summary>The cap and the size a file reports are separate things: a file is read to its end, never past the cap.</summary>
public class RegularFileTests
{
    [Theory]
    [InlineData(99, true)]
    [InlineData(100, true)]
    [InlineData(101, false)]
    [InlineData(0, true)]
    public void A_file_is_read_whole_up_to_the_cap_and_refused_past_it(int size, bool read)
    {
        using var tmp = new TempFolder();
        var path = tmp.File("f");
        var bytes = Enumerable.Range(0, size).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(path, bytes);
        // The cap is inclusive: 100 bytes pass a cap of 100, and 101 are refused.
        var result = RegularFile.Read(path, 100);
        Assert.Equal(read ? FileReadStatus.Read : FileReadStatus.TooLarge, result.Status);
        if (read) Assert.Equal(bytes, result.Bytes);
        else Assert.Equal($"{path} is larger than 100 bytes, too large to be ours", result.Line);
    }

    [Fact]
    public void A_regular_file_that_reports_size_zero_is_read_to_its_end()
    {
        if (!OperatingSystem.IsLinux()) return;
        // This file has content although it reports length 0, so a reader that relied on the
        // length would return nothing.
        Assert.Equal(0, new FileInfo("/proc/self/status").Length);
        var result = RegularFile.Read("/proc/self/status", 1 << 20);
        Assert.True(result.Ok, result.Line);
        Assert.Contains("Name:", System.Text.Encoding.ASCII.GetString(result.Bytes!));
        // The reported 0 would pass a cap of 16, so the refusal has to come from the bytes read.
        Assert.Equal(FileReadStatus.TooLarge, RegularFile.Read("/proc/self/status", 16).Status);
    }

    [Fact]
    public void A_missing_file_or_folder_on_the_way_is_missing_and_a_bad_name_is_a_reason_not_an_exception()
    {
        using var tmp = new TempFolder();
        File.WriteAllText(tmp.File("file"), "x");
        Assert.Equal(FileReadStatus.Missing, RegularFile.Read(tmp.File("none"), 10).Status);
        // A plain file stands where a folder is needed, which counts as missing too.
        Assert.Equal(FileReadStatus.Missing, RegularFile.Read(Path.Combine(tmp.File("file"), "below"), 10).Status);
        Assert.False(RegularFile.Read("bad\0name", 10).Ok);
    }
}
