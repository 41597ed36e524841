namespace Furrow.Desktop.Tests.Support;

/// <summary>
/// What the window and audio tests need from the machine, each as the one-line reason a test is skipped
/// without it (null when it is there). A clean clone on a machine with neither X server nor sound server
/// passes the suite with these tests skipped.
/// </summary>
internal static class Needs
{
    public static string? Display() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && ToolPaths.Find("Xvfb") == null
            ? "needs a display: Xvfb is not installed (apt-get install xvfb)"
            : null;

    public static string? Xdotool() =>
        Display() ?? (ToolPaths.Find("xdotool") == null ? "needs xdotool to send input through the X server (apt-get install xdotool)" : null);

    public static string? Sound()
    {
        if (Display() is { } display) return display;
        foreach (var tool in new[] { "pulseaudio", "pactl", "parec", "sox" })
            if (ToolPaths.Find(tool) == null) return $"needs {tool} (apt-get install pulseaudio sox)";
        return null;
    }
}

/// <summary>A test that needs a display: skipped, with the reason, where there is neither $DISPLAY nor Xvfb.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = Needs.Display();
}

/// <summary>A table of cases that needs a display: skipped, with the reason, where there is neither $DISPLAY nor Xvfb.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = Needs.Display();
}

/// <summary>A window test that sends input through the X server: skipped, with the reason, without Xvfb or xdotool.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute() => Skip = Needs.Xdotool();
}

/// <summary>A test that records the game's sound: skipped, with the reason, where PulseAudio or sox is missing.</summary>
public sealed class AudioFactAttribute : FactAttribute
{
    public AudioFactAttribute() => Skip = Needs.Sound();
}
