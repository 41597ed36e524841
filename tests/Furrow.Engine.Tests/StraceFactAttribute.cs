namespace Furrow.Engine.Tests;

/// <summary>A fact that needs strace (Linux, with permission to trace its own children); skipped with the reason where it is missing.</summary>
public sealed class StraceFactAttribute : FactAttribute
{
    public const string Strace = "/usr/bin/strace";

    public StraceFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists(Strace)) Skip = "needs strace at " + Strace + " to watch the system calls";
    }
}
