using Furrow.Runtime.Boot;

namespace Furrow.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>A plain start skips the parser, so it must ask for exactly what parsing no arguments would.</summary>
    [Fact]
    public void A_start_without_arguments_asks_for_what_parsing_none_would()
    {
        var (boot, window, tracePath, headless, frames) = CommandLine.Read(CommandLine.Root().Parse([]));

        Assert.Equal(new BootOptions(), boot);
        Assert.Equal(new DesktopOptions(), window);
        Assert.Null(tracePath);
        Assert.False(headless);
        Assert.Null(frames);
    }
}
