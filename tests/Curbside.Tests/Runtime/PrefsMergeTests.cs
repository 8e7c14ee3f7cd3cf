/*
 * Opens several PrefsStore instances on one temporary folder to act as separate running copies,
 * then reopens the folder to see what really reached the file. Seeded writes the starting cash;
 * the tests then interleave changes, saves and purchases, sometimes with the lock file held open
 * or replaced by a link. What a store shows from memory and what a fresh store reads are asserted
 * separately, since the two may differ until a save. The last test starts the game itself as a
 * child process against a save it has no permission to read.
 */
using System.Diagnostics;
using System.Text;
using Curbside.Runtime.Prefs;
using Curbside.Tests.Support;

namespace Curbside.Tests.Runtime;

/// <summary>
/// What two copies of the game on one folder must not break: purchases paid from the file's cash, bests and
/// counts merged by their meaning, a held lock that never stalls a frame, and files the game may not touch.
/// </summary>
public class PrefsMergeTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test, so the folder is per test and Dispose
    /// removes it afterwards.
    /// </summary>
    readonly string _dir = GameProcess.TempDir();
    string File_ => Path.Combine(_dir, "prefs.json");

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Saves at once, so that stores opened later read this cash from the file.
    /// </summary>
    PrefsStore Seeded(int cash)
    {
        var seed = PrefsStore.Open(_dir);
        seed.SetInt("TotalEarning", cash);
        Assert.True(seed.SaveNow());
        return seed;
    }

    [Fact]
    public void Two_copies_cannot_buy_more_than_the_cash_in_the_file()
    {
        Seeded(8000);
        var one = PrefsStore.Open(_dir);
        var two = PrefsStore.Open(_dir);
        Assert.Equal(PurchaseOutcome.Bought, one.TryPurchase("TotalEarning", 6000, "Car5").Outcome);
        // two still holds $8,000 in memory, but the file has $2,000 left
        var refused = two.TryPurchase("TotalEarning", 7000, "Car4");
        Assert.Equal(PurchaseOutcome.Short, refused.Outcome);
        Assert.Equal(2000, refused.Cash);
        // The refusal also brings this copy's memory up to the file's figure, so it stops showing
        // the $8,000 it started with.
        Assert.Equal(2000, two.GetInt("TotalEarning"));
        Assert.Equal(0, two.GetInt("Car4"));

        var after = PrefsStore.Open(_dir);
        Assert.Equal(2000, after.GetInt("TotalEarning"));
        Assert.Equal(1, after.GetInt("Car5"));
        // Stricter than reading 0: a refused purchase must not leave even an empty entry for the
        // car.
        Assert.False(after.HasKey("Car4"));
    }

    [Fact]
    public void A_purchase_counts_this_copys_unsaved_earnings_and_the_other_copys_saved_ones()
    {
        Seeded(1000);
        var one = PrefsStore.Open(_dir);
        var two = PrefsStore.Open(_dir);
        two.AddInt("TotalEarning", 500, 0, int.MaxValue);
        Assert.True(two.SaveNow());
        one.AddInt("TotalEarning", 300, 0, int.MaxValue); // not saved yet
        // The price is exactly what the merge yields: 1000 at the start, 500 saved by the other
        // copy and 300 unsaved here make 1800, leaving 0. Missing either addition, the purchase
        // would come out short.
        var bought = one.TryPurchase("TotalEarning", 1800, "Car2");
        Assert.Equal((PurchaseOutcome.Bought, 0), (bought.Outcome, bought.Cash));
        Assert.Equal(0, PrefsStore.Open(_dir).GetInt("TotalEarning"));
        Assert.Equal(1, PrefsStore.Open(_dir).GetInt("Car2"));
        // The purchase writes the pending 300 along with itself, so nothing is left to save and
        // the earning cannot be added twice.
        Assert.False(one.IsDirty);
    }

    [Fact]
    public void A_purchase_that_cannot_be_saved_buys_nothing_and_says_why()
    {
        Seeded(5000);
        var store = PrefsStore.Open(_dir);
        var told = new List<string>();
        store.SaveFailed += told.Add;
        // An exclusive handle on the lock file plays the other copy, and lasts only for this
        // block.
        using (new FileStream(File_ + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            var p = store.TryPurchase("TotalEarning", 3000, "Car1");
            Assert.Equal(PurchaseOutcome.NotSaved, p.Outcome);
            Assert.Contains("locked", p.Error);
        }
        Assert.Single(told);
        Assert.Equal(0, store.GetInt("Car1"));
        Assert.Equal(5000, store.GetInt("TotalEarning"));
        // A save after the lock is free must still find 5000, which shows that the failed purchase
        // left no deduction waiting in memory.
        Assert.True(store.SaveNow());
        Assert.Equal(5000, PrefsStore.Open(_dir).GetInt("TotalEarning"));
    }

    [Fact]
    public void Bests_merge_by_the_larger_and_counts_by_addition()
    {
        // Both open before there is any file, so neither learns of the other's values except
        // through saving.
        var one = PrefsStore.Open(_dir);
        var two = PrefsStore.Open(_dir);
        one.MaxInt("best", 900);
        Assert.True(one.SaveNow());
        two.MaxInt("best", 400); // a worse run in the copy that read 0 at its start
        // The copies save in turn, so each save meets a count the other has just raised. Twelve
        // rounds of two make 24; if each wrote its own total over the file, it would end at 12.
        for (var i = 0; i < 12; i++)
        {
            one.AddInt("played", 1, 0, int.MaxValue);
            two.AddInt("played", 1, 0, int.MaxValue);
            Assert.True(one.SaveNow());
            Assert.True(two.SaveNow());
        }
        var after = PrefsStore.Open(_dir);
        Assert.Equal(900, after.GetInt("best"));
        Assert.Equal(24, after.GetInt("played"));
        Assert.Equal(900, two.GetInt("best")); // and the copy that saved the worse run now shows the better
        // MaxInt returns the best that stands after the call, not the score passed in.
        Assert.Equal(900, two.MaxInt("best", 850));
    }

    [Fact]
    public void A_lock_held_by_another_copy_never_stalls_a_frame_and_is_told_only_when_it_stays()
    {
        var store = PrefsStore.Open(_dir);
        long now = 0;
        // Time comes from this variable, so the test decides how long the lock seems held without
        // really waiting.
        store.Clock = () => now;
        var told = new List<string>();
        store.SaveFailed += told.Add;
        store.SetInt("a", 1);
        using (new FileStream(File_ + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            // frames go on: each save finds the lock taken at once and leaves the change for the next frame
            for (var frame = 0; frame < 100; frame++, now += 16)
                Assert.False(store.SaveIfDirty());
            // The last try was at 1584 ms (99 steps of 16) and nothing has been reported yet. The
            // try at 2600 ms below must report, and only once.
            Assert.Empty(told);
            Assert.True(store.IsDirty);
            now += 1000;
            store.SaveIfDirty();
            Assert.Contains("locked", Assert.Single(told));
        }
        // Once a failure has been told, the clock is moved on by the retry delay before a save is
        // expected to go through.
        now += PrefsStore.RetryDelayMs;
        Assert.True(store.SaveIfDirty());
        Assert.Equal(1, PrefsStore.Open(_dir).GetInt("a"));
    }

    [Fact]
    public void A_link_planted_at_the_lock_file_creates_nothing_elsewhere()
    {
        var outside = Path.Combine(_dir, "outside");
        Directory.CreateDirectory(outside);
        var game = Path.Combine(_dir, "game");
        Directory.CreateDirectory(game);
        var target = Path.Combine(outside, "victim");
        // The link's target does not exist yet, so opening the lock file for creation through the
        // link would make it in the other folder.
        File.CreateSymbolicLink(Path.Combine(game, "prefs.json.lock"), target);
        var store = PrefsStore.Open(game);
        store.SetInt("a", 1);
        Assert.False(store.SaveNow());
        Assert.Contains("link", store.SaveError);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void A_file_of_many_sections_from_elsewhere_is_written_so_that_it_is_read_again()
    {
        // compact, just under the read limit: indented it would be past it
        var sb = new StringBuilder("{\"version\":1,\"ints\":{\"TotalEarning\":8000},");
        // The loop stops on length, at roughly 326,000 sections. A line break and two spaces for
        // each would add nearly a million bytes and pass the 4,194,304 checked below.
        for (var i = 0; sb.Length < 3_800_000; i++) sb.Append("\"s").Append(i).Append("\":0,");
        sb.Append("\"strings\":{}}");
        File.WriteAllText(File_, sb.ToString());
        var store = PrefsStore.Open(_dir);
        Assert.Equal(8000, store.GetInt("TotalEarning"));
        store.AddInt("TotalEarning", 10, 0, int.MaxValue);
        Assert.True(store.SaveNow(), store.SaveError);
        Assert.InRange(new FileInfo(File_).Length, 1, 4 << 20);
        var again = PrefsStore.Open(_dir);
        Assert.Equal(8010, again.GetInt("TotalEarning"));
        // An unreadable save would be set aside under such a name, so none may appear after
        // reading the file back.
        Assert.Empty(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void A_value_held_for_the_run_is_read_but_never_saved_until_the_game_sets_the_key()
    {
        Seeded(100);
        var store = PrefsStore.Open(_dir);
        store.SetInt("Vehicle", 1);
        Assert.True(store.SaveNow());
        store.HoldInt("Vehicle", 5);
        // Changing another key gives the save something to write, so the file's 1 for Vehicle is
        // tested against a real write while 5 is held.
        store.SetInt("other", 1);
        Assert.True(store.SaveNow());
        Assert.Equal(5, store.GetInt("Vehicle"));
        Assert.Equal("5", store.Describe("Vehicle"));
        Assert.Equal(1, PrefsStore.Open(_dir).GetInt("Vehicle"));
        store.SetInt("Vehicle", 2); // the garage's choice takes over
        Assert.True(store.SaveNow());
        Assert.Equal(2, PrefsStore.Open(_dir).GetInt("Vehicle"));
    }

    [Fact]
    public async Task A_save_the_game_may_not_read_is_kept_as_it_is_and_never_written_over()
    {
        // The test rests on Unix file modes, so elsewhere it returns early and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        File.SetUnixFileMode(_dir, (UnixFileMode)0x1FF); // 0777: the folder is the player's to write in
        const string mine = """{"version":1,"ints":{"TotalEarning":5000,"LevelUnlocked":9}}""";
        File.WriteAllText(File_, mine);
        // another user's file: root reads anything, so the game runs as nobody where the test runs as root
        File.SetUnixFileMode(File_, Environment.UserName == "root" ? UnixFileMode.UserRead | UnixFileMode.UserWrite : UnixFileMode.None);
        var asNobody = Environment.UserName == "root";
        if (asNobody && !File.Exists("/usr/bin/setpriv")) return;
        var script = Path.Combine(_dir, "buy.txt");
        // the main menu stores its first settings: a save is tried
        File.WriteAllText(script, "wait 2\n");
        // 0666, so that the other user can read the script.
        File.SetUnixFileMode(script, (UnixFileMode)0x1B6);
        var psi = new ProcessStartInfo(asNobody ? "/usr/bin/setpriv" : "dotnet")
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // setpriv takes the command to run after its own options, so dotnet comes last here and
        // the game's arguments follow it.
        if (asNobody)
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet" }) psi.ArgumentList.Add(a);
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "curbside.dll"), "--headless", "--scene", "MainMenu",
                     "--script", script, "--data-dir", _dir })
            psi.ArgumentList.Add(a);
        // The inherited home may be closed to the other user, so both variables point at the
        // temporary folder.
        psi.Environment["HOME"] = Path.GetTempPath();
        psi.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        using var p = Process.Start(psi)!;
        // Reading of stderr starts before stdout is awaited: if one pipe filled up unread, the
        // child would block and never exit.
        var stderr = p.StandardError.ReadToEndAsync();
        await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
        Assert.Contains("prefs.json cannot be read (permission denied)", await stderr);
        // The owner needs reading back before the comparison, as the mode may have been set to
        // none.
        File.SetUnixFileMode(File_, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(mine, File.ReadAllText(File_));
        // Nothing else named prefs may lie beside the save: no lock, temporary file or set-aside
        // copy.
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(_dir, "prefs*").Select(Path.GetFileName));
    }
}
