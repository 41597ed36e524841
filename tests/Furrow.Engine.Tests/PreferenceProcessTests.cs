/*
 * Checks the preference file across process boundaries by running a separate writer program. One
 * test passes state back and forth between that program and this one, another lets it write
 * repeatedly and kills it at random moments from eight parallel workers, and the last traces its
 * system calls. StartWriter launches the program for the first two; RunWriter waits for a normal
 * end, while KillOnce does one kill and the checks after it. Within a worker the kills share one
 * file and run in sequence, and the counter found on disk becomes the floor for the next round.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Furrow.Engine.Tests;

/// <summary>The preference file seen from other processes: a later launch, and a writer killed at random moments.</summary>
public class PreferenceProcessTests(ITestOutputHelper output)
{
    /// <summary>
    /// The writer is looked up beside the test assembly, so it has to be present in the same output
    /// folder.
    /// </summary>
    private static readonly string WriterPath =
        Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Furrow.PrefsCrashWriter.exe" : "Furrow.PrefsCrashWriter");

    /// <summary>
    /// The caller owns the returned process and disposes it. ArgumentList takes care of quoting, so
    /// a temp path containing spaces still arrives as one argument.
    /// </summary>
    private static Process StartWriter(params string[] args)
    {
        var psi = new ProcessStartInfo(WriterPath) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("the writer did not start");
    }

    private static (int Code, string Errors) RunWriter(params string[] args)
    {
        using var p = StartWriter(args);
        // Reading starts before the wait: a child that filled the error pipe would otherwise block
        // on its own write and look like a hang.
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), "the writer hung");
        return (p.ExitCode, errors.Result);
    }

    [Fact]
    public void Values_written_by_one_process_are_read_by_the_next()
    {
        using var tmp = new TempFolder();
        var path = tmp.File("preferences.json");

        var (code, errors) = RunWriter("write", path, "41");
        Assert.True(code == 0, errors);
        // A null mismatch means the store holds the whole state for 41. The opposite direction
        // follows: this process writes 42 and the child checks it.
        Assert.Null(CrashState.Mismatch(PreferenceStore.Open(path), 41));

        var store = PreferenceStore.Open(path);
        CrashState.Apply(store, 42);
        store.Flush();
        (code, errors) = RunWriter("check", path, "42");
        Assert.True(code == 0, errors);
    }

    /// <summary>Kills in all; FURROW_KILLS raises it for a longer storm (the counts go to the test output).</summary>
    private static int Kills => int.TryParse(Environment.GetEnvironmentVariable("FURROW_KILLS"), out int n) && n > 0 ? n : 200;

    [Fact]
    public void A_writer_killed_at_any_moment_leaves_the_last_or_the_previous_complete_state()
    {
        const int workers = 8;
        // Rounds up so that at least the requested number of kills happens: 200 gives 207 / 8 = 25
        // per worker, 200 in all, while 201 gives 26 per worker, 208 in all.
        int killsEach = (Kills + workers - 1) / workers;
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        int kills = 0, parsed = 0, last = 0, inFlight = 0, tempsLeft = 0;
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, worker =>
        {
            using var tmp = new TempFolder();
            var path = tmp.File("preferences.json");
            // Each worker gets its own fixed seed, so the chosen delays differ between workers but
            // repeat from run to run. The exact point of the kill still depends on scheduling.
            var random = new Random(7919 * (worker + 1));
            int previous = 0;
            for (int k = 0; k < killsEach; k++)
            {
                string? problem = KillOnce(path, random, ref previous, out var seen);
                Interlocked.Increment(ref kills);
                // The return ends this worker only; the others go on and may queue problems of
                // their own. The kill has already been counted, but not as parsed.
                if (problem != null) { failures.Enqueue($"worker {worker}, kill {k}: {problem}"); return; }
                Interlocked.Increment(ref parsed);
                Interlocked.Increment(ref seen.InFlight ? ref inFlight : ref last);
                if (seen.TempLeft) Interlocked.Increment(ref tempsLeft);
            }
        });
        output.WriteLine($"{kills} kills: {parsed} files parsed cleanly; {last} held the last reported state, {inFlight} the one in flight; " +
            $"{tempsLeft} stale temp files found and cleaned at the next open");
        // Failures are checked before the count, because a worker that stopped early also makes
        // the count fall short and its message is the useful one.
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
        Assert.Equal(workers * killsEach, kills);
    }

    /// <summary>
    /// What one successful kill showed: whether the flush after the last report had landed, and
    /// whether a temp file was lying there before the store was opened.
    /// </summary>
    private record struct KillSeen(bool InFlight, bool TempLeft);

    /// <summary>Starts a hammering writer, kills it with SIGKILL a random moment after its first flush, and checks the file.</summary>
    private static string? KillOnce(string path, Random random, ref int previous, out KillSeen seen)
    {
        seen = default;
        int lastReported;
        string errors;
        using (var p = StartWriter("hammer", path))
        {
            // Both pipes are read from the start. Waiting for the first line ensures that one
            // flush has been reported, so the file should exist by the time of the kill.
            var errorText = p.StandardError.ReadToEndAsync();
            var firstLine = p.StandardOutput.ReadLineAsync();
            if (!firstLine.Wait(30_000) || firstLine.Result == null)
            {
                p.Kill();
                return "the writer never reported a flush: " + errorText.Result;
            }
            var delay = Stopwatch.StartNew();
            // Up to 12 ms, timed by spinning because a sleep is too coarse to spread kills evenly
            // over such a short span.
            double waitMs = random.NextDouble() * 12;
            while (delay.Elapsed.TotalMilliseconds < waitMs) Thread.SpinWait(50);
            p.Kill(); // SIGKILL: no handler, no finally blocks
            p.WaitForExit();
            // Output already in the pipe outlives the process, so the reports made just before the
            // kill can still be collected here.
            string rest = p.StandardOutput.ReadToEnd();
            errors = errorText.Result;

            // A line is only trusted once its newline made it into the pipe.
            string reported = firstLine.Result + "\n" + rest;
            // ReadLine strips the newline, so it was put back above. Cutting after the last
            // newline drops a half-written number: "12\n13\n1" yields 13, not 1.
            var lines = reported[..(reported.LastIndexOf('\n') + 1)].Split('\n', StringSplitOptions.RemoveEmptyEntries);
            lastReported = int.Parse(lines[^1], System.Globalization.CultureInfo.InvariantCulture);
        }
        if (errors.Length > 0) return "the writer logged: " + errors.Trim();
        if (lastReported <= previous) return $"the counter went back from {previous} to {lastReported}";

        byte[] bytes = File.ReadAllBytes(path);
        var ints = new Dictionary<string, int>(StringComparer.Ordinal);
        var floats = new Dictionary<string, float>(StringComparer.Ordinal);
        // The raw bytes are parsed before the store opens the file, since opening can salvage or
        // replace a damaged one and hide the damage.
        var outcome = PreferenceFile.Parse(bytes, ints, floats, out string problem);
        if (outcome != PreferenceFile.Outcome.Clean) return $"the file does not parse cleanly ({problem}) after {lastReported}";

        // Must be sampled before opening, which removes a stale temp file.
        seen.TempLeft = File.Exists(path + ".tmp");
        var log = new List<string>();
        var store = PreferenceStore.Open(path, log.Add);
        int onDisk = store.GetInt(CrashState.CounterKey);
        // The flush after the last report may have finished its rename before the kill.
        if (onDisk != lastReported && onDisk != lastReported + 1) return $"the file holds {onDisk}, the writer last reported {lastReported}";
        if (CrashState.Mismatch(store, onDisk) is { } mismatch) return "a mixed state: " + mismatch;
        if (log.Count > 0) return "opening logged: " + log[0];
        if (File.Exists(path + ".tmp")) return "the stale temp file survived opening";
        if (File.Exists(path + ".corrupt")) return "a file was set aside as corrupt";
        // Reached only when the checks passed. The disk value is carried forward, not the reported
        // one, so the next writer has to report something higher than what it found.
        previous = onDisk;
        seen.InFlight = onDisk != lastReported;
        return null;
    }

    /// <summary>
    /// The real writer under strace: the temp file is synced before the rename, and the folder after it,
    /// so a power cut leaves the old file or the new one, never a name pointing at nothing.
    /// </summary>
    [StraceFact]
    public void The_real_writer_syncs_the_file_before_the_rename_and_the_folder_after_it()
    {
        using var tmp = new TempFolder();
        var path = tmp.File("preferences.json");
        var trace = tmp.File("strace.log");
        var psi = new ProcessStartInfo(StraceFactAttribute.Strace) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // -f follows the writer's threads, and the filter keeps just the calls that open, sync or
        // rename.
        foreach (var a in new[] { "-f", "-qq", "-e", "trace=openat,fsync,fdatasync,rename,renameat,renameat2", "-o", trace, WriterPath, "write", path, "7" })
            psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            var errors = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000), "strace hung");
            Assert.True(p.ExitCode == 0, errors.Result);
        }

        // Maps a descriptor number to the path it was last opened with. Numbers are reused after a
        // close, so the trace is read in order and a later open replaces the earlier path.
        var names = new Dictionary<string, string>();
        var events = new List<string>();
        foreach (var line in File.ReadLines(trace))
        {
            if (Regex.Match(line, @"openat\(AT_FDCWD, ""([^""]+)"", [^)]*\) = (\d+)") is { Success: true } open)
                names[open.Groups[2].Value] = open.Groups[1].Value;
            else if (Regex.Match(line, @"f(?:data)?sync\((\d+)") is { Success: true } sync && names.TryGetValue(sync.Groups[1].Value, out var synced))
                events.Add("sync " + synced);
            else if (Regex.Match(line, @"rename(?:at2?)?\((?:AT_FDCWD, )?""([^""]+)"", (?:AT_FDCWD, )?""([^""]+)""") is { Success: true } rename)
                events.Add($"rename {rename.Groups[1].Value} {rename.Groups[2].Value}");
        }
        int fileSync = events.IndexOf("sync " + path + ".tmp");
        int renamed = events.IndexOf($"rename {path}.tmp {path}");
        // The last folder sync is taken because an earlier one, before the rename, would not make
        // the new name durable.
        int folderSync = events.LastIndexOf("sync " + tmp.Path);
        string seen = string.Join("\n", events);
        // A missing event has index -1, so the chained comparison fails for absent steps as well
        // as for steps in the wrong order.
        Assert.True(fileSync >= 0 && renamed > fileSync && folderSync > renamed, seen);
    }
}
