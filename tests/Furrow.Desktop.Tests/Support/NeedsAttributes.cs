namespace Furrow.Desktop.Tests.Support;

/// <summary>A test that needs a display: skipped, with the reason, where there is neither $DISPLAY nor Xvfb.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && ToolPaths.Find("Xvfb") == null)
            Skip = "needs a display: Xvfb is not installed (apt-get install xvfb)";
    }
}

/// <summary>A test that records the game's sound: skipped, with the reason, where PulseAudio or sox is missing.</summary>
public sealed class AudioFactAttribute : FactAttribute
{
    public AudioFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && ToolPaths.Find("Xvfb") == null)
            Skip = "needs a display: Xvfb is not installed (apt-get install xvfb)";
        else
            foreach (var tool in new[] { "pulseaudio", "pactl", "parec", "sox" })
                if (ToolPaths.Find(tool) == null) { Skip = $"needs {tool} (apt-get install pulseaudio sox)"; break; }
    }
}

/// <summary>A table of cases that needs a display: skipped, with the reason, where there is neither $DISPLAY nor Xvfb.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && ToolPaths.Find("Xvfb") == null)
            Skip = "needs a display: Xvfb is not installed (apt-get install xvfb)";
    }
}
