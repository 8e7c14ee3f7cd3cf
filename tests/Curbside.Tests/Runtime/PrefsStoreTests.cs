/*
 * Tests a folder-backed store of ints, floats and strings: round trips, damaged files, failed
 * saves and processes killed mid-save. A typical in-process test opens a store on a TempFolder,
 * saves, then opens a second store on the same folder, so the answers come from disk and not from
 * memory. Log lines are gathered in a list whose length is part of the check. The crash tests run
 * StressProcess children on one folder, wait for a random number of reported saves, kill them,
 * then load what is left. Save counts read from a child are final once Kill has drained its
 * output.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Curbside.Runtime.Prefs;

namespace Curbside.Tests.Runtime;

public class PrefsStoreTests
{
    /// <summary>
    /// The anchors make the whole file name match: eight digits, a T, nine digits and a Z, with
    /// nothing after them.
    /// </summary>
    static readonly Regex CorruptName = new(@"^prefs\.json\.corrupt-\d{8}T\d{9}Z$");

    [Fact]
    public void Values_survive_a_save_and_a_fresh_open()
    {
        // Declared first, so it is disposed last, when the test is done with both stores.
        using var dir = new TempFolder();
        var first = PrefsStore.Open(dir.Path);
        first.SetInt("LevelIndex", 4);
        first.SetInt("levelindex", -7); // keys are case-sensitive
        first.SetInt("Min", int.MinValue);
        first.SetInt("Max", int.MaxValue);
        first.SetString("Name", "Zoë \"the\" driver\n\t\\ 🚕");
        first.SetString("Empty", "");
        first.SetString("", "empty key");
        first.SaveIfDirty();
        Assert.False(first.IsDirty);

        // An empty log after the second open shows that the saved file was accepted without
        // complaint.
        var logs = new List<string>();
        var second = PrefsStore.Open(dir.Path, logs.Add);
        Assert.Empty(logs);
        Assert.Equal(Path.Combine(dir.Path, "prefs.json"), second.FilePath);
        Assert.Equal(4, second.GetInt("LevelIndex"));
        Assert.Equal(-7, second.GetInt("levelindex"));
        Assert.Equal(int.MinValue, second.GetInt("Min"));
        Assert.Equal(int.MaxValue, second.GetInt("Max"));
        Assert.Equal("Zoë \"the\" driver\n\t\\ 🚕", second.GetString("Name"));
        // The default differs from the stored value, so a lost empty string would read as
        // "default" and fail.
        Assert.Equal("", second.GetString("Empty", "default"));
        Assert.Equal("empty key", second.GetString(""));
        Assert.False(second.IsDirty);
    }

    [Fact]
    public void Floats_come_back_bit_for_bit()
    {
        // Values that a careless text format or comparison would lose: both zeros, the smallest
        // subnormals, the range limits, 16777217f, which rounds to 16777216f, and the three that
        // JSON numbers cannot express.
        var special = new[]
        {
            0.1f, 1f / 3f, -2.5f, 0f, -0f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue,
            1e-38f, 16777217f, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
        };
        var random = new Random(7);
        // Next() returns a non-negative int, so its top bit is clear. XOR with a second draw
        // shifted left by one can set that bit too, which brings in negative floats. The fixed
        // seed gives the same 5000 values on each run.
        var values = special.Concat(Enumerable.Range(0, 5000).Select(_ => BitConverter.Int32BitsToSingle(random.Next() ^ (random.Next() << 1)))).ToArray();

        using var dir = new TempFolder();
        var store = PrefsStore.Open(dir.Path);
        for (int i = 0; i < values.Length; i++)
            store.SetFloat("f" + i, values[i]);
        store.SaveIfDirty();

        var logs = new List<string>();
        var reopened = PrefsStore.Open(dir.Path, logs.Add);
        Assert.Empty(logs);
        // Bits are compared because 0f == -0f would hide a lost sign. The default of 42f exposes a
        // missing key, and reading both stores covers memory as well as disk.
        for (int i = 0; i < values.Length; i++)
        {
            // NaN payloads are not kept, in memory or on disk.
            int expected = BitConverter.SingleToInt32Bits(float.IsNaN(values[i]) ? float.NaN : values[i]);
            Assert.Equal(expected, BitConverter.SingleToInt32Bits(store.GetFloat("f" + i, 42f)));
            Assert.Equal(expected, BitConverter.SingleToInt32Bits(reopened.GetFloat("f" + i, 42f)));
        }
    }

    [Fact]
    public void Missing_keys_and_other_types_read_as_the_default()
    {
        // Three keys of three types, so the reads below can ask for each one as something else. No
        // conversion takes place: 2.5f read as an int gives the caller's default of 3, not 2.
        var store = PrefsStore.InMemory();
        store.SetInt("i", 5);
        store.SetFloat("f", 2.5f);
        store.SetString("s", "text");

        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal(0f, store.GetFloat("missing"));
        Assert.Equal("", store.GetString("missing"));
        Assert.Equal(9, store.GetInt("missing", 9));

        Assert.Equal(3, store.GetInt("f", 3));
        Assert.Equal(0, store.GetInt("s"));
        Assert.Equal(7f, store.GetFloat("i", 7f));
        Assert.Equal(0f, store.GetFloat("s"));
        Assert.Equal("d", store.GetString("i", "d"));
        Assert.Equal("", store.GetString("f"));

        // A later write of another type replaces the value.
        store.SetString("i", "now text");
        Assert.Equal(0, store.GetInt("i"));
        Assert.Equal("now text", store.GetString("i"));
        // A store that lives in memory has no path, so callers must expect null here.
        Assert.Null(store.FilePath);
    }

    [Fact]
    public void Only_real_changes_mark_dirty_and_reach_disk()
    {
        using var dir = new TempFolder();
        var store = PrefsStore.Open(dir.Path);
        int changed = 0;
        // Counts notifications, so the test can tell a real change from a write of the value
        // already held.
        store.Changed += () => changed++;
        string file = Path.Combine(dir.Path, "prefs.json");

        Assert.False(store.IsDirty);
        // Saving a clean store is a no-op: a folder that had no file still has none.
        store.SaveIfDirty();
        Assert.False(File.Exists(file));

        store.SetInt("a", 1);
        store.SetFloat("nan", float.NaN);
        Assert.True(store.IsDirty);
        Assert.Equal(1, store.GetInt("a")); // memory changes before any save
        store.SaveIfDirty();
        Assert.False(store.IsDirty);
        Assert.Equal(2, changed);

        // With the file gone, any write would bring it back.
        File.Delete(file);
        // Equal values must leave the store clean. NaN is the hard case, because NaN == NaN is
        // false and a plain comparison would see a change here on each write.
        store.SetInt("a", 1);
        store.SetFloat("nan", float.NaN);
        store.SaveIfDirty();
        Assert.False(File.Exists(file));
        Assert.Equal(2, changed);

        // NaN to 0f is the third change and 0f to -0f the fourth. The two zeros are equal under
        // ==, so the store has to tell them apart by their bits or the sign would be lost.
        store.SetFloat("nan", 0f);
        store.SetFloat("nan", -0f);
        Assert.Equal(4, changed);
        store.SaveIfDirty();
        Assert.True(File.Exists(file));
    }

    /// <summary>
    /// Reads the file with a plain JSON parser instead of the store, which pins the layout on disk.
    /// Renaming or reordering a section fails here even if the store could still read its own
    /// output.
    /// </summary>
    [Fact]
    public void Saved_file_has_one_section_per_type()
    {
        using var dir = new TempFolder();
        var store = PrefsStore.Open(dir.Path);
        store.SetInt("Vehicle", 3);
        store.SetFloat("SoundVolume", 0.75f);
        store.SetString("GameOver", "TimeUp");
        store.SaveIfDirty();

        using var doc = JsonDocument.Parse(File.ReadAllBytes(store.FilePath!));
        var root = doc.RootElement;
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        Assert.Equal(3, root.GetProperty("ints").GetProperty("Vehicle").GetInt32());
        Assert.Equal(0.75f, root.GetProperty("floats").GetProperty("SoundVolume").GetSingle());
        Assert.Equal("TimeUp", root.GetProperty("strings").GetProperty("GameOver").GetString());
        Assert.Equal(["version", "ints", "floats", "strings"], root.EnumerateObject().Select(p => p.Name));
    }

    /// <summary>
    /// Supplies a name and raw bytes for each damaged file. Bytes are used, not text, because some
    /// cases are not valid UTF-8.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles()
    {
        // The fixed seed keeps the garbage the same from run to run, so a failure can be repeated.
        var garbage = new byte[300];
        new Random(3).NextBytes(garbage);
        // In the UTF-8 case 0xC3 opens a two-byte sequence, but 0x28 is not a continuation byte,
        // so the JSON around it looks right while the string cannot be decoded.
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "random bytes", garbage },
            { "invalid utf-8", [.. "{\"version\":1,\"strings\":{\"s\":\""u8, 0xC3, 0x28, .. "\"}}"u8] },
        };
        // Where a case has a "keep" string, it comes ahead of the damage. A loader that stored
        // values while still reading would leave it behind, and the test looks for that. The
        // numbers sit just past the limits: 2147483648 is int.MaxValue + 1, and 1e39 is above the
        // float maximum of about 3.4e38.
        foreach (var (name, json) in new[]
        {
            ("truncated", """{"version":1,"strings":{"keep":"x"},"ints":{"a":1"""),
            ("top-level array", """[{"version":1,"ints":{"a":1}}]"""),
            ("top-level number", "17"),
            ("string where an int goes", """{"version":1,"strings":{"keep":"x"},"ints":{"a":"1"}}"""),
            ("fraction where an int goes", """{"version":1,"strings":{"keep":"x"},"ints":{"a":1.5}}"""),
            ("int above range", """{"version":1,"strings":{"keep":"x"},"ints":{"a":2147483648}}"""),
            ("int below range", """{"version":1,"strings":{"keep":"x"},"ints":{"a":-2147483649}}"""),
            ("float beyond range", """{"version":1,"strings":{"keep":"x"},"floats":{"a":1e39}}"""),
            ("word where a float goes", """{"version":1,"strings":{"keep":"x"},"floats":{"a":"loud"}}"""),
            ("number where a string goes", """{"version":1,"strings":{"keep":"x","a":5}}"""),
            ("null value", """{"version":1,"strings":{"keep":"x"},"ints":{"a":null}}"""),
            ("section is an array", """{"version":1,"strings":{"keep":"x"},"ints":[1,2]}"""),
            ("no version", """{"strings":{"keep":"x"}}"""),
            ("version is text", """{"version":"1","strings":{"keep":"x"}}"""),
            ("trailing junk", """{"version":1,"strings":{"keep":"x"}} {}"""),
        })
            data.Add(name, Encoding.UTF8.GetBytes(json));
        return data;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_kept_aside_and_the_store_starts_over(string name, byte[] contents)
    {
        using var dir = new TempFolder();
        string file = Path.Combine(dir.Path, "prefs.json");
        File.WriteAllBytes(file, contents);

        var logs = new List<string>();
        var store = PrefsStore.Open(dir.Path, logs.Add);

        // Assert.True is used for its message, which names the case and shows the log lines.
        Assert.True(logs.Count == 1, $"{name}: {string.Join(" | ", logs)}");
        Assert.DoesNotContain('\n', logs[0]);
        Assert.Equal("", store.GetString("keep")); // nothing half-loaded
        Assert.Equal(0, store.GetInt("a"));
        Assert.False(store.IsDirty);
        string aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
        Assert.Matches(CorruptName, Path.GetFileName(aside));
        Assert.Contains(Path.GetFileName(aside), logs[0]);
        // The damaged bytes are kept exactly and the file has left its old name, so the next save
        // cannot overwrite the evidence.
        Assert.Equal(contents, File.ReadAllBytes(aside));
        Assert.False(File.Exists(file));

        // The store stays usable after the bad load. The list still holds one line after the
        // reopen, so the new file loaded cleanly, and no second file was set aside.
        store.SetInt("a", 12);
        store.SaveIfDirty();
        var reopened = PrefsStore.Open(dir.Path, logs.Add);
        Assert.Single(logs);
        Assert.Equal(12, reopened.GetInt("a"));
        Assert.Equal(aside, Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*")));
    }

    [Theory]
    [InlineData("byte order mark", "\uFEFF{\"version\":1,\"ints\":{\"a\":7}}")]
    [InlineData("comments and trailing commas", "{\"version\":1, // hand edit\n\"ints\":{\"a\":7,},}")]
    [InlineData("missing sections", """{"version":1,"ints":{"a":7}}""")]
    [InlineData("newer version with extra sections", """{"version":3,"ints":{"a":7},"bools":{"x":true}}""")]
    [InlineData("whole number among floats", """{"version":1,"ints":{"a":7},"floats":{"f":2}}""")]
    [InlineData("negative indices, clamped where they are read", """{"version":1,"ints":{"a":7,"Vehicle":-5,"LevelIndex":-3}}""")]
    public void Unusual_but_clear_files_load(string name, string json)
    {
        using var dir = new TempFolder();
        // The encoder adds no byte order mark of its own, so the one in the first case comes from
        // its text alone.
        File.WriteAllText(Path.Combine(dir.Path, "prefs.json"), json, new UTF8Encoding(false));

        var logs = new List<string>();
        var store = PrefsStore.Open(dir.Path, logs.Add);

        Assert.True(logs.Count == 0, $"{name}: {string.Join(" | ", logs)}");
        Assert.Equal(7, store.GetInt("a"));
        // One case stores the whole number 2 under "f", and it must read as 2f. The others have no
        // such key and give the default.
        Assert.Equal(name == "whole number among floats" ? 2f : 0f, store.GetFloat("f"));
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void A_fresh_install_makes_the_folder_and_logs_nothing()
    {
        using var dir = new TempFolder();
        string folder = Path.Combine(dir.Path, "deep", "curbside");

        var logs = new List<string>();
        var store = PrefsStore.Open(folder, logs.Add);

        Assert.Empty(logs);
        Assert.True(Directory.Exists(folder));
        // Opening creates the folder and nothing inside it; files appear with the first save.
        Assert.Empty(Directory.GetFileSystemEntries(folder));
        Assert.Equal(0, store.GetInt("LevelIndex"));

        Directory.Delete(folder); // removed while the game runs: the next save makes it again
        store.SetInt("LevelIndex", 2);
        store.SaveIfDirty();
        Assert.Equal(2, PrefsStore.Open(folder).GetInt("LevelIndex"));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_means_memory_only()
    {
        using var dir = new TempFolder();
        // A plain file stands where a parent folder is needed, so creating the folder below it
        // must fail.
        string blocker = Path.Combine(dir.Path, "file");
        File.WriteAllText(blocker, "not a folder");

        var logs = new List<string>();
        var store = PrefsStore.Open(Path.Combine(blocker, "curbside"), logs.Add);

        Assert.Single(logs);
        Assert.Null(store.FilePath);
        store.SetInt("a", 3);
        // With nowhere to write, a save still clears the dirty flag and adds no second log line,
        // so a caller that saves regularly does not repeat the warning.
        store.SaveIfDirty();
        Assert.Equal(3, store.GetInt("a"));
        Assert.False(store.IsDirty);
        Assert.Single(logs);
        Assert.Equal(["file"], Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failing_save_logs_once_keeps_the_data_and_retries_later()
    {
        using var dir = new TempFolder();
        var logs = new List<string>();
        var store = PrefsStore.Open(dir.Path, logs.Add);
        // The test moves this clock by hand, so retry delays pass without waiting.
        long now = 0;
        store.Clock = () => now;
        // A folder where the file belongs makes the final rename fail.
        string file = Path.Combine(dir.Path, "prefs.json");
        Directory.CreateDirectory(file);

        store.SetInt("a", 1);
        store.SaveIfDirty();
        Assert.Single(logs);
        Assert.True(store.IsDirty);
        Assert.Equal(1, store.GetInt("a"));

        // Each pass moves the clock by a full delay, so a retry is due each time and fails again
        // without a new log line. The last pass, frame 4, leaves a = 6, the value expected on disk
        // further down.
        for (int frame = 0; frame < 5; frame++)
        {
            now += PrefsStore.RetryDelayMs;
            store.SetInt("a", 2 + frame);
            store.SaveIfDirty();
        }
        Assert.False(store.SaveNow());
        Assert.Single(logs);
        // no temp files left; the lock file stays, so two copies always lock the same file
        Assert.Equal(["prefs.json", "prefs.json.lock"], Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName).Order());

        // Clearing the obstacle is not enough by itself: the clock has not moved since the last
        // failure, so the store holds back until one full delay has passed.
        Directory.Delete(file);
        store.SaveIfDirty(); // still inside the retry delay
        Assert.True(store.IsDirty);
        now += PrefsStore.RetryDelayMs;
        store.SaveIfDirty();
        Assert.False(store.IsDirty);
        Assert.Equal(6, PrefsStore.Open(dir.Path).GetInt("a"));

        // A new failure after a good save is news again.
        File.Delete(file);
        Directory.CreateDirectory(file);
        store.SetInt("a", 7);
        Assert.False(store.SaveNow());
        Assert.Equal(2, logs.Count);
    }

    [Fact]
    public void Temp_files_left_by_a_killed_game_are_ignored_and_old_ones_swept()
    {
        using var dir = new TempFolder();
        var store = PrefsStore.Open(dir.Path);
        store.SetInt("a", 5);
        store.SaveIfDirty();
        string young = Path.Combine(dir.Path, "prefs.json.tmp-99999-abc");
        string old = Path.Combine(dir.Path, "prefs.json.tmp-99999-def");
        // Holds cut-off JSON. If the store read it in place of the real file, the log and the
        // value of "a" would both show it.
        File.WriteAllText(young, """{"version":1,"ints":{"a":""");
        File.WriteAllText(old, "half");
        // Backdates one file by five minutes while the other stays new. The age limit for the
        // sweep lies somewhere between the two.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddMinutes(-5));

        var logs = new List<string>();
        var reopened = PrefsStore.Open(dir.Path, logs.Add);

        Assert.Empty(logs);
        Assert.Equal(5, reopened.GetInt("a"));
        Assert.True(File.Exists(young)); // may belong to a copy of the game still saving
        Assert.False(File.Exists(old));
    }

    [Fact]
    public void Directory_sync_works_here()
    {
        using var dir = new TempFolder();
        // The flush is expected to report success on Linux and false on other systems. A missing
        // folder gives false, not an exception.
        Assert.Equal(OperatingSystem.IsLinux(), DirectorySync.TryFlush(dir.Path));
        Assert.False(DirectorySync.TryFlush(Path.Combine(dir.Path, "missing")));
    }

    /// <summary>
    /// An absolute first argument wins. If it is empty, null or relative, the folder falls back to
    /// .local/share under the home path.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/p", "/xdg/curbside")]
    [InlineData("", "/home/p", "/home/p/.local/share/curbside")]
    [InlineData(null, "/home/p", "/home/p/.local/share/curbside")]
    [InlineData("relative/dir", "/home/p", "/home/p/.local/share/curbside")]
    public void Default_folder_follows_xdg(string? xdg, string home, string expected)
    {
        Assert.Equal(expected, PrefsStore.DefaultFolder(xdg, home));
    }
}

/// <summary>Real processes killed mid-save.</summary>
public class PrefsCrashTests
{
    /// <summary>
    /// Upper limit for one wait on a child, so a stuck program fails the test instead of hanging
    /// it.
    /// </summary>
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_kill_at_any_moment_leaves_a_whole_file()
    {
        // One folder serves all rounds, so each new process carries on from what the killed one
        // left.
        using var dir = new TempFolder();
        var random = new Random(11);
        int previous = 0;
        for (int round = 0; round < Curbside.Tests.Support.Durability.Rounds(10); round++)
        {
            int last;
            using (var stress = StressProcess.Start(dir.Path, seed: round))
            {
                // Waiting for between 1 and 119 saves varies the moment of the kill. At least one
                // save per round is certain, which is what lets the counter be compared with the
                // previous round.
                last = stress.WaitForSaves(random.Next(1, 120), Timeout);
                stress.Kill();
            }

            int n = AssertConsistent(dir.Path);
            // The program reports a save after its rename, so the file holds that one or a later one.
            Assert.True(n >= last, $"round {round}: file has {n}, program had saved {last}");
            Assert.True(n > previous, $"round {round}: file has {n}, previous round had {previous}");
            // Every save added 7 along with its counter: no addition lost, none counted twice.
            Assert.Equal(7 * n, PrefsStore.Open(dir.Path).GetInt("cash"));
            previous = n;
        }
    }

    [Fact]
    public void Two_copies_saving_together_never_tear_the_file_and_both_additions_land()
    {
        using var dir = new TempFolder();
        var random = new Random(5);
        // Running total of additions found on disk, carried from round to round.
        int saves = 0;
        for (int round = 0; round < Curbside.Tests.Support.Durability.Rounds(5); round++)
        {
            int reported;
            using (var one = StressProcess.Start(dir.Path, seed: 100 + round))
            using (var two = StressProcess.Start(dir.Path, seed: 200 + round))
            {
                // Both copies must have saved at least once before either is killed. The order of
                // the kills then swaps with the parity of the round.
                one.WaitForSaves(random.Next(1, 120), Timeout);
                two.WaitForSaves(random.Next(1, 120), Timeout);
                (round % 2 == 0 ? one : two).Kill();
                (round % 2 == 0 ? two : one).Kill();
                // Read after both kills, because Kill waits for the remaining output and the
                // counts no longer move.
                reported = one.Saves + two.Saves;
            }
            AssertConsistent(dir.Path);
            // Each copy adds 7 a save; a kill may land one save more than a copy reported.
            int cash = PrefsStore.Open(dir.Path).GetInt("cash");
            Assert.Equal(0, cash % 7);
            // With 100 additions before and 30 and 25 reported now, 155 to 157 are accepted: one
            // unreported save for each copy. Fewer means that one copy overwrote the other's
            // addition.
            Assert.InRange(cash / 7, saves + reported, saves + reported + 2);
            saves = cash / 7;
        }
    }

    /// <summary>Loads the folder as the game would and checks every key holds the same counter.</summary>
    static int AssertConsistent(string folder)
    {
        // Checked before opening to catch a file that a stress process set aside, and again
        // afterwards to catch one set aside by this open.
        Assert.Empty(Directory.GetFiles(folder, "prefs.json.corrupt-*"));
        var logs = new List<string>();
        var store = PrefsStore.Open(folder, logs.Add);
        Assert.Empty(logs);
        Assert.Empty(Directory.GetFiles(folder, "prefs.json.corrupt-*"));

        // The default of -1 makes a missing key fail the checks instead of passing as zero.
        int n = store.GetInt("a", -1);
        Assert.True(n > 0);
        foreach (string key in new[] { "b", "c", "d", "e" })
            Assert.Equal(n, store.GetInt(key, -1));
        string s = store.GetString("s");
        string digits = n.ToString(CultureInfo.InvariantCulture);
        Assert.StartsWith(digits, s);
        // After the counter's digits, nothing but x padding may follow. For n = 12, "12xxx"
        // passes, while "123xx" leaves "3xx" and fails.
        Assert.True(s.AsSpan(digits.Length).TrimStart('x').IsEmpty, "string is not from the same save");
        return n;
    }
}

/// <summary>The Curbside.PrefsStress program: saves in a loop and prints each saved counter.</summary>
file sealed class StressProcess : IDisposable
{
    readonly Process _process;
    /// <summary>
    /// Guards the counters, the exit flag and the error text, which the output handlers change on
    /// other threads while the test reads them.
    /// </summary>
    readonly object _gate = new();
    readonly StringBuilder _errors = new();
    int _saves;
    int _last;
    bool _exited;

    StressProcess(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) =>
        {
            lock (_gate)
            {
                // Null data marks the end of the output, so no more saves will be reported. Lines
                // that are not plain digits are skipped.
                if (e.Data is null)
                    _exited = true;
                else if (int.TryParse(e.Data, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                {
                    _saves++;
                    _last = n;
                }
                // Wakes waiters at the end of output too, so they fail at once and do not sit out
                // the timeout.
                Monitor.PulseAll(_gate);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (_gate)
                if (e.Data is not null)
                    _errors.AppendLine(e.Data);
        };
    }

    /// <summary>
    /// The constructor has attached the handlers before the process starts and reading begins, so
    /// no early line is missed. Both streams are read, since a full error pipe would block the
    /// child.
    /// </summary>
    public static StressProcess Start(string folder, int seed)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The first use of this value may build the program, which happens before the child
        // starts.
        info.ArgumentList.Add(StressDll.Value);
        info.ArgumentList.Add(folder);
        info.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
        var stress = new StressProcess(new Process { StartInfo = info });
        stress._process.Start();
        stress._process.BeginOutputReadLine();
        stress._process.BeginErrorReadLine();
        return stress;
    }

    /// <summary>Waits until the program has finished this many saves; returns the last counter it saved.</summary>
    public int WaitForSaves(int count, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        lock (_gate)
        {
            // Monitor.Wait gives up the lock while it sleeps, so the handlers can count. A wake-up
            // may come from any line or from the timeout, so the conditions are tested again on
            // each pass. The counter returned may belong to a later save than the one asked for.
            while (_saves < count)
            {
                Assert.False(_exited, $"stress program stopped: {_errors}");
                var left = timeout - clock.Elapsed;
                Assert.True(left > TimeSpan.Zero, $"stress program made {_saves} of {count} saves in {timeout}: {_errors}");
                Monitor.Wait(_gate, left);
            }
            return _last;
        }
    }

    public int Saves
    {
        get
        {
            lock (_gate)
                return _saves;
        }
    }

    /// <summary>SIGKILL: no chance to finish the save in progress.</summary>
    public void Kill()
    {
        _process.Kill();
        // The limited wait turns a process that will not die into a failure. It does not wait for
        // the output handlers, which is why the unlimited call follows.
        Assert.True(_process.WaitForExit(30_000), "stress program did not die");
        _process.WaitForExit(); // drains the output handlers
        // Any text on the error stream fails the test, even if the saves looked right.
        lock (_gate)
            Assert.True(_errors.Length == 0, _errors.ToString());
    }

    public void Dispose()
    {
        // Stops the child when a failed assertion skipped Kill, so it does not go on writing to a
        // folder about to be deleted. The exception arises if the process never started.
        try
        {
            if (!_process.HasExited)
                _process.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }

    static string DotnetHost()
    {
        // Prefers the host named in the environment if that file exists; otherwise "dotnet" is
        // looked up on the path.
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    // Built beside the tests through a project reference: tests/Curbside.PrefsStress/bin/<config>/<tfm>/.
    static readonly Lazy<string> StressDll = new(() =>
    {
        // The steps upward rely on the output layout. From tests/Curbside.Tests/bin/Debug/net the
        // name gives "net", the parent "Debug", and three parents more reach tests.
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = output.Name;
        string config = output.Parent!.Name;
        string project = Path.Combine(output.Parent.Parent!.Parent!.Parent!.FullName, "Curbside.PrefsStress");
        string dll = Path.Combine(project, "bin", config, tfm, "Curbside.PrefsStress.dll");
        if (File.Exists(dll))
            return dll;

        using var build = Process.Start(new ProcessStartInfo(DotnetHost(), ["build", project, "-c", config])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        // Read to the end before waiting, because a build blocked on a full pipe would not exit.
        // The text doubles as the failure message.
        string log = build.StandardOutput.ReadToEnd();
        Assert.True(build.WaitForExit(300_000) && build.ExitCode == 0, log);
        Assert.True(File.Exists(dll), $"no {dll} after build");
        return dll;
    });
}

/// <summary>
/// A folder with a random name for each instance, so tests running side by side do not share files.
/// </summary>
file sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The full name is needed because the Path property hides the class of that name here.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "curbside-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        // Cleanup that fails with an IOException, such as a folder already gone, must not fail a
        // test that passed.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
