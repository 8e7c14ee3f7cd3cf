/*
 * Checks that progress survives two copies sharing a folder, and that a failed write is reported.
 * Some tests run whole game processes and judge them by exit code, stderr and the JSON on the last
 * line; the others step a GameHost inside the test. Those block saving by creating a folder named
 * prefs.json, then change a pref so that the next steps have something to save. The block comes
 * only after the scene has booted and run, so the state without the notice can be checked first.
 */
using System.Diagnostics;
using System.Text.Json;
using Curbside.Desktop;
using Curbside.Desktop.Rendering;
using Curbside.Game;
using Curbside.Game.Core;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Prefs;
using Curbside.Tests.Support;

namespace Curbside.Tests.Desktop;

/// <summary>The real game, run as players run it, where a run's earnings or the run itself could be lost.</summary>
public class DurabilityTests
{
    [Fact]
    public async Task Two_copies_finishing_a_level_on_one_folder_both_keep_their_earnings()
    {
        var dir = GameProcess.TempDir();
        // The starting sum is written to disk before any process starts, so a run that overwrote
        // the file with its own total would show up as missing money.
        var seed = PrefsStore.Open(dir);
        seed.SetInt(PrefKeys.TotalEarning, 5000);
        seed.SaveNow();
        for (var round = 1; round <= Durability.Rounds(3); round++)
        {
            var runs = new[] { Task.Run(() => GameProcess.Run("--headless", "--autoplay", "level:0", "--data-dir", dir)),
                Task.Run(() => GameProcess.Run("--headless", "--autoplay", "level:0", "--data-dir", dir, "--seed", "7")) };
            // Both processes have ended before any result is read, so the total checked below
            // includes both saves.
            foreach (var r in await Task.WhenAll(runs))
            {
                // The exit code is tested before the JSON is parsed, so a crash reports its stderr
                // rather than a parse error.
                Assert.True(r.ExitCode == 0, r.Stderr);
                using var json = JsonDocument.Parse(r.LastLine);
                Assert.Equal("LevelComplete", json.RootElement.GetProperty("outcome").GetString());
            }
            // A round adds 220 for its two runs together: 5220 after the first, 5440 after the
            // second. A lost update would leave the total short.
            Assert.Equal(5000 + 220 * round, PrefsStore.Open(dir).GetInt(PrefKeys.TotalEarning));
        }
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void A_save_that_fails_is_told_on_screen_once()
    {
        var dir = GameProcess.TempDir();
        var prefs = PrefsStore.Open(dir);
        var host = new GameHost(CurbsideGame.Catalog(), prefs);
        host.Boot("MainMenu");
        host.Step(5);
        Assert.False(host.Runtime.SaveNotice.Shown);

        // A folder under the file's own name makes the write fail whatever the user's permissions
        // are.
        Directory.CreateDirectory(Path.Combine(dir, "prefs.json"));
        prefs.SetInt(PrefKeys.TotalEarning, 110);
        host.Step(1);
        Assert.True(host.Runtime.SaveNotice.Shown);
        Assert.Equal("Progress can't be saved: prefs.json is a folder", host.Runtime.SaveNotice.Text);
        Assert.True(host.Runtime.Scenes.Persistent.Find("SaveNoticeText")!.ActiveInHierarchy);

        // the game goes on; further failures are not told again, and the strip goes after a while
        for (var i = 0; i < 10 * 60; i++)
        {
            // The value differs on every pass, 111 up to 710, so there is a new change to save
            // through all 600 frames, ten seconds of play.
            prefs.SetInt(PrefKeys.TotalEarning, 111 + i);
            host.Step(1);
        }
        Assert.False(host.Runtime.SaveNotice.Shown);
        Assert.Equal(1, host.Runtime.SaveNotice.TimesShown);
        // The unsaved change is still pending after the failures, not dropped.
        Assert.True(prefs.IsDirty);
    }
}

/// <summary>Screenshots into places that cannot hold one: an error, the closing line, exit 1.</summary>
[Collection(WindowCollection.Name)]
public class ScreenshotFailureTests
{
    [DisplayFact]
    public void A_screenshot_that_cannot_be_written_is_an_error_with_the_closing_line()
    {
        var dir = GameProcess.TempDir();
        foreach (var target in new[] { dir, "/proc/curbside/shot.png" })
        {
            var r = GameProcess.Run("--frames", "3", "--screenshot", target, "--data-dir", dir);
            Assert.Equal(1, r.ExitCode);
            Assert.Contains($"curbside: could not write the screenshot {target}", r.Stderr);
            Assert.DoesNotContain("Unhandled", r.Stderr);
            using var json = JsonDocument.Parse(r.LastLine);
            // All three frames are still counted, so the failed picture did not cut the run short.
            Assert.Equal(3, json.RootElement.GetProperty("frames").GetInt32());
        }

        var script = Path.Combine(dir, "shot.txt");
        File.WriteAllText(script, $"frames 2\nscreenshot {dir}\nframes 1\n");
        var s = GameProcess.Run("--script", script, "--data-dir", dir);
        Assert.Equal(1, s.ExitCode);
        Assert.Contains("script line 2", s.Stderr);
        Assert.Contains("could not save the screenshot", s.Stderr);
        using var closing = JsonDocument.Parse(s.LastLine);
        Assert.Equal(1, closing.RootElement.GetProperty("checksFailed").GetInt32());
    }

    [DisplayFact]
    public void The_save_notice_is_drawn_over_the_menu()
    {
        Assert.True(DesktopWindow.DisplayAvailable(out var reason), reason);
        var dir = GameProcess.TempDir();
        var prefs = PrefsStore.Open(dir);
        var host = new GameHost(Program.Catalog(), prefs);
        using var window = new DesktopWindow(host.Runtime, new DesktopOptions(Unthrottled: true, Width: 1280, Height: 720));
        using var renderer = new SceneRenderer(host.Runtime);
        window.SceneDrawer = renderer;
        host.Draw = window.DrawFrame;
        host.Boot("MainMenu");
        host.Step(30);
        // The strip's canvas rectangle is used directly as window pixels, with no letterbox
        // mapping, because the window is opened at 1280 x 720.
        var strip = host.Runtime.Scenes.Persistent.Find("SaveNoticeStrip")!.GetComponent<Curbside.Runtime.UI.UiPanel>()!.ComputeRect();
        var before = window.Capture().At((int)strip.X + 6, (int)strip.Center.Y);

        Directory.CreateDirectory(Path.Combine(dir, "prefs.json"));
        prefs.SetInt(PrefKeys.SoundSetting, 1);
        host.Step(2);
        var px = window.Capture();
        // the strip's dark red, beside its text, where the showroom's floor was
        var c = px.At((int)strip.X + 6, (int)strip.Center.Y);
        Assert.True(c.R > 90 && c.G < 60 && c.B < 60, $"strip drawn as {c}, before {before}");
        Assert.NotEqual(before, c);
    }
}
