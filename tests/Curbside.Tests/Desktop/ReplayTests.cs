/*
 * Runs the game as a headless child process, or drives the replay classes directly, to check that
 * a recorded run can be stored, listed, refused and played again. The process tests share one
 * pattern: record into a temporary data directory, pick up the file the run left there, start the
 * game again with it, then judge the exit code, the error text and the JSON on the last output
 * line. The in-process tests cover the block encoding, pruning, the replays panel, the command
 * that starts a watched run and the replay camera. A recorder has to be flushed before its replay
 * is counted or written to bytes.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Curbside.Desktop;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Input;
using Curbside.Tests.Support;

namespace Curbside.Tests.Desktop;

/// <summary>Every run leaves a replay, and the replay plays the same run again: same frames, outcome, stored keys, figures.</summary>
public class ReplayTests
{
    /// <summary>
    /// Writes the script to a file, because the game takes a path after --script. Runs calls this
    /// while it builds its data, so the files exist before a case starts.
    /// </summary>
    private static string Script(string text)
    {
        var path = Path.Combine(GameProcess.TempDir(), "play.txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Names starting with "2" are the timestamped runs, so a "best-" file in the same folder is
    /// not matched. The directory must hold exactly one such run: none or two fail here, which lets
    /// callers use this as a check as well as a lookup.
    /// </summary>
    private static string OnlyRun(string data) =>
        Assert.Single(Directory.GetFiles(Path.Combine(data, Replays.FolderName), "2*" + Curbside.Runtime.Hosting.Replay.Extension));

    public static TheoryData<string, string[]> Runs => new()
    {
        { "a level by the built-in driver", new[] { "--autoplay", "level:2", "--seed", "11" } },
        { "a highway run by the built-in driver", new[] { "--autoplay", "highway:3", "--scene", "5", "--seed", "4" } },
        { "free drive by the built-in driver", new[] { "--autoplay", "free:30" } },
        { "a level by keyboard, with the driver for a while", new[] { "--scene", "GamePlay", "--seed", "3", "--script",
            Script("wait 5\nkey Enter 0.1\nwait 1\nkey W 4\nkey W+D 1.5\nkey W 3\nautoplay on\nwait 10\nautoplay off\nkey S 2\n") } },
        { "a highway run by keyboard", new[] { "--scene", "HighwayNight", "--seed", "8", "--script",
            Script("wait 4\nclick Tap to start\nwait 1\nkey W 12\nkey W+A 0.4\nkey W 6\nkey W+D 0.5\nkey W 8\n") } },
    };

    /// <summary>
    /// Plays each case twice in one data directory, first live and then from its replay. Keeping
    /// the directory is what lets the second half notice a changed save or an extra recording.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void A_run_replays_to_the_same_closing_line_and_changes_no_save(string what, string[] args)
    {
        var data = GameProcess.TempDir();
        var run = GameProcess.Run(["--headless", "--data-dir", data, .. args]);
        // Exit code 0 or 1 is accepted for the recorded run, while the replay of either must exit
        // with 0.
        Assert.True(run.ExitCode is 0 or 1, what + ": " + run.Stderr);
        var file = OnlyRun(data);
        Assert.InRange(new FileInfo(file).Length, 100, 16 * 1024); // a few KB
        // Read after the recorded run and before the replay, so a later difference can come from
        // the replay alone.
        var save = SaveOf(data);

        var again = GameProcess.Run("--headless", "--data-dir", data, "--replay", file);
        Assert.True(again.ExitCode == 0, what + ": " + again.Stderr);
        Assert.Equal(Strip(run.LastLine), Strip(again.LastLine));
        // watching is not playing: the save and the kept runs stay as they were
        Assert.Equal(save, SaveOf(data));
        Assert.Equal(file, OnlyRun(data));
    }

    /// <summary>
    /// A missing save becomes "(none)", so a run that stored nothing can still be compared, and a
    /// save first created by the replay shows up as a difference.
    /// </summary>
    private static string SaveOf(string data) =>
        File.Exists(Path.Combine(data, "prefs.json")) ? File.ReadAllText(Path.Combine(data, "prefs.json")) : "(none)";

    private static string Strip(string line)
    {
        // These four values are measured and differ from one run to the next even when the game
        // plays the same. What remains is compared as text, so a new measured figure in the
        // closing line has to be added to this list or the comparison will fail.
        var o = JsonNode.Parse(line)!.AsObject();
        foreach (var t in new[] { "simMs", "drawMs", "allocBytesPerFrame", "firstFrameMs" }) o.Remove(t);
        return o.ToJsonString();
    }

    [Theory]
    [InlineData("cut in half", "cut short")]
    [InlineData("one byte changed", "damaged")]
    [InlineData("from another version", "recorded by version")]
    [InlineData("from a build that computes differently", "computes differently")]
    [InlineData("a device", "not a regular file")]
    public void A_replay_that_is_not_this_run_is_refused(string what, string said)
    {
        // Records one good run, makes one bad input from it, and expects exit code 2 with a
        // message that fits the case and no exception text.
        var data = GameProcess.TempDir();
        Assert.Equal(0, GameProcess.Run("--headless", "--data-dir", data, "--autoplay", "free:5").ExitCode);
        var file = OnlyRun(data);
        var bytes = File.ReadAllBytes(file);
        var bad = Path.Combine(data, "bad.crp");
        switch (what)
        {
            case "cut in half": File.WriteAllBytes(bad, bytes[..(bytes.Length / 2)]); break;
            // The XOR flips a single bit of the middle byte and leaves the length as it was, so
            // this case differs from the truncated one.
            case "one byte changed": bytes[bytes.Length / 2] ^= 0x20; File.WriteAllBytes(bad, bytes); break;
            case "from another version":
                // Changing the field on a parsed replay and writing it out with ToBytes gives a
                // well-formed file, so the refusal is about the version and not about damage.
                var r = Curbside.Runtime.Hosting.Replay.FromBytes(bytes, out _)!;
                r.Version = "0.0.1";
                File.WriteAllBytes(bad, r.ToBytes());
                break;
            case "from a build that computes differently":
                var c = Curbside.Runtime.Hosting.Replay.FromBytes(bytes, out _)!;
                // Goes through ToBytes for the same reason as the version case, with the version
                // left alone so that the Compute value decides.
                c.Compute = "v1024";
                File.WriteAllBytes(bad, c.ToBytes());
                break;
            // Covers "a device". No file is written: /dev/zero has no end, so code that read it
            // whole before checking what it is would not finish.
            default: bad = "/dev/zero"; break;
        }
        var played = GameProcess.Run("--headless", "--data-dir", data, "--replay", bad);
        Assert.Equal(2, played.ExitCode);
        Assert.Contains(said, played.Stderr);
        Assert.DoesNotContain("Exception", played.Stderr);
    }

    [Fact]
    public void Frames_round_trip_and_steady_ones_cost_one_block()
    {
        // The negative seed, the fractional stick and the pressed key are there to show whether
        // signs, fractions and buttons survive the trip through bytes.
        var replay = new Curbside.Runtime.Hosting.Replay { Version = "v", Seed = -7, Arguments = ["--autoplay", "level:1"] };
        var rec = new ReplayRecorder(replay);
        var f = new InputFrame { Pointer = new Vector2(10.5f, 700), PointerHeld = true, Stick = new Vector2(-0.25f, 1), Throttle = 0.5f };
        f.Press(Key.F7);
        // A minute of identical frames at 60 per second, which has to end up in one block.
        for (var i = 0; i < 3600; i++) rec.Add(1 / 60f, new InputFrame(), focused: true);
        // Another duration, another input and lost focus break the steady stretch, so this frame
        // needs a second block.
        rec.Add(0.0213f, f, focused: false);
        // Turning the driver on, together with the changed duration and focus, gives the last
        // frame a third block.
        rec.Driver = true;
        rec.Add(1 / 60f, f, focused: true);
        // Flush must come before the count, so that the block still being gathered is part of the
        // replay.
        rec.Flush();
        Assert.Equal(3, replay.Blocks.Count);
        replay.Tags["mode"] = "level 1";
        var back = Curbside.Runtime.Hosting.Replay.FromBytes(replay.ToBytes(), out var error)!;
        Assert.Null(error);
        // 3600 steady frames plus the two single ones: the count is of frames, not of the 3
        // blocks.
        Assert.Equal(3602, back.FrameCount);
        for (var i = 0; i < 3; i++) Assert.Equal(replay.Blocks[i], back.Blocks[i]);
        Assert.Equal(-7, back.Seed);
        Assert.Equal("level 1", back.Tags["mode"]);
        Assert.Equal(replay.Arguments, back.Arguments);

        // a ghost's path keeps centimetres
        replay.Path.Add(new Curbside.Runtime.Services.GhostPose(0.1f, 1234.567f, 0.25f, -88.01f, -3.14f));
        replay.Path.Add(new Curbside.Runtime.Services.GhostPose(0.2f, 1235.5f, 0.25f, -89.5f, 3.1f));
        var path = Curbside.Runtime.Hosting.Replay.FromBytes(replay.ToBytes(), out _)!.Path;
        Assert.Equal(2, path.Count);
        // Both sides are rounded to two decimals before they are compared, so 1234.567 kept to the
        // centimetre passes as 1234.57.
        Assert.Equal(1234.57f, path[0].X, 2);
        Assert.Equal(-89.5f, path[1].Z, 2);
        Assert.Equal(-3.14f, path[0].Heading, 2);
    }

    [Fact]
    public void The_folder_keeps_the_newest_twenty_runs_and_every_best()
    {
        var folder = GameProcess.TempDir();
        // The index is padded to two digits, so name order is also time order: 00 is the oldest
        // and 24 the newest.
        for (var i = 0; i < 25; i++) File.WriteAllText(Path.Combine(folder, $"20270101-1200{i:00}-0000.crp"), "");
        File.WriteAllText(Path.Combine(folder, "best-level-3.crp"), "");
        Replays.Prune(folder);
        var left = Directory.GetFiles(folder).Select(Path.GetFileName).Order().ToList();
        // Twenty of the 25 runs stay, 05 to 24, and the best is kept on top of them, which makes
        // 21. Runs 04 and 05 are checked below because the cut falls between them.
        Assert.Equal(21, left.Count);
        Assert.Contains("best-level-3.crp", left);
        Assert.DoesNotContain("20270101-120004-0000.crp", left);
        Assert.Contains("20270101-120005-0000.crp", left);
    }

}

/// <summary>
/// Counts allocated bytes, so it belongs to the collection of counting tests, where other tests do
/// not disturb the figures.
/// </summary>
[Collection(AllocationCollection.Name)]
public class ReplayAllocationTests
{
    [Fact]
    public void Recording_costs_a_steady_frame_nothing()
    {
        var host = TestWorld.Host(_ => { });
        host.Recorder = new ReplayRecorder(new Curbside.Runtime.Hosting.Replay());
        // These 200 steps let start-up allocations happen before the 300 measured frames; without
        // them the one-off costs would count against the recorder.
        host.Step(200);
        Assert.Equal(0, Steady.MaxFrameBytes(host, 300));
    }
}

public class ReplaysPanelTests
{
    [Fact]
    public void The_list_shows_the_kept_runs_and_Watch_asks_for_the_one_in_its_row()
    {
        var host = Frontend.Menu.Boot();
        // Replaced before the script clicks Replays, so the panel is filled from these two entries
        // and not from a folder on disk.
        host.Runtime.Platform.ListReplays = () => new[]
        {
            new Curbside.Runtime.Services.ReplayListing("best-level-3.crp", new DateTime(2027, 1, 2, 10, 0, 0, DateTimeKind.Utc), "level 3", 0, 210, true),
            new Curbside.Runtime.Services.ReplayListing("20270103-090000-0001.crp", new DateTime(2027, 1, 3, 9, 0, 0, DateTimeKind.Utc), "free drive", 0, 35, false),
        };
        // Rows count from 0, so two entries give ReplayWatch0 and ReplayWatch1 while ReplayWatch2
        // stays hidden. Clicking ReplayWatch1 must therefore ask for the second entry, the free
        // drive.
        Frontend.Menu.Play(host, """
            frames 1
            click Replays
            expect visible ReplaysPanel
            expect visible ReplayWatch1
            expect hidden ReplayWatch2
            expect hidden ReplaysEmpty
            click ReplayWatch1
            key Escape 0.1
            expect hidden ReplaysPanel
            expect visible MainmenuPanel
            """);
        Assert.Equal(new[] { "20270103-090000-0001.crp" }, host.Runtime.Platform.WatchedReplays);
        var line = Frontend.Menu.Object(host, "ReplayLine0").GetComponent<Curbside.Runtime.UI.UiText>()!.Text;
        Assert.StartsWith("Best", line);
        Assert.Contains("level 3", line);
        Assert.Contains("$210", line);
    }

    [Fact]
    public void Without_runs_the_list_says_so()
    {
        var host = Frontend.Menu.Session("frames 1\nclick Replays\nexpect visible ReplaysEmpty\nexpect hidden ReplayWatch0");
        Assert.Empty(host.Runtime.Platform.WatchedReplays);
    }

    [Fact]
    public void A_kept_run_is_listed_with_its_mode_vehicle_and_earnings()
    {
        var data = GameProcess.TempDir();
        Assert.Equal(0, GameProcess.Run("--headless", "--data-dir", data, "--autoplay", "level:1", "--seed", "2").ExitCode);
        var list = Replays.List(data);
        Assert.Equal(2, list.Count); // the run, and the best of its level
        // The best is expected at the head of the list, ahead of the run it came from.
        Assert.True(list[0].Best);
        Assert.All(list, l => Assert.Equal("level 2", l.Mode)); // level:1 counts from 0
        Assert.All(list, l => Assert.True(l.Earned > 0));
    }

    [Fact]
    public void A_run_that_never_left_the_menus_is_kept_but_is_nobodys_best()
    {
        var data = GameProcess.TempDir();
        // Thirty frames in the main menu are enough to leave a recording, but there is no level
        // for it to be the best of.
        Assert.Equal(0, GameProcess.Run("--headless", "--data-dir", data, "--scene", "MainMenu", "--frames", "30", "--seed", "2").ExitCode);
        var list = Replays.List(data);
        Assert.Single(list);
        Assert.False(list[0].Best);
        Assert.Equal("menus", list[0].Mode);
    }

    [Theory]
    [InlineData("/usr/share/dotnet/dotnet", true)]
    [InlineData(null, true)]
    [InlineData("/home/p/.local/lib/curbside/curbside", false)]
    [InlineData("C:\\Games\\Curbside\\curbside.exe", false)]
    public void Watch_starts_the_game_itself_or_the_dotnet_host_with_the_game_beside_this_one(string? processPath, bool throughHost)
    {
        // Expects a null path or the dotnet host to be given curbside.dll as an extra first
        // argument, and any other path to be started as the game itself.
        var psi = Curbside.Desktop.Replays.WatchStartInfo(processPath, "/data/replays/run.crp");
        Assert.Equal(processPath ?? "dotnet", psi.FileName);
        Assert.False(psi.UseShellExecute);
        var args = psi.ArgumentList.ToArray();
        // The replay arguments come last in both forms, so they are checked from the end: the host
        // form has 3 arguments and the direct form 2.
        Assert.Equal(new[] { "--replay", "/data/replays/run.crp" }, args[^2..]);
        if (throughHost)
        {
            Assert.Equal(3, args.Length);
            Assert.True(File.Exists(args[0]), args[0]);
            Assert.Equal("curbside.dll", Path.GetFileName(args[0]));
        }
        else Assert.Equal(2, args.Length);
    }
}

public class MonkeyReplayTests
{
    [Fact]
    public void The_monkeys_game_plays_again_to_the_same_scene_frame_and_cash()
    {
        var prefs = Curbside.Runtime.Prefs.PrefsStore.InMemory();
        var monkey = MonkeyMode.Create(913, prefs);
        monkey.Run(1500);
        var host = monkey.Host;
        // Flushed first, so the last frames of the monkey's run are in the bytes written to the
        // file.
        host.Recorder!.Flush();
        var file = Path.Combine(GameProcess.TempDir(), "monkey.crp");
        File.WriteAllBytes(file, host.Recorder.Replay.ToBytes());

        var again = GameProcess.Run("--headless", "--replay", file);
        Assert.True(again.ExitCode == 0, again.Stderr);
        var line = JsonNode.Parse(again.LastLine)!.AsObject();
        // Compares the live game with the closing line of the process: frames, scene name and
        // total cash must all agree, so a replay that drifts at some point is likely to show in
        // one of them.
        Assert.Equal(host.Frames, (int)line["frames"]!);
        Assert.Equal(host.Scene!.Name, (string)line["scene"]!);
        Assert.Equal(prefs.GetInt(Curbside.Game.Core.PrefKeys.TotalEarning), (int)line["cashAfter"]!);
    }
}

public class ReplayCameraTests
{
    [Theory]
    [InlineData("far")]
    [InlineData("street")]
    public void A_watched_replays_camera_moves_only_for_the_picture(string view)
    {
        // The camera is noted after 30 steps, moved by BeforeDraw and put back by AfterDraw. The
        // comparison afterwards is exact, since a small leftover would add up over frames and
        // could change the run being watched.
        var (host, car, cam) = Kits.CameraTests.World();
        host.Step(30);
        var director = new ReplayDirector(Array.IndexOf(ReplayDirector.Names, view));
        var at = cam.Transform.Position;
        var turned = cam.Transform.Rotation;
        var fov = cam.Camera!.FieldOfView;
        director.BeforeDraw(host.Runtime);
        Assert.True(Vector3.Distance(at, cam.Transform.Position) > 3f, "the picture is taken from elsewhere");
        director.AfterDraw();
        Assert.Equal(at, cam.Transform.Position);
        Assert.Equal(turned, cam.Transform.Rotation);
        Assert.Equal(fov, cam.Camera.FieldOfView);
    }

    [Fact]
    public void An_unknown_replay_view_is_refused()
    {
        // No x.crp is created here, yet the error must name the permitted views, so the view has
        // to be judged whether or not the file can be read.
        var r = GameProcess.Run("--headless", "--replay", "x.crp", "--replay-view", "sideways");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("own, far or street", r.Stderr);
    }
}
