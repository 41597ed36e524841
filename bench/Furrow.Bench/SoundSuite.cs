using System.Diagnostics;
using System.Globalization;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using Furrow.Content.Sound;

namespace Furrow.Bench;

/// <summary>
/// The sound bank as the game makes it at start (effects, then the music one track at a time) on the user's cache,
/// then the process's peak resident memory. Run it once on an empty cache for a first run and again for a warm one:
/// <c>XDG_CACHE_HOME=$(mktemp -d) Furrow.Bench sound</c>. With <c>--hashes</c> it prints a hash of every clip's samples;
/// with <c>--effects</c> it makes the effects alone.
/// </summary>
public sealed class SoundSuite : IBenchSuite
{
    public string Name => "sound";

    public void Run(string[] args)
    {
        var bank = SoundBank.CreateDefault();
        var watch = Stopwatch.StartNew();
        bank.Prepare(SoundBank.EffectNames).GetAwaiter().GetResult();
        double effects = watch.Elapsed.TotalMilliseconds;
        if (!args.Contains("--effects")) bank.Prepare(SoundBank.MusicNames, maxParallel: 1).GetAwaiter().GetResult();
        double all = watch.Elapsed.TotalMilliseconds;
        foreach (string name in bank.Names.Where(bank.IsReady))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-14} {bank.ProductionMilliseconds(name),8:0} ms{(args.Contains("--hashes") ? "  " + Hash(bank.Get(name)) : "")}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"RESULT effects_ms={effects:0} all_ms={all:0} peak_rss_mb={PeakResidentKilobytes() / 1024.0:0.0}"));
    }

    private static string Hash(Furrow.Engine.AudioClip clip)
    {
        var hash = new XxHash128();
        var buffer = new short[1 << 15];
        for (long at = 0; at < clip.SampleCount;)
        {
            int n = clip.ReadSamples(at, buffer);
            if (n <= 0) break;
            hash.Append(MemoryMarshal.AsBytes(buffer.AsSpan(0, n)));
            at += n;
        }
        return $"{clip.SampleCount} {Convert.ToHexStringLower(hash.GetCurrentHash())}";
    }

    /// <summary>VmHWM of /proc/self/status: the most this process has had resident.</summary>
    private static long PeakResidentKilobytes()
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        return Process.GetCurrentProcess().PeakWorkingSet64 / 1024;
    }
}
