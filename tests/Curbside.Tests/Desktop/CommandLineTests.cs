/*
 * Runs the game as a process of its own with various command lines and judges it by exit code,
 * output, error text and the files it leaves. A run that plays ends its output with a line of
 * JSON, which the tests parse for scene, money, seed and other figures. Exit code 0 means the run
 * finished, 1 that a check in its script failed, and 2 that it was refused. Tests about stored
 * progress give the same data folder to one run after another. The link tests at the end only
 * inspect how the opener would be started.
 */
using System.Text.Json;
using Curbside.Tests.Support;

namespace Curbside.Tests.Desktop;

public class CommandLineTests
{
    [Fact]
    public void Headless_600_frames_reach_the_menu_and_print_the_closing_line()
    {
        var dir = GameProcess.TempDir();
        var r = GameProcess.Run("--headless", "--frames", "600", "--data-dir", dir);
        Assert.Equal(0, r.ExitCode);
        using var json = JsonDocument.Parse(r.LastLine);
        var root = json.RootElement;
        Assert.Equal("MainMenu", root.GetProperty("scene").GetString());
        Assert.Equal(600, root.GetProperty("frames").GetInt32());
        // 600 frames of 1/60 s are 10 seconds of game time, compared to two decimals.
        Assert.Equal(10.0, root.GetProperty("gameSeconds").GetDouble(), 2);
        // Without a window there is no drawing to time, so the field is present but null rather
        // than 0.
        Assert.Equal(JsonValueKind.Null, root.GetProperty("drawMs").ValueKind);
        // The expected figure is exactly zero, so a steady allocation in the frame loop fails
        // here.
        Assert.Equal(0, root.GetProperty("allocBytesPerFrame").GetInt64());
        // timed, not judged: the figures are the benchmark's to read
        Assert.True(root.GetProperty("simMs").GetProperty("median").GetDouble() > 0);
    }

    /// <summary>
    /// The rows hold an unknown option, values that are refused, and a screenshot asked of a run
    /// without a window. Output must stay empty, so a caller that reads the closing line never
    /// mistakes a refusal for a result.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "many")]
    [InlineData("--scene", "Nowhere")]
    [InlineData("--autoplay", "level:15")]
    [InlineData("--script", "/no/such/script.txt")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--size", "800x600")]
    [InlineData("--size", "wide")]
    public void Unusable_arguments_exit_2_with_a_reason(params string[] args)
    {
        var r = GameProcess.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("curbside:", r.Stderr);
        Assert.Equal("", r.Stdout);
    }

    /// <summary>
    /// The first value of a row is a piece of the expected message, and the rest become the command
    /// line. The piece is searched for anywhere in the error text, so wording around it may change
    /// freely.
    /// </summary>
    [Theory]
    [InlineData("from 0 to 5, not \"99\"", "--headless", "--vehicle", "99")]
    [InlineData("from 0 to 5, not \"-1\"", "--headless", "--vehicle", "-1")]
    [InlineData("the script / is a folder", "--headless", "--script", "/")]
    [InlineData("cannot read the script /proc/self/mem", "--headless", "--script", "/proc/self/mem")]
    [InlineData("unknown autoplay target highway:4", "--headless", "--autoplay", "highway:4")]
    [InlineData("unknown autoplay target highway:Fast", "--headless", "--autoplay", "highway:Fast")]
    [InlineData("unknown option --\\x1B[2Jwipe", "--headless", "--\u001b[2Jwipe")]
    // read as the save is read: a device given as the script is refused, not read until memory runs out
    [InlineData("cannot read the script /dev/zero: it is not a regular file", "--headless", "--script", "/dev/zero")]
    [InlineData("cannot read the script /dev/urandom: it is not a regular file", "--headless", "--script", "/dev/urandom")]
    // the monkey plays by itself: what it would ignore is refused
    [InlineData("--monkey plays by itself and takes only --seed, --data-dir, --headless, not --scene", "--monkey", "10", "--scene", "GamePlay")]
    [InlineData("not --vehicle", "--vehicle", "3", "--monkey", "10")]
    [InlineData("not --frames", "--monkey", "10", "--frames", "5")]
    public void A_refused_run_says_why_exits_2_and_stores_nothing(string reason, params string[] args)
    {
        var dir = GameProcess.TempDir();
        // The data folder is added after the row's own arguments, so the last check can look for a
        // save file in a folder known to be empty.
        var r = GameProcess.Run([.. args, "--data-dir", dir]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("curbside: " , r.Stderr);
        Assert.Contains(reason, r.Stderr);
        // The row with an escape character expects it spelled out as backslash, x, 1, B. The raw
        // character must not reach the terminal, where it would act as a command such as clearing
        // the screen.
        Assert.DoesNotContain('\u001b', r.Stderr);
        Assert.Equal("", r.Stdout);
        Assert.False(File.Exists(Path.Combine(dir, "prefs.json")));
    }

    [Fact]
    public void A_pipe_given_as_the_script_is_refused_at_once_instead_of_waiting_for_a_writer()
    {
        var dir = GameProcess.TempDir();
        var fifo = Path.Combine(dir, "script.fifo");
        // The wait makes sure the pipe exists before the game looks for it. Opening a pipe for
        // reading blocks until someone opens it for writing, and nobody does here.
        System.Diagnostics.Process.Start("mkfifo", [fifo])!.WaitForExit();
        // a hang here is the fault itself: the runner's bound turns it into a failure
        var r = GameProcess.Run("--headless", "--script", fifo, "--data-dir", dir);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("it is not a regular file", r.Stderr);
    }

    [Fact]
    public void A_run_without_a_usable_data_folder_leaves_nothing_in_the_temporary_folder()
    {
        var dir = GameProcess.TempDir();
        var temp = Directory.CreateDirectory(Path.Combine(dir, "tmp")).FullName;
        var script = Path.Combine(dir, "privacy.txt");
        // the privacy page then goes into a folder of the run's own
        File.WriteAllText(script, "wait-until scene MainMenu 10\nclick Privacy\nwait 0.5\n");
        // Folders cannot be created under /proc, so this run has no place for its data. TMPDIR
        // sends its temporary files to a folder of this test, where leftovers of other runs cannot
        // be confused with its own.
        var r = GameProcess.Run(new Dictionary<string, string?> { ["TMPDIR"] = temp },
            "--headless", "--script", script, "--data-dir", "/proc/curbside-nowhere");
        Assert.Equal(0, r.ExitCode);
        // Only names that begin with curbside- count, so a file put there by something else does
        // not fail the test.
        Assert.Empty(Directory.GetFileSystemEntries(temp, "curbside-*"));
    }

    [Fact]
    public void Progress_that_cannot_be_saved_is_named_at_exit()
    {
        var dir = GameProcess.TempDir();
        // A folder standing where the save file belongs makes it impossible to write that file,
        // whatever rights the user has.
        Directory.CreateDirectory(Path.Combine(dir, "prefs.json"));
        var r = GameProcess.Run("--headless", "--autoplay", "level:0", "--data-dir", dir);
        // Failing to save does not fail the run: the exit code stays 0 and the closing line still
        // carries the earnings. The error text repeats the lost value, the same 110.
        Assert.Equal(0, r.ExitCode);
        using var json = JsonDocument.Parse(r.LastLine);
        Assert.Equal(110, json.RootElement.GetProperty("cashAfter").GetInt32());
        Assert.Contains("curbside: progress not saved (prefs.json is a folder): ", r.Stderr);
        Assert.Contains("TotalEarning=110", r.Stderr);
    }

    [Fact]
    public void A_scene_is_found_by_its_name_in_any_case()
    {
        var r = GameProcess.Run("--headless", "--scene", "mainmenu", "--frames", "30", "--data-dir", GameProcess.TempDir());
        // Written as a condition with the error text as its message, so a failure shows what the
        // game said and not just a number.
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var json = JsonDocument.Parse(r.LastLine);
        // The closing line gives the scene's own spelling, not the one typed.
        Assert.Equal("MainMenu", json.RootElement.GetProperty("scene").GetString());
    }

    [Fact]
    public void A_soak_reports_managed_memory_at_the_start_and_the_end()
    {
        var r = GameProcess.Run("--headless", "--scene", "MainMenu", "--frames", "660", "--soak", "--data-dir", GameProcess.TempDir());
        Assert.Equal(0, r.ExitCode);
        using var json = JsonDocument.Parse(r.LastLine);
        var start = json.RootElement.GetProperty("memoryStartBytes").GetInt64();
        var end = json.RootElement.GetProperty("memoryEndBytes").GetInt64();
        // The bounds are 1 MiB and 4 GiB, wide enough to test only that a plausible figure is
        // reported. The upper one needs the long literal: as an int, 1 << 32 shifts by 0 and gives
        // 1.
        Assert.InRange(start, 1 << 20, 1L << 32);
        Assert.InRange(end, 1 << 20, 1L << 32);
    }

    [Fact]
    public void The_monkey_runs_by_hand_and_prints_what_it_did()
    {
        var dir = GameProcess.TempDir();
        var r = GameProcess.Run("--monkey", "300", "--seed", "4", "--data-dir", dir);
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var json = JsonDocument.Parse(r.LastLine);
        var root = json.RootElement;
        Assert.Equal("passed", root.GetProperty("monkey").GetString());
        // The number after --monkey is the number of inputs, and the line must report that all 300
        // were made.
        Assert.Equal(300, root.GetProperty("inputs").GetInt64());
        Assert.Equal(4, root.GetProperty("seed").GetInt32());
        Assert.Contains("MainMenu", root.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public void Without_a_display_the_window_run_says_so_and_exits_2()
    {
        // Both variables are taken away, since either could lead the game to a display.
        var r = GameProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--frames", "5");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--headless", r.Stderr);
        // Trimming removes the final line break, so one remaining piece means a one-line message
        // without a stack trace.
        Assert.Single(r.Stderr.Trim().Split('\n'));
    }

    /// <summary>
    /// The rows are a save cut off in the middle, an empty one, one with control characters, text
    /// where a number belongs, a number above the int limit of 2147483647, and extreme nesting.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"ints\":{\"TotalEarning\":")]
    [InlineData("")]
    [InlineData("\u0001\u0002binary\u00ff")]
    [InlineData("{\"version\":1,\"ints\":{\"TotalEarning\":\"lots\"}}")]
    [InlineData("{\"version\":1,\"ints\":{\"TotalEarning\":99999999999}}")]
    [InlineData("DEEP")]
    public void A_bad_save_file_starts_from_defaults_is_kept_aside_and_the_run_exits_0(string content)
    {
        var dir = GameProcess.TempDir();
        // DEEP is replaced here by 5000 arrays inside one another. The brackets balance, so the
        // text is well-formed JSON and only its depth is out of the ordinary.
        if (content == "DEEP") content = "{\"version\":1,\"x\":" + new string('[', 5000) + new string(']', 5000) + "}";
        File.WriteAllText(Path.Combine(dir, "prefs.json"), content);
        var r = GameProcess.Run("--headless", "--frames", "30", "--data-dir", dir);
        Assert.Equal(0, r.ExitCode);
        // Exactly one copy is kept aside, so the player's data is not lost when the run goes on
        // with defaults. The money of 0 below shows that nothing was taken from it.
        Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        using var json = JsonDocument.Parse(r.LastLine);
        Assert.Equal(0, json.RootElement.GetProperty("cashBefore").GetInt32());
    }

    [Fact]
    public void A_script_walks_from_the_splash_into_a_level_and_counts_failed_checks()
    {
        var dir = GameProcess.TempDir();
        var script = Path.Combine(dir, "walk.txt");
        File.WriteAllText(script, """
            # the splash leaves once the advertising service has started
            expect scene Splash
            wait-until scene MainMenu 5
            expect pref LevelIndex 7
            """);
        var r = GameProcess.Run("--headless", "--script", script, "--data-dir", dir);
        // A failed check turns the exit code to 1 but does not suppress the closing line. Its
        // count of 1 also shows that the check on the splash passed.
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("script line 4", r.Stderr);
        using var json = JsonDocument.Parse(r.LastLine);
        Assert.Equal(1, json.RootElement.GetProperty("checksFailed").GetInt32());
        Assert.Equal("MainMenu", json.RootElement.GetProperty("scene").GetString());
    }

    /// <summary>The version every build quotes: the one Directory.Build.props stamped on this very test assembly.</summary>
    private static string StampedVersion() => Curbside.Desktop.GameVersion.Plain(
        typeof(CommandLineTests).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .Cast<System.Reflection.AssemblyInformationalVersionAttribute>().Single().InformationalVersion);

    [Fact]
    public void Version_prints_the_stamped_version_and_the_run_log_and_closing_line_carry_it()
    {
        var version = StampedVersion();
        // Anchored at the start only, so a suffix such as -beta.1 after the three numbers is
        // accepted.
        Assert.Matches(@"^\d+\.\d+\.\d+", version);

        // --version wins over everything else on the line and touches no save data
        var dir = GameProcess.TempDir();
        var v = GameProcess.Run("--version", "--data-dir", dir);
        Assert.Equal(0, v.ExitCode);
        Assert.Equal("curbside " + version, v.Stdout.Trim());
        // Checked before the next run, which uses the same folder.
        Assert.Empty(Directory.GetFileSystemEntries(dir));

        var r = GameProcess.Run("--headless", "--frames", "3", "--verbose", "--data-dir", dir);
        Assert.Equal(0, r.ExitCode);
        Assert.StartsWith($"curbside {version} on ", r.Stderr);
        using var json = JsonDocument.Parse(r.LastLine);
        Assert.Equal(version, json.RootElement.GetProperty("version").GetString());
    }

    /// <summary>
    /// What follows the plus sign is cut off, while a pre-release part before it stays. Null and
    /// empty text both give 0.0.0, so a caller always has a version to print.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.3")]
    [InlineData("1.2.3+0123abcd", "1.2.3")]
    [InlineData("2.0.0-beta.1+sha", "2.0.0-beta.1")]
    [InlineData("", "0.0.0")]
    [InlineData(null, "0.0.0")]
    public void The_version_drops_the_commit_the_build_appends(string? informational, string expected) =>
        Assert.Equal(expected, Curbside.Desktop.GameVersion.Plain(informational));

    [Fact]
    public void A_value_written_in_one_run_is_read_in_the_next_and_the_runs_vehicle_is_not_stored()
    {
        var dir = GameProcess.TempDir();
        // Finishing level 0 unlocks level 1, the value the second run looks for. The vehicle is
        // given here only so that its absence from the save can be checked at the end.
        var first = GameProcess.Run("--headless", "--autoplay", "level:0", "--vehicle", "2", "--data-dir", dir);
        Assert.Equal(0, first.ExitCode);
        Assert.Contains("\"outcome\":\"LevelComplete\"", first.LastLine);
        var script = Path.Combine(dir, "check.txt");
        File.WriteAllText(script, "expect pref LevelUnlocked 1\n");
        // The script's check runs in a new process, so exit code 0 proves that the value came from
        // the folder and not from memory.
        Assert.Equal(0, GameProcess.Run("--headless", "--script", script, "--data-dir", dir).ExitCode);
        // `--vehicle` drives that vehicle for that run only: a later run drives what the garage chose and owns
        var saved = Curbside.Runtime.Prefs.PrefsStore.Open(dir);
        Assert.False(saved.HasKey("Vehicle"));
        Assert.False(saved.HasKey("Car2"));
    }

    /// <summary>A minute of the built-in driver on the highway: the seed the run reports and its highway figures.</summary>
    private static (long Seed, string Highway) HighwayMinute(params string[] seed)
    {
        // 3600 frames are 60 seconds of game time. The seed arguments come last and may be empty,
        // in which case the launch picks its own. A new data folder for each call keeps one run's
        // progress from influencing the next.
        var r = GameProcess.Run(["--headless", "--autoplay", "highway:0", "--frames", "3600", "--data-dir", GameProcess.TempDir(), .. seed]);
        Assert.Equal(0, r.ExitCode);
        using var json = JsonDocument.Parse(r.LastLine);
        // The raw JSON text is taken as a string, so two runs are equal only if each figure is
        // written alike, and the result outlives the document.
        return (json.RootElement.GetProperty("seed").GetInt64(), json.RootElement.GetProperty("highway").GetRawText());
    }

    [Fact]
    public void Each_launch_plays_its_own_run_and_a_seed_plays_one_again()
    {
        var first = HighwayMinute();
        var second = HighwayMinute();
        Assert.NotEqual(first.Seed, second.Seed);
        Assert.NotEqual(first.Highway, second.Highway);
        var seeded = HighwayMinute("--seed", "5");
        Assert.Equal(5, seeded.Seed);
        // Tuples compare by value, so this covers the seed and the whole text of the figures.
        Assert.Equal(seeded, HighwayMinute("--seed", "5"));
        // the seed a launch reports plays that launch again
        Assert.Equal(first, HighwayMinute("--seed", first.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }
}

public class LinkOpenerTests
{
    /// <summary>
    /// The second address is full of characters a shell would act on, such as a command in
    /// brackets, a semicolon, backticks and a pipe. As a single argument of a program started
    /// directly they remain plain text.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/a?b=1&c=2")]
    [InlineData("https://example.org/$(rm -rf ~);`x`|y")]
    [InlineData("file:///tmp/curbside/privacy.html")]
    public void A_link_goes_to_the_opener_as_one_argument_without_a_shell(string url)
    {
        var psi = Curbside.Desktop.LinkOpener.StartInfo(url);
        Assert.False(psi.UseShellExecute);
        Assert.DoesNotContain(psi.FileName, new[] { "sh", "bash", "cmd", "cmd.exe", "/bin/sh" });
        // The last argument is checked, as an opener may need others before the address.
        Assert.Equal(url, psi.ArgumentList[^1]);
        // .NET refuses to start a process that has both Arguments and ArgumentList filled, so the
        // plain string must stay empty.
        Assert.Equal("", psi.Arguments);
    }
}
