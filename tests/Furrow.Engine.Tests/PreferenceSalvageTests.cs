/*
 * Exercises how a damaged preference file is salvaged, how copies of it are kept, and in which
 * order a save touches the disk. The tests write a file by hand, open it through the Open helper,
 * and compare the surviving values as one line of text from Describe. A RecordingFileSystem stands
 * in for the disk where a test needs writes to fail or the sequence of file operations to be seen.
 * Several cases then flush and reopen, because the repaired file has to load without a further
 * complaint.
 */
using System.Text;

namespace Furrow.Engine.Tests;

/// <summary>A damaged preference file keeps what can be read, its copies are kept aside, and saves reach the disk in an order a power cut cannot break.</summary>
public class PreferenceSalvageTests
{
    private const string Progress = """
        {
          "version": 1,
          "ints": {
            "control": 1,
            "lock1": 1,
            "lock2": 1,
            "lock3": 1
          },
          "floats": {
            "Music": 0.4,
            "Music00": 1
          }
        }

        """;

    /// <summary>
    /// Ordinal order puts Music00 before Music here, because the character after the shared prefix
    /// is '0' in one and '=' in the other, and '0' sorts first.
    /// </summary>
    private const string AllProgress = "f:Music00=1 f:Music=0.4 i:control=1 i:lock1=1 i:lock2=1 i:lock3=1";

    /// <summary>
    /// Turns a snapshot into sorted text, so a test can compare the whole content at once whatever
    /// the dictionary order. The prefix keeps an int and a float of the same name apart, and the
    /// invariant culture keeps the decimal point fixed.
    /// </summary>
    private static string Describe(PreferenceStore store)
    {
        var (ints, floats) = store.Snapshot();
        return string.Join(" ", ints.Select(p => $"i:{p.Key}={p.Value}")
            .Concat(floats.Select(p => $"f:{p.Key}={p.Value.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}"))
            .Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The log callback takes a lock because the store can also log from its writer thread. Without
    /// a file system argument the real disk is used.
    /// </summary>
    private static (PreferenceStore Store, List<string> Log) Open(string path, IFileSystem? fs = null)
    {
        var log = new List<string>();
        var store = PreferenceStore.Open(path, line => { lock (log) log.Add(line); }, fs ?? DiskFileSystem.Instance);
        return (store, log);
    }

    private static string[] FolderFiles(TempFolder tmp) => Directory.GetFiles(tmp.Path).Select(Path.GetFileName).Order().ToArray()!;

    [Theory]
    [InlineData("trailing comma")]
    [InlineData("one NaN entry")]
    [InlineData("a second damage")]
    [InlineData("full disk")]
    public void A_damaged_file_keeps_what_can_be_read_and_its_copies_are_never_lost_or_empty(string damage)
    {
        using var tmp = new TempFolder();
        var path = tmp.File("preferences.json");
        string withComma = Progress.Replace("\"lock3\": 1", "\"lock3\": 1,");
        string withNaN = Progress.Replace("\"Music\": 0.4", "\"Music\": NaN");
        switch (damage)
        {
            case "trailing comma":
                {
                    File.WriteAllText(path, withComma);
                    var (store, log) = Open(path);
                    Assert.Equal(AllProgress, Describe(store));
                    Assert.Equal(PreferenceLoadOutcome.Salvaged, store.LoadReport.Outcome);
                    Assert.Empty(store.LoadReport.ResetKeys);
                    Assert.Equal(path + ".corrupt", store.LoadReport.KeptCopy);
                    Assert.Equal(withComma, File.ReadAllText(path + ".corrupt"));
                    Assert.Single(log);
                    Assert.Contains("line 8", log[0]);
                    // Nothing was set since opening, yet this flush has to write: the reopened
                    // file must load with an empty log.
                    store.Flush();
                    var (again, againLog) = Open(path);
                    Assert.Equal(AllProgress, Describe(again));
                    Assert.Empty(againLog);
                    break;
                }
            case "one NaN entry":
                {
                    // Only the entry with the unreadable value is lost. Music00 on the next line
                    // survives, and Music is named in ResetKeys.
                    File.WriteAllText(path, withNaN);
                    var (store, log) = Open(path);
                    Assert.Equal("f:Music00=1 i:control=1 i:lock1=1 i:lock2=1 i:lock3=1", Describe(store));
                    Assert.Equal(new[] { "Music" }, store.LoadReport.ResetKeys);
                    Assert.Equal(withNaN, File.ReadAllText(path + ".corrupt"));
                    Assert.Single(log);
                    break;
                }
            case "a second damage":
                {
                    // Seven damaged launches: the newest five copies are kept, newest first.
                    var damaged = new List<string>();
                    for (int k = 0; k < 7; k++)
                    {
                        // The extra "k" entry makes each text unique, so the copies can be told
                        // apart. Even rounds use the NaN damage, odd rounds the comma.
                        string text = (k % 2 == 0 ? withNaN : withComma).Replace("\"lock1\": 1", $"\"lock1\": 1, \"k\": {k}");
                        damaged.Add(text);
                        File.WriteAllText(path, text);
                        var (store, _) = Open(path);
                        Assert.Equal(PreferenceLoadOutcome.Salvaged, store.LoadReport.Outcome);
                        store.Flush();
                        // After the second round the first copy must have moved to .corrupt.1
                        // instead of being overwritten.
                        if (k == 1)
                        {
                            Assert.Equal(damaged[1], File.ReadAllText(path + ".corrupt"));
                            Assert.Equal(damaged[0], File.ReadAllText(path + ".corrupt.1"));
                        }
                    }
                    Assert.Equal(new[] { "preferences.json", "preferences.json.corrupt", "preferences.json.corrupt.1", "preferences.json.corrupt.2",
                    "preferences.json.corrupt.3", "preferences.json.corrupt.4" }, FolderFiles(tmp));
                    // With seven rounds, .corrupt holds round 6, .corrupt.1 round 5, and so on to
                    // .corrupt.4 with round 2. Rounds 0 and 1 have dropped off the end.
                    for (int n = 0; n < PreferenceStore.KeptCopies; n++)
                        Assert.Equal(damaged[6 - n], File.ReadAllText(path + ".corrupt" + (n == 0 ? "" : "." + n)));
                    break;
                }
            case "full disk":
                {
                    File.WriteAllText(path, withNaN);
                    var fs = new RecordingFileSystem { Full = true };
                    var (store, log) = Open(path, fs);
                    // The values that could be read are in play; the original stays as it was, and no copy, empty or not, is left.
                    Assert.Equal("f:Music00=1 i:control=1 i:lock1=1 i:lock2=1 i:lock3=1", Describe(store));
                    // No copy could be made, so the damaged file itself is the only record of the
                    // original and must not be replaced yet.
                    Assert.Null(store.LoadReport.KeptCopy);
                    Assert.Equal(new[] { "preferences.json" }, FolderFiles(tmp));
                    store.SetInt("lock4", 1);
                    // Both flushes fail. The second shows that a repeated failure adds no log line
                    // and leaves no temp file behind.
                    store.Flush();
                    store.Flush();
                    Assert.Equal(new[] { "preferences.json" }, FolderFiles(tmp));
                    Assert.Equal(withNaN, File.ReadAllText(path));
                    Assert.Equal(1, store.GetInt("lock4"));
                    Assert.Equal(2, log.Count); // the damage, then the first failed write; never a line per attempt
                    Assert.DoesNotContain(Directory.GetFiles(tmp.Path), f => new FileInfo(f).Length == 0);

                    // Space again: the original is copied aside before anything replaces it.
                    fs.Full = false;
                    store.SetInt("lock5", 1);
                    // This one flush does two things in order: it copies the damaged original
                    // aside, which also fills in KeptCopy, and then saves. lock4 from the failed
                    // attempts is still pending and is saved along with lock5.
                    store.Flush();
                    Assert.Equal(withNaN, File.ReadAllText(path + ".corrupt"));
                    Assert.Equal(path + ".corrupt", store.LoadReport.KeptCopy);
                    var (again, _) = Open(path);
                    Assert.Equal("f:Music00=1 i:control=1 i:lock1=1 i:lock2=1 i:lock3=1 i:lock4=1 i:lock5=1", Describe(again));
                    break;
                }
        }
    }

    [Fact]
    public void An_unusable_file_on_a_full_disk_is_moved_aside_and_an_empty_file_is_not_copied()
    {
        using var tmp = new TempFolder();
        var path = tmp.File("preferences.json");
        File.WriteAllText(path, "not json at all");
        // Nothing can be salvaged from this text, so the file can be moved as a whole instead of
        // copied.
        var (store, log) = Open(path, new RecordingFileSystem { Full = true });
        // A rename needs no space: the original is kept whole under the documented name.
        Assert.Equal(PreferenceLoadOutcome.Reset, store.LoadReport.Outcome);
        Assert.Equal("not json at all", File.ReadAllText(path + ".corrupt"));
        Assert.Single(log);

        // An empty file holds nothing worth keeping. Making a copy of it would push the earlier
        // one to .corrupt.1, which the checks below rule out.
        File.WriteAllBytes(path, []);
        var (empty, emptyLog) = Open(path);
        Assert.Equal(PreferenceLoadOutcome.Reset, empty.LoadReport.Outcome);
        Assert.Null(empty.LoadReport.KeptCopy);
        Assert.Equal("not json at all", File.ReadAllText(path + ".corrupt"));
        Assert.False(File.Exists(path + ".corrupt.1"));
        Assert.Single(emptyLog);
    }

    [Fact]
    public void A_save_syncs_the_file_before_the_rename_and_the_folder_after_it_on_every_path()
    {
        using var tmp = new TempFolder();
        var path = tmp.File("preferences.json");
        var fs = new RecordingFileSystem();
        var (store, log) = Open(path, fs);
        // The order that makes a save durable: the content is on disk before the name points to
        // it, and the folder sync then secures the rename itself.
        string[] save = ["write+sync preferences.json.tmp", "rename preferences.json.tmp preferences.json", "sync folder"];

        // Opening goes through the recorder as well, so the calls are cleared before each step to
        // leave just those of the save under test.
        fs.Clear();
        store.SetInt("lock1", 1);
        store.Flush(); // on the calling thread
        Assert.Equal(save, fs.Calls);

        fs.Clear();
        store.SetInt("lock2", 1);
        // The first tick sees the change and the second, one second later, finds it old enough to
        // write. The wait is needed because the calls are recorded on the writer thread.
        store.Tick(100);
        store.Tick(101); // the batch goes to the writer thread
        Assert.True(store.WaitForWriter(TimeSpan.FromSeconds(10)));
        Assert.Equal(save, fs.Calls);

        // Setting a damaged file aside is made durable the same way, before the store goes on.
        File.WriteAllText(path, Progress.Replace("0.4", "0.4,,"));
        fs.Clear();
        // Opening alone sets the copy aside, with the same write, rename and folder sync as a
        // save. The damaged file is not replaced until the flush below.
        var (salvaged, _) = Open(path, fs);
        Assert.Equal(["read preferences.json", "write+sync preferences.json.corrupt.tmp", "rename preferences.json.corrupt.tmp preferences.json.corrupt", "sync folder"], fs.Calls);
        fs.Clear();
        salvaged.Flush();
        Assert.Equal(save, fs.Calls);
        Assert.Empty(log);
    }

    [Fact]
    public void A_file_of_the_right_shape_but_wrong_kinds_of_entries_is_reported_entry_by_entry()
    {
        using var tmp = new TempFolder();
        var path = tmp.File("preferences.json");
        // This is well-formed JSON, so the damage lies in the values alone: text where an int or a
        // float belongs, and 1.5 where an int belongs.
        File.WriteAllText(path, """{"version":1,"ints":{"lock1":1,"lock2":"yes","control":1.5},"floats":{"Music":0.5,"Sound":"loud"}}""");
        var (store, _) = Open(path);
        Assert.Equal(PreferenceLoadOutcome.Salvaged, store.LoadReport.Outcome);
        // The keys come in file order, ints before floats here, and not sorted.
        Assert.Equal(new[] { "lock2", "control", "Sound" }, store.LoadReport.ResetKeys);
        Assert.Equal("f:Music=0.5 i:lock1=1", Describe(store));
        // ReadAllText drops a byte order mark, so the two lengths agree only if the copy does not
        // begin with one.
        Assert.Equal(Encoding.UTF8.GetByteCount(File.ReadAllText(path + ".corrupt")), new FileInfo(path + ".corrupt").Length);
    }

    [Fact]
    public void Random_damage_to_a_file_never_throws_or_hangs_and_keeps_only_values_of_the_right_kind()
    {
        // A fixed seed makes a failing round repeatable.
        var random = new Random(20261225);
        byte[] valid = Encoding.UTF8.GetBytes(Progress);
        // Characters that mean something in JSON, or that occur in numbers and in NaN and
        // Infinity. They reach deeper into the parser than random bytes, which mostly break it at
        // once.
        byte[] junk = "{}[],:\"\\/*-+.0123456789eENaIfinty \n\t"u8.ToArray();
        var timer = System.Diagnostics.Stopwatch.StartNew();
        for (int round = 0; round < 20_000; round++)
        {
            var bytes = new List<byte>(valid);
            // One to five edits, as the upper bound of Next is exclusive. The count check protects
            // the position draw from an empty list.
            for (int edits = random.Next(1, 6); edits > 0 && bytes.Count > 0; edits--)
            {
                int at = random.Next(bytes.Count);
                switch (random.Next(3))
                {
                    case 0: bytes.RemoveAt(at); break;
                    case 1: bytes.Insert(at, junk[random.Next(junk.Length)]); break;
                    // The full byte range is used here, so invalid UTF-8 is covered too.
                    default: bytes[at] = (byte)random.Next(256); break;
                }
            }
            var ints = new Dictionary<string, int>();
            var floats = new Dictionary<string, float>();
            var outcome = PreferenceFile.Parse(bytes.ToArray(), ints, floats, out _);
            // A rejected file must leave both dictionaries empty, so a caller cannot pick up half
            // of a file that was refused.
            if (outcome == PreferenceFile.Outcome.Rejected) Assert.True(ints.Count == 0 && floats.Count == 0);
            Assert.All(floats.Values, v => Assert.True(float.IsFinite(v)));
        }
        // An average of one millisecond per file, which would expose parsing time that grows badly
        // on damaged input.
        Assert.True(timer.Elapsed < TimeSpan.FromSeconds(20), $"20,000 damaged files took {timer.Elapsed}");
    }
}
