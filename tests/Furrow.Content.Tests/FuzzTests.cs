using System.Diagnostics;
using System.Text;

namespace Furrow.Content.Tests;

public class FuzzTests
{
    private const int Runs = 10_000;

    /// <summary>
    /// Damaged copies of the shipped files (flipped bytes, cut and swapped lines, shifted indentation)
    /// either load or come back as a list of problems with places; nothing else escapes, nothing hangs.
    /// Each run damages one file and loads a small scene that uses it.
    /// </summary>
    [Fact]
    public void Damaged_scene_files_give_scenes_or_errors_and_nothing_else()
    {
        var dir = ShippedContent.Dir;
        var files = Directory.GetFiles(dir, "*.yaml", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/'))
            .Where(f => f != "gameplay.yaml")
            .OrderBy(f => f, StringComparer.Ordinal).ToArray();
        var texts = files.ToDictionary(f => f, f => File.ReadAllText(Path.Combine(dir, f)));
        var options = ShippedContent.Options();
        var rng = new Random(20261223);
        // A hang shows as one run that takes seconds (a run takes about a millisecond); the whole loop's time
        // says more about the machine's load than about the loader, so only single runs are bounded.
        int refused = 0;
        for (int run = 0; run < Runs; run++)
        {
            long started = Stopwatch.GetTimestamp();
            var file = files[rng.Next(files.Length)];
            var damaged = Damage(texts[file], rng);
            var inMemory = new Dictionary<string, string> { [file] = damaged, ["fuzz.yaml"] = SceneUsing(file, damaged) };
            ContentLoadResult result;
            try { result = SceneLibrary.Load(dir, options, [("Fuzz", "fuzz.yaml")], inMemory); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"run {run}, {file}: {e}\n--- damaged text ---\n{damaged}"); }
            if (result.Library == null)
            {
                refused++;
                Assert.All(result.Errors, e => Assert.True(e.Line >= 1 && e.Column >= 1 && e.Message.Length > 0, e.ToString()));
            }
            else result.Library.Source("Fuzz")();
            var took = Stopwatch.GetElapsedTime(started);
            Assert.True(took < TimeSpan.FromSeconds(10), $"run {run}, {file}: took {took}\n--- damaged text ---\n{damaged}");
        }
        Assert.True(refused > Runs / 4, $"only {refused} of {Runs} damaged files were refused: the damage is too gentle to test anything");
    }

    private static string SceneUsing(string file, string damaged)
    {
        if (file.StartsWith("prefabs/", StringComparison.Ordinal))
            return $"objects:\n  - prefab: {file["prefabs/".Length..^".yaml".Length]}\n";
        if (file is "splash.yaml" or "menu.yaml") return damaged;
        return $"objects:\n  - include: {file}\n";
    }

    private static string Damage(string text, Random rng)
    {
        var lines = text.Split('\n').ToList();
        int edits = 1 + rng.Next(3);
        for (int e = 0; e < edits && lines.Count > 1; e++)
        {
            int i = rng.Next(lines.Count);
            switch (rng.Next(6))
            {
                case 0: // flip a byte
                    var bytes = Encoding.UTF8.GetBytes(lines[i]);
                    if (bytes.Length == 0) break;
                    bytes[rng.Next(bytes.Length)] = (byte)(rng.Next(2) == 0 ? rng.Next(32, 127) : rng.Next(256));
                    lines[i] = Encoding.UTF8.GetString(bytes);
                    break;
                case 1: // cut a line, or cut the file short
                    if (rng.Next(4) == 0) lines.RemoveRange(i, lines.Count - i);
                    else lines.RemoveAt(i);
                    break;
                case 2: // shift the indentation
                    int shift = rng.Next(1, 5);
                    lines[i] = rng.Next(2) == 0 ? new string(' ', shift) + lines[i] : lines[i].Length > shift ? lines[i][shift..] : "";
                    break;
                case 3: // swap two lines
                    int j = rng.Next(lines.Count);
                    (lines[i], lines[j]) = (lines[j], lines[i]);
                    break;
                case 4: // duplicate a line
                    lines.Insert(i, lines[i]);
                    break;
                default: // cut a line short
                    if (lines[i].Length > 1) lines[i] = lines[i][..rng.Next(lines[i].Length)];
                    break;
            }
        }
        return string.Join('\n', lines);
    }
}
