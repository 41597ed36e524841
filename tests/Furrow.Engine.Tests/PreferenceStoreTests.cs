/*
 * Tests the preference store through real files: values and their limits, damaged and truncated
 * input, unwritable places, batching, and the choice of the default path. Changes are made in
 * memory and reach the disk in two ways, either by Flush on the calling thread or by Tick, which
 * hands a batch to a writer thread. A test that relies on Tick therefore calls WaitForWriter
 * before it looks at the file or the write count. Most tests open the path a second time to see
 * what was really saved, and use the log to check that trouble is reported once and not
 * repeatedly.
 */
using System.Text;

namespace Furrow.Engine.Tests;

public class PreferenceStoreTests
{
    /// <summary>
    /// The list is locked because the store may log from its writer thread while the test thread is
    /// using it.
    /// </summary>
    private static (PreferenceStore Store, List<string> Log) Open(string path)
    {
        var log = new List<string>();
        var store = PreferenceStore.Open(path, line => { lock (log) log.Add(line); });
        return (store, log);
    }

    /// <summary>
    /// Gives the whole content as one sorted line, such as "f:Music=0.5 i:lock1=1". The "R" format
    /// keeps enough digits to tell neighbouring floats apart.
    /// </summary>
    private static string Describe(PreferenceStore store)
    {
        var (ints, floats) = store.Snapshot();
        var parts = ints.Select(p => $"i:{p.Key}={p.Value}")
            .Concat(floats.Select(p => $"f:{p.Key}={p.Value.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}"))
            .Order(StringComparer.Ordinal);
        return string.Join(" ", parts);
    }

    [Fact]
    public void Ints_and_floats_are_kept_apart_and_a_never_written_key_reads_zero_also_after_reopening()
    {
        using var tmp = new TempFolder();
        var path = tmp.File("preferences.json");
        var (store, _) = Open(path);
        store.SetFloat("Music", 0.7f);
        store.SetInt("control", 1);
        store.Flush();

        // The same checks run on the live store and on one read back from disk, so a default of
        // zero cannot depend on the file having been loaded. Reading Music as an int gives 0 even
        // though a float of that name exists.
        foreach (var s in new[] { store, Open(path).Store })
        {
            Assert.Equal(0, s.GetInt("Music"));
            Assert.False(s.HasInt("Music"));
            Assert.Equal(0f, s.GetFloat("control"));
            Assert.Equal(0.7f, s.GetFloat("Music"));
            Assert.Equal(1, s.GetInt("control"));
            Assert.Equal(0, s.GetInt("lock3"));
            Assert.Equal(0f, s.GetFloat("Sound00"));
        }
    }

    [Fact]
    public void Extreme_values_round_trip_exactly_and_non_finite_floats_are_refused()
    {
        using var tmp = new TempFolder();
        var path = tmp.File("preferences.json");
        var (store, log) = Open(path);
        // The limits of the type, the smallest subnormal, fractions without an exact binary form,
        // and negative zero.
        float[] floats = { float.MaxValue, -float.MaxValue, float.Epsilon, 1f / 3f, 0.1f, -0f, 1e-30f };
        for (int i = 0; i < floats.Length; i++) store.SetFloat("f" + i, floats[i]);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetFloat("Music", 0.5f);
        // A refused value leaves the earlier one in place, so Music stays 0.5. The two infinities
        // go to new keys, which must not come into being at all.
        store.SetFloat("Music", float.NaN);
        store.SetFloat("inf", float.PositiveInfinity);
        store.SetFloat("ninf", float.NegativeInfinity);
        store.Flush();

        var reopened = Open(path).Store;
        // Bits are compared because -0f equals 0f as a number, so an ordinary comparison would
        // miss a lost sign.
        for (int i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(reopened.GetFloat("f" + i)));
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.Equal(0.5f, reopened.GetFloat("Music"));
        Assert.False(reopened.HasFloat("inf") || reopened.HasFloat("ninf"));
        Assert.Single(log); // one line for the refusals, not one each
    }

    /// <summary>
    /// The table for the damaged-file test. The last column picks the checks there: "empty" and
    /// "rejected" leave nothing usable, "dropped" keeps the entries that parse, and "clean" expects
    /// no complaint. A new row needs one of these words, because anything else is handled as clean.
    /// </summary>
    public static TheoryData<string, byte[], string, string> DamagedFiles()
    {
        static byte[] U(string s) => Encoding.UTF8.GetBytes(s);
        // Rules the rows pin down: a version that is missing, newer or not a number rejects the
        // file. A repeated key loses all its values, since none can be preferred. A number at the
        // cut end is dropped because more digits may have followed. An int must be written as a
        // plain integer in range, so 1e2 and 9999999999 both go. A float must fit its type: 1e39
        // is too large, while -1e-50 rounds to -0 and stays.
        return new TheoryData<string, byte[], string, string>
        {
            // name, content, what survives, how the file is treated
            { "empty", Array.Empty<byte>(), "", "empty" },
            { "blank", U("  \n\t "), "", "rejected" },
            { "garbage bytes", new byte[] { 0xFF, 0xFE, 0x00, 0x7B, 0x13, 0xC3, 0x28, 0x80, 0x22 }, "", "rejected" },
            { "not an object", U("[1, 2, 3]"), "", "rejected" },
            { "no version", U("""{"ints":{"a":1}}"""), "", "rejected" },
            { "newer version", U("""{"version":2,"ints":{"a":1}}"""), "", "rejected" },
            { "version as text", U("""{"version":"1","ints":{"a":1}}"""), "", "rejected" },
            { "trailing comma", U("""{"version":1,"ints":{"a":1,},"floats":{}}"""), "i:a=1", "dropped" },
            { "comment", U("""{"version":1, /* hi */ "ints":{"a":1}} // done"""), "i:a=1", "dropped" },
            { "two documents", U("""{"version":1,"ints":{"a":1}}{"version":1,"ints":{"b":1}}"""), "i:a=1", "dropped" },
            { "too deep", U("""{"version":1,"x":[[[[[[[[[[[[1]]]]]]]]]]]],"ints":{"a":1}}"""), "i:a=1", "dropped" },
            { "NaN and infinities", U("""{"version":1,"ints":{"lock1":1},"floats":{"Music":NaN,"Sound":0.5,"x":Infinity,"y":-Infinity}}"""), "f:Sound=0.5 i:lock1=1", "dropped" },
            { "stray text between entries", U("""{"version":1,"ints":{"a":1 x,"b":2,"c" 3,"d":,"e":4}}"""), "i:b=2 i:e=4", "dropped" },
            { "a quote left open", U("{\n  \"version\": 1,\n  \"ints\": {\n    \"a\": 1,\n    \"b: 2,\n    \"c\": 3\n  }\n}\n"), "i:a=1 i:c=3", "dropped" },
            { "cut inside a number", U("""{"version":1,"ints":{"a":1,"counter":12"""), "i:a=1", "dropped" },
            { "repeated keys in a broken file", U("""{"version":1,"ints":{"a":1,"a":2,"b":3,}}"""), "i:b=3", "dropped" },
            { "broken and no version", U("""{"ints":{"a":1,}}"""), "", "rejected" },
            { "broken, newer version", U("""{"version":2,"ints":{"a":1,}}"""), "", "rejected" },
            { "wrong entry types", U("""
                {"version":1,
                 "ints":{"a":1,"b":"2","c":1.5,"d":true,"e":9999999999,"f":{"x":1},"g":-7,"h":null,"i":1e2},
                 "floats":{"m":0.5,"n":"NaN","o":1e39,"p":null,"q":-2,"r":1e400,"s":[1],"t":-1e-50}}
                """), "f:m=0.5 f:q=-2 f:t=-0 i:a=1 i:g=-7", "dropped" },
            { "sections of the wrong type", U("""{"version":1,"ints":[1,2],"floats":{"Music":0.25}}"""), "f:Music=0.25", "dropped" },
            { "repeated keys", U("""{"version":1,"ints":{"lock1":1,"lock1":0,"lock2":1},"floats":{}}"""), "i:lock2=1", "dropped" },
            { "invalid UTF-8 in a key", [.. U("{\"version\":1,\"ints\":{\"a\":1,\""), 0xC3, 0x28, .. U("\":2}}")], "i:a=1", "dropped" },
            { "byte order mark", [0xEF, 0xBB, 0xBF, .. U("""{"version":1,"ints":{"lock1":1}}""")], "i:lock1=1", "clean" },
            { "unknown sections", U("""{"floats":{"Sound":1},"version":1,"future":{"x":[1]},"ints":{}}"""), "f:Sound=1", "clean" },
        };
    }

    /// <summary>
    /// Writes one damaged file, opens it, and checks three things together: the surviving values,
    /// what became of the original bytes, and the number of log lines.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_gives_defaults_or_the_entries_that_parse_and_is_kept_aside(string name, byte[] content, string survives, string treatment)
    {
        using var tmp = new TempFolder();
        var path = tmp.File("preferences.json");
        File.WriteAllBytes(path, content);

        var (store, log) = Open(path);

        // Written with Assert.True so that the message can name the row and show what was kept.
        Assert.True(survives == Describe(store), $"{name}: {Describe(store)}");
        string corrupt = path + ".corrupt";
        switch (treatment)
        {
            // A rejected file is moved rather than copied: nothing remains at the path, and the
            // exact bytes are found under .corrupt.
            case "rejected":
                Assert.False(File.Exists(path), name);
                Assert.Equal(content, File.ReadAllBytes(corrupt));
                Assert.Single(log);
                break;
            case "empty":
                // Nothing to keep aside; the next save puts a sound file in its place.
                Assert.False(File.Exists(corrupt), name);
                Assert.Single(log);
                store.Flush();
                Assert.Empty(Open(path).Log);
                break;
            case "dropped":
                Assert.Equal(content, File.ReadAllBytes(corrupt));
                Assert.Single(log);
                // This flush writes although no value was set, because salvaging has left the
                // store different from its file.
                store.Flush(); // the file is rewritten without the bad entries
                var (again, againLog) = Open(path);
                Assert.Equal(survives, Describe(again));
                Assert.Empty(againLog);
                break;
            // Stands for "clean": no copy and no log line, although the file may start with a byte
            // order mark or contain sections the store does not know.
            default:
                Assert.False(File.Exists(corrupt), name);
                Assert.Empty(log);
                break;
        }
    }

    [Fact]
    public void A_valid_file_cut_at_any_byte_keeps_only_whole_entries_and_the_last_five_copies_aside()
    {
        using var tmp = new TempFolder();
        var path = tmp.File("preferences.json");
        var (writer, _) = Open(path);
        // The values are chosen with truncation in mind. The nine digits of counter offer many
        // places where a cut leaves a shorter number that looks valid.
        writer.SetInt("control", 1);
        for (int i = 1; i <= 10; i++) writer.SetInt("lock" + i, 1);
        writer.SetInt("counter", 123456789);
        writer.SetFloat("Music", 0.35f);
        writer.SetFloat("Music00", 1f);
        writer.Flush();
        byte[] full = File.ReadAllBytes(path);
        string complete = Describe(writer);
        var entries = complete.Split(' ');
        // The length without trailing white space. It is counted in characters but compared with
        // byte positions, which works because the keys and values written here are plain ASCII.
        int meaningful = Encoding.UTF8.GetString(full).TrimEnd().Length;

        var copies = new List<byte[]>();
        // Tries each length from 0 to one byte short of the full file. The path is rewritten in
        // each round, so it does not matter whether the previous opening moved the file away.
        for (int cut = 0; cut < full.Length; cut++)
        {
            File.WriteAllBytes(path, full[..cut]);
            var (store, log) = Open(path);
            if (cut >= meaningful)
            {
                Assert.Equal(complete, Describe(store)); // only trailing white space was cut
                Assert.Empty(log);
                continue;
            }
            // Whatever survives is a whole entry with its whole value: a number cut short is dropped, never shortened.
            var kept = Describe(store);
            // Entries are compared as whole texts, so a counter cut to 1234 would give
            // "i:counter=1234" and be caught. A cut before anything usable gives an empty text,
            // which is allowed.
            Assert.True(kept == "" || kept.Split(' ').All(entries.Contains), $"cut at {cut}: {kept}");
            Assert.Single(log);
            // Length 0 is left out because an empty file is logged but not copied aside.
            if (cut > 0) copies.Add(full[..cut]);
        }

        var names = Directory.GetFiles(tmp.Path).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "preferences.json", "preferences.json.corrupt", "preferences.json.corrupt.1", "preferences.json.corrupt.2",
            "preferences.json.corrupt.3", "preferences.json.corrupt.4" }, names);
        // The newest copy under the documented name, older ones numbered up, the oldest beyond five gone.
        for (int n = 0; n < PreferenceStore.KeptCopies; n++)
            Assert.Equal(copies[^(n + 1)], File.ReadAllBytes(path + ".corrupt" + (n == 0 ? "" : "." + n)));
    }

    /// <summary>
    /// The case names are also the switch labels in the test below; a name without a label of its
    /// own takes the default branch there, which is the read-only folder.
    /// </summary>
    public static TheoryData<string> UnwritablePlaces()
    {
        var data = new TheoryData<string> { "folder under a file", "file is a folder" };
        // Root writes through permission bits, so a read-only folder can only be shown to other users.
        if (!OperatingSystem.IsWindows() && Environment.UserName != "root") data.Add("read-only folder");
        return data;
    }

    [Theory]
    [MemberData(nameof(UnwritablePlaces))]
    public void An_unwritable_place_keeps_values_in_memory_logs_once_and_never_throws(string place)
    {
        using var tmp = new TempFolder();
        string path;
        switch (place)
        {
            case "folder under a file":
                // A plain file stands where a parent folder would be needed, so the folder cannot
                // be created.
                File.WriteAllText(tmp.File("blocker"), "x");
                path = Path.Combine(tmp.Path, "blocker", "furrow", "preferences.json");
                break;
            case "file is a folder":
                path = tmp.File("preferences.json");
                // A folder occupies the file's own name, so it can neither be read as a file nor
                // replaced by a rename.
                Directory.CreateDirectory(path);
                break;
            default:
                path = tmp.File("preferences.json");
                File.WriteAllText(path, """{"version":1,"ints":{"lock1":1}}""");
                // The mode still lets the owner list and enter the folder, so the existing file
                // can be read, but nothing can be created or renamed in it. It is set after the
                // file is written, as that write would fail otherwise.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                break;
        }

        var (store, log) = Open(path);
        // Five seconds of changes at 60 frames a second, enough for several batches to be tried
        // and to fail.
        for (int frame = 0; frame < 300; frame++)
        {
            store.SetFloat("Music", frame / 300f);
            store.Tick(frame / 60.0);
        }
        Assert.True(store.WaitForWriter(TimeSpan.FromSeconds(10)));
        // The failures so far must not stop the store from accepting new values, nor may a direct
        // flush throw.
        store.SetInt("lock2", 1);
        store.Flush();
        store.Flush();

        Assert.Equal(299 / 300f, store.GetFloat("Music"));
        Assert.Equal(1, store.GetInt("lock2"));
        // Only the read-only folder has a readable file with lock1 in it; the other two places
        // start from nothing.
        Assert.Equal(place == "read-only folder" ? 1 : 0, store.GetInt("lock1"));
        // One line has to cover the opening, the failed batches and both flushes. The message
        // lists the lines if there are more.
        Assert.True(log.Count == 1, place + ": " + string.Join(" | ", log));
        Assert.Equal(0, store.WritesCompleted);
    }

    [Fact]
    public void Many_changes_a_frame_are_written_in_batches_within_a_second_and_not_at_all_when_nothing_changes()
    {
        using var tmp = new TempFolder();
        var path = tmp.File("preferences.json");
        var (store, _) = Open(path);

        // A slider dragged for one second: a change in every frame, many writes of the same key a frame.
        for (int frame = 0; frame < 60; frame++)
        {
            for (int k = 0; k < 50; k++) store.SetFloat("Music", (frame * 50 + k) / 3000f);
            store.Tick(frame / 60.0);
        }
        Assert.True(store.WaitForWriter(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, store.WritesCompleted);
        Assert.True(File.Exists(path)); // the first change reached the disk within the second

        // Ten more seconds of dragging: at most two writes a second.
        for (int frame = 60; frame < 660; frame++)
        {
            store.SetFloat("Music", frame / 660f);
            store.Tick(frame / 60.0);
        }
        Assert.True(store.WaitForWriter(TimeSpan.FromSeconds(10)));
        // The count includes the write from the first part. Ten seconds at two writes a second add
        // at most 20, which gives the upper limit of 21.
        Assert.InRange(store.WritesCompleted, 2, 21);

        // Flushes what is still pending first, so that the count taken next is a steady base for
        // the part without changes.
        store.Flush();
        int written = store.WritesCompleted;
        for (int frame = 660; frame < 2000; frame++)
        {
            // 659 / 660f is what the last frame of the loop above stored, so each call here
            // repeats the current value.
            store.SetFloat("Music", 659 / 660f); // the same value is no change
            store.Tick(frame / 60.0);
        }
        store.Flush();
        // An unwanted batch could still be under way on the writer thread, so the count is read
        // after the wait.
        Assert.True(store.WaitForWriter(TimeSpan.FromSeconds(10)));
        Assert.Equal(written, store.WritesCompleted);
        Assert.Equal(659 / 660f, Open(path).Store.GetFloat("Music"));
    }

    /// <summary>
    /// Races the two ways of saving. In round 3 the batch carries 6 and the flush 7; if the batch
    /// finished last and replaced the file, reopening would show 6.
    /// </summary>
    [Fact]
    public void Flush_wins_over_a_batch_still_being_written()
    {
        using var tmp = new TempFolder();
        var path = tmp.File("preferences.json");
        var (store, _) = Open(path);
        for (int round = 0; round < 200; round++)
        {
            store.SetInt("round", round * 2);
            // Rounds lie ten seconds apart on the store's clock, so the write limit of an earlier
            // round does not hold back this batch.
            store.Tick(round * 10.0);
            store.Tick(round * 10.0 + 1); // hands the batch to the writer
            store.SetInt("round", round * 2 + 1);
            store.Flush();
            // The wait comes after the flush on purpose: it gives a late batch the chance to do
            // its damage before the file is read.
            Assert.True(store.WaitForWriter(TimeSpan.FromSeconds(10)));
            Assert.Equal(round * 2 + 1, Open(path).Store.GetInt("round"));
        }
    }

    [Fact]
    public void Opening_removes_a_stale_temp_file_and_creates_missing_folders()
    {
        using var tmp = new TempFolder();
        var path = Path.Combine(tmp.Path, "a", "b", "preferences.json");
        // Opening alone must create both missing folders, before any value is set.
        var (first, _) = Open(path);
        Assert.True(Directory.Exists(Path.GetDirectoryName(path)));
        first.SetInt("lock1", 1);
        first.Flush();
        // A half-written temp file, as a killed save would leave it. It holds lock1 as 0 where the
        // real file has 1, so using it by mistake would show in the value read below.
        File.WriteAllText(path + ".tmp", """{"version":1,"ints":{"lock1":0""");

        var (store, log) = Open(path);
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Equal(1, store.GetInt("lock1"));
        // A stale temp file is an expected leftover, so removing it is not worth a log line.
        Assert.Empty(log);
    }

    /// <summary>
    /// Covers the engine's two triggers for saving: a scene load, which must have the change on
    /// disk by the time it returns, and the running frames, which save in batches.
    /// </summary>
    [Fact]
    public void The_engine_writes_pending_changes_when_a_scene_loads_and_in_batches_while_running()
    {
        using var tmp = new TempFolder();
        var path = tmp.File("preferences.json");
        var prefs = Open(path).Store;
        var world = new TestWorld(new EngineOptions { Prefs = prefs });
        world.Engine.Scenes.Register("other", () => new Scene("other"));

        prefs.SetInt("lock1", 1);
        world.Engine.Scenes.LoadNow("other");
        // There is no wait here, because the scene load has to write before LoadNow returns.
        Assert.Equal(1, Open(path).Store.GetInt("lock1"));

        prefs.SetInt("lock2", 1);
        // Stepping by one second's worth of frames gives the batch time to become due. It is
        // written on another thread, so the wait has to follow.
        world.Step(HeadlessHost.FramesPerSecond);
        Assert.True(prefs.WaitForWriter(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, Open(path).Store.GetInt("lock2"));
    }

    /// <summary>
    /// An absolute config folder wins, even if the home folder is unusable. A relative, empty or
    /// missing one is ignored in favour of .config under an absolute home. With neither, the
    /// expected value is null.
    /// </summary>
    [Theory]
    [InlineData("/x/cfg", "/home/u", "/x/cfg/furrow/preferences.json")]
    [InlineData("relative/cfg", "/home/u", "/home/u/.config/furrow/preferences.json")]
    [InlineData("", "/home/u", "/home/u/.config/furrow/preferences.json")]
    [InlineData(null, "/home/u", "/home/u/.config/furrow/preferences.json")]
    [InlineData("/x/cfg", "relative", "/x/cfg/furrow/preferences.json")]
    [InlineData("relative", "relative", null)]
    [InlineData(null, null, null)]
    public void The_default_file_lives_in_the_absolute_config_folder_and_never_at_a_relative_path(string? xdg, string? home, string? expected)
    {
        // Null in the table means an exception: without an absolute folder there is no path to
        // return, and a relative one would depend on the working directory.
        if (expected == null)
            Assert.Throws<InvalidOperationException>(() => PreferenceStore.DefaultPathFrom(xdg, home));
        else
            Assert.Equal(expected, PreferenceStore.DefaultPathFrom(xdg, home));
    }
}
