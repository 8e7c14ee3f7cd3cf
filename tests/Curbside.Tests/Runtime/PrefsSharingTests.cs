/*
 * Checks that PrefsStore merges its own changes into whatever is on disk when it saves, and that
 * it copes with odd things found at the path of its save file. Two stores opened on one folder act
 * as two running copies of the game, and a fresh Open shows what really reached the disk.
 * Additions are merged as amounts and sets as values, so the order of calls and saves decides each
 * expected number. The other tests plant links, pipes, huge files or folders and check that
 * opening returns and that saving works or reports why not.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Curbside.Runtime.Prefs;
using Curbside.Tests.Support;

namespace Curbside.Tests.Runtime;

/// <summary>Two copies of the game on one folder, files from elsewhere, and files that are not files.</summary>
public class PrefsSharingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case has a folder of its own,
    /// which Dispose removes.
    /// </summary>
    readonly string _dir = GameProcess.TempDir();
    string File_ => Path.Combine(_dir, "prefs.json");

    public void Dispose()
    {
        // A folder that cannot be removed must not turn a passed test into a failed one.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void Two_copies_each_keep_their_own_changes_and_both_earnings_add_up()
    {
        var seed = PrefsStore.Open(_dir);
        seed.SetInt("TotalEarning", 5000);
        seed.SetInt("LevelIndex", 1);
        seed.SaveNow();

        var one = PrefsStore.Open(_dir);
        var two = PrefsStore.Open(_dir);
        // AddInt returns the total as this copy sees it, kept within the given range. Neither copy
        // has saved yet, so both start from 5000 and get 5110.
        Assert.Equal(5110, one.AddInt("TotalEarning", 110, 0, int.MaxValue));
        Assert.Equal(5110, two.AddInt("TotalEarning", 110, 0, int.MaxValue));
        one.SetInt("LevelIndex", 3);
        two.SetInt("Vehicle", 2);
        two.DeleteKey("LevelIndex"); // ...but this copy's later save holds only what it changed
        // This is the value the copy read when it opened, yet it must still be written as a
        // change: it replaces the 3 that the first copy saves.
        two.SetInt("LevelIndex", 1);
        Assert.True(one.SaveNow());
        Assert.True(two.SaveNow());

        var after = PrefsStore.Open(_dir);
        // Each save adds its own 110 to the number on disk: 5000, then 5110, then 5220.
        Assert.Equal(5220, after.GetInt("TotalEarning"));
        Assert.Equal(1, after.GetInt("LevelIndex")); // set by the later save
        Assert.Equal(2, after.GetInt("Vehicle"));
        // the copy that saved last sees both earnings; the other keeps its own until it saves again
        Assert.Equal(5220, two.GetInt("TotalEarning"));
        Assert.Equal(5110, one.GetInt("TotalEarning"));

        // one spends 1000 while two earns 40: both changes land, and a new save of one does not undo two's
        Assert.Equal(4110, one.AddInt("TotalEarning", -1000, 0, int.MaxValue));
        two.AddInt("TotalEarning", 40, 0, int.MaxValue);
        Assert.True(two.SaveNow());
        Assert.True(one.SaveNow());
        // The disk held 5220; the first save adds 40 and the second takes 1000, which leaves 4260.
        // The copy that saved last also takes over the merged total.
        Assert.Equal(4260, PrefsStore.Open(_dir).GetInt("TotalEarning"));
        Assert.Equal(4260, one.GetInt("TotalEarning"));
        Assert.True(two.SaveNow()); // nothing changed: nothing written
        Assert.Equal(4260, PrefsStore.Open(_dir).GetInt("TotalEarning"));
    }

    [Fact]
    public void An_earning_after_another_save_of_this_copy_still_adds_to_the_other_copys()
    {
        var one = PrefsStore.Open(_dir);
        var two = PrefsStore.Open(_dir);
        one.AddInt("TotalEarning", 110);
        Assert.True(one.SaveNow());
        two.SetInt("LevelIndex", 2); // this save sees one's 110 on disk, while two still holds 0
        Assert.True(two.SaveNow());
        // The save must add 110 to the 110 on disk. Writing a total counted from the 0 this copy
        // opened with would lose the other copy's earning.
        two.AddInt("TotalEarning", 110);
        Assert.True(two.SaveNow());
        Assert.Equal(220, PrefsStore.Open(_dir).GetInt("TotalEarning"));
    }

    [Theory]
    [InlineData("set after an addition", 250)]
    [InlineData("addition after a set", 260)]
    [InlineData("a drop below the floor", 900)]
    public void A_counter_set_outright_is_written_as_set_and_an_addition_stays_in_its_range(string name, int expected)
    {
        var seed = PrefsStore.Open(_dir);
        seed.SetInt("cash", 100);
        seed.SaveNow();
        var mine = PrefsStore.Open(_dir);
        var other = PrefsStore.Open(_dir);
        other.AddInt("cash", 900);
        switch (name)
        {
            // The later set replaces the waiting addition, so 250 is written whatever is on disk.
            case "set after an addition": mine.AddInt("cash", 5); mine.SetInt("cash", 250); break;
            // The addition becomes part of the set: 260 is written, not 10 on top of the other
            // copy's total.
            case "addition after a set": mine.SetInt("cash", 250); mine.AddInt("cash", 10); break;
            default: mine.AddInt("cash", -5000, 0, int.MaxValue); break;
        }
        // The other copy saves first, so the disk holds 100 + 900 = 1000 when this copy merges.
        other.SaveNow();
        mine.SaveNow();
        // the drop floored at 0 took the 100 this copy saw, not the 900 the other copy added
        Assert.Equal(expected, PrefsStore.Open(_dir).GetInt("cash"));
    }

    [Fact]
    public void Sections_and_versions_this_game_does_not_know_are_kept()
    {
        File.WriteAllText(File_, """
            {"version":3,"ints":{"a":1,"FutureInt":9},"bools":{"x":true},"garage":{"paint":[1,2,{"deep":"yes"}]},
             "strings":{"note":"kept"}}
            """);
        var store = PrefsStore.Open(_dir);
        store.SetInt("a", 2);
        Assert.True(store.SaveNow());

        // Reads the raw file, since the point is what was written, including sections the game has
        // no use for.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(File_));
        var root = doc.RootElement;
        Assert.Equal(3, root.GetProperty("version").GetInt32());
        Assert.Equal(2, root.GetProperty("ints").GetProperty("a").GetInt32());
        Assert.Equal(9, root.GetProperty("ints").GetProperty("FutureInt").GetInt32());
        Assert.True(root.GetProperty("bools").GetProperty("x").GetBoolean());
        Assert.Equal("yes", root.GetProperty("garage").GetProperty("paint")[2].GetProperty("deep").GetString());
        Assert.Equal("kept", root.GetProperty("strings").GetProperty("note").GetString());
    }

    [Fact]
    public void A_linked_file_is_written_through_to_its_target()
    {
        var elsewhere = Path.Combine(_dir, "synced");
        Directory.CreateDirectory(elsewhere);
        var game = Path.Combine(_dir, "game");
        Directory.CreateDirectory(game);
        File.WriteAllText(Path.Combine(elsewhere, "real.json"), """{"version":1,"ints":{"a":1}}""");
        // A relative target is resolved from the folder that holds the link, not from the working
        // directory.
        File.CreateSymbolicLink(Path.Combine(game, "prefs.json"), "../synced/real.json");

        var store = PrefsStore.Open(game);
        Assert.Equal(1, store.GetInt("a"));
        store.SetInt("a", 2);
        Assert.True(store.SaveNow());

        var link = new FileInfo(Path.Combine(game, "prefs.json"));
        // Replacing the link with a new file would leave the real one out of date, so both the
        // link and its target text must survive the save.
        Assert.Equal("../synced/real.json", link.LinkTarget);
        Assert.Contains("\"a\": 2", File.ReadAllText(Path.Combine(elsewhere, "real.json")));
        Assert.Equal(["real.json"], Directory.GetFiles(elsewhere).Select(Path.GetFileName)); // no temp left
        Assert.Equal(2, PrefsStore.Open(game).GetInt("a"));
    }

    /// <summary>Things at prefs.json that are not a save file; every one is met without a hang or a big read.</summary>
    public static TheoryData<string> Oddities() => new() { "pipe", "link to an endless device", "huge file", "dangling link", "link loop" };

    [Theory]
    [MemberData(nameof(Oddities))]
    public async Task Something_that_is_not_a_save_file_is_set_aside_unread_and_saves_go_on(string kind)
    {
        byte[]? huge = null;
        switch (kind)
        {
            // Opening a pipe for reading blocks while nobody writes to it, so the store has to
            // notice what it is before opening it.
            case "pipe": Assert.Equal(0, Process.Start("mkfifo", [File_])!.WaitForExitOrKill()); break;
            // This device never reaches an end, so reading the whole file would never finish.
            case "link to an endless device": File.CreateSymbolicLink(File_, "/dev/zero"); break;
            case "huge file":
                // The JSON is well formed and a little over 5 MB, so its size is the only reason
                // to refuse it.
                huge = Encoding.UTF8.GetBytes("{\"version\":1,\"strings\":{\"s\":\"" + new string('x', 5 << 20) + "\"}}");
                File.WriteAllBytes(File_, huge);
                break;
            case "dangling link": File.CreateSymbolicLink(File_, Path.Combine(_dir, "moved.json")); break;
            case "link loop":
                // Each link points at the other, so following them never arrives at a file.
                File.CreateSymbolicLink(File_, Path.Combine(_dir, "loop"));
                File.CreateSymbolicLink(Path.Combine(_dir, "loop"), File_);
                break;
        }

        var logs = new List<string>();
        // a hang here is the fault itself; the bound only turns it into a failure
        var store = await Task.Run(() => PrefsStore.Open(_dir, logs.Add)).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(0, store.GetInt("a"));

        store.SetInt("a", 5);
        store.SaveNow();
        if (kind == "dangling link")
        {
            // nothing to read yet; the first save makes the file where the link points
            Assert.Empty(logs);
            Assert.False(store.IsDirty, store.SaveError);
            Assert.NotNull(new FileInfo(File_).LinkTarget);
            Assert.Equal(5, PrefsStore.Open(_dir).GetInt("a"));
            Assert.True(File.Exists(Path.Combine(_dir, "moved.json")));
            return;
        }
        Assert.True(logs.Count == 1, string.Join(" | ", logs));
        // Looks for entries of every kind, because what was moved aside may be a pipe or a link.
        var aside = Assert.Single(Directory.GetFileSystemEntries(_dir, "prefs.json.corrupt-*"));
        // The full length shows that the file was moved as it was, not cut short.
        if (huge != null) Assert.Equal(huge.Length, new FileInfo(aside).Length);
        Assert.Null(store.SaveError);
        Assert.Equal(5, PrefsStore.Open(_dir).GetInt("a"));
    }

    [Theory]
    [InlineData("prefs.json", "prefs.json is a folder")]
    [InlineData("prefs.json.lock", "prefs.json.lock")]
    public void A_folder_in_the_way_is_left_alone_and_the_player_is_told_once(string name, string reason)
    {
        var blocker = Path.Combine(_dir, name);
        Directory.CreateDirectory(blocker);
        File.WriteAllText(Path.Combine(blocker, "mine.txt"), "the player's");
        var logs = new List<string>();
        var store = PrefsStore.Open(_dir, logs.Add);
        var told = new List<string>();
        store.SaveFailed += told.Add;
        // A folder at prefs.json is noticed on opening, while one at the lock path only matters
        // once a save needs the lock.
        Assert.Equal(name == "prefs.json" ? 1 : 0, logs.Count);

        // The value changes on each round, so every save has something to write and fails anew.
        for (var i = 0; i < 5; i++)
        {
            store.SetInt("TotalEarning", 100 + i);
            store.SaveNow();
        }

        Assert.Contains(reason, Assert.Single(told));
        Assert.Contains(reason, store.SaveError);
        // The five failed saves add a single log line to whatever opening logged.
        Assert.Equal(name == "prefs.json" ? 2 : 1, logs.Count);
        // Only the latest value is held for a key, so the last round's 100 + 4 remains.
        Assert.Equal("TotalEarning=104", store.Unsaved());
        Assert.Equal("the player's", File.ReadAllText(Path.Combine(blocker, "mine.txt")));

        Directory.Delete(blocker, recursive: true);
        // Nothing is set again here: the change kept from the failed saves is written once the way
        // is clear.
        Assert.True(store.SaveNow());
        Assert.Null(store.SaveError);
        Assert.Equal("", store.Unsaved());
        Assert.Equal(104, PrefsStore.Open(_dir).GetInt("TotalEarning"));
    }
}

file static class ProcessExtensions
{
    /// <summary>
    /// Limits the wait to 30 seconds, so a stuck helper process cannot hold up the test run.
    /// </summary>
    public static int WaitForExitOrKill(this Process p)
    {
        if (!p.WaitForExit(30_000)) p.Kill();
        return p.ExitCode;
    }
}
