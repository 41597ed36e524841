/*
 * Checks WindowIcon.Write by its exit code and what it leaves behind: a PNG equal to the drawn
 * icon, or one line on standard error.
 */
using Furrow.Content.Art;
using Furrow.Desktop.Tests.Support;

namespace Furrow.Desktop.Tests;

public sealed class WindowIconTests
{
    /// <summary>The desktop entry's icon is the generated one, as a PNG at its full size (no window needed).</summary>
    [Fact]
    public void The_icon_file_holds_the_generated_icon()
    {
        var dir = Directory.CreateTempSubdirectory("furrow-icon-");
        try
        {
            // The "icons" folder does not exist yet, so Write has to create it to succeed.
            var path = Path.Combine(dir.FullName, "icons", "furrow.png");
            Assert.Equal(0, WindowIcon.Write(path));
            var png = PngPixels.Read(path);
            Assert.Equal((WindowIcon.FileSize, WindowIcon.FileSize), (png.Width, png.Height));
            Assert.Equal(GameIcon.Draw(WindowIcon.FileSize), png.Rgba);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void An_icon_path_that_cannot_be_written_fails_with_one_line()
    {
        // A plain file stands where the path needs a folder, so the write fails whatever rights
        // the user has.
        var blocker = Path.GetTempFileName();
        var stderr = Console.Error;
        var captured = new StringWriter();
        try
        {
            Console.SetError(captured);
            Assert.Equal(1, WindowIcon.Write(Path.Combine(blocker, "furrow.png")));
        }
        finally
        {
            // Console.Error belongs to the whole process, so it is put back even when the
            // assertion fails.
            Console.SetError(stderr);
            File.Delete(blocker);
        }
        var message = captured.ToString();
        Assert.StartsWith("furrow: the icon could not be written to ", message);
        Assert.Single(message.TrimEnd('\n').Split('\n'));
    }
}
