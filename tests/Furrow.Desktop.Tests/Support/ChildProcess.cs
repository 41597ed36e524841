/*
 * Run starts a program without a shell and returns its exit code and output, or kills its process
 * tree and throws when the limit passes. Harness goes through Run, with DotnetHost choosing the
 * program.
 */
using System.Diagnostics;

namespace Furrow.Desktop.Tests.Support;

/// <summary>Runs a program to its end with a time limit, capturing its output.</summary>
internal static class ChildProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static Result Run(string program, IEnumerable<string> args, IDictionary<string, string?> env, TimeSpan limit, string? workingDirectory = null)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory ?? Path.GetTempPath(),
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        // The child inherits this process's environment; a null value removes a variable from it,
        // and other values add or replace one.
        foreach (var (k, v) in env)
        {
            if (v == null) info.Environment.Remove(k);
            else info.Environment[k] = v;
        }
        using var p = Process.Start(info)!;
        // Both reads start before the wait, because a child that fills an unread pipe would block
        // and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(program)} did not finish in {limit.TotalSeconds} s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The check harness through the dotnet host.</summary>
    public static Result Harness(IEnumerable<string> args, IDictionary<string, string?> env, TimeSpan limit) =>
        Run(DotnetHost(), new[] { ToolPaths.Harness() }.Concat(args), env, limit);

    public static string DotnetHost()
    {
        var fromEnv = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        // A path that no longer exists is passed over for a PATH search, then for the bare name,
        // which is resolved at start.
        if (!string.IsNullOrEmpty(fromEnv) && File.Exists(fromEnv)) return fromEnv;
        return ToolPaths.Find("dotnet") ?? "dotnet";
    }
}
