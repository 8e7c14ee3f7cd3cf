/*
 * Plays small text scripts against a game host with in-memory preferences and checks what the
 * script runner does with them. Most tests go through Play, which boots a scene, runs the script
 * to its end or to a frame limit, and hands back the host, the runner and the printed output.
 * Tests that need to look at the game between frames, stop early or replace the screenshot action
 * build the runner themselves. A failed step is expected to be counted and reported with its line
 * number while later lines still run, so an exact failure count also shows that the lines after a
 * bad one worked.
 */
using Curbside.Game;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Prefs;

namespace Curbside.Tests.Runtime;

public class ScriptRunnerTests
{
    /// <summary>
    /// The host must be booted before the runner gets it. The scene defaults to Splash, which moves
    /// on to MainMenu by itself, so a script that needs the menu either waits for it or passes
    /// MainMenu here.
    /// </summary>
    private static (GameHost Host, ScriptRunner Script, StringWriter Out) Play(string script, string scene = "Splash")
    {
        var host = new GameHost(CurbsideGame.Catalog(), PrefsStore.InMemory());
        host.Boot(scene);
        var output = new StringWriter();
        var runner = new ScriptRunner(host, script, output);
        // The argument is a limit in frames, 7200 or two minutes of game time at 60 frames a
        // second. Run returns earlier when the script ends, so short scripts stay cheap and a
        // stuck one cannot hang the suite.
        runner.Run(60 * 120);
        return (host, runner, output);
    }

    [Fact]
    public void A_loading_screen_move_shows_its_percentages_frame_by_frame()
    {
        // The first raw string has no newline at its end, so one is added before the loading
        // checks. Without it the first check would be glued to the last expect line.
        var (host, script, output) = Play("""
            wait-until scene MainMenu 5
            click Play
            click Select
            frames 1
            click Levels
            frames 1
            click 1
            expect visible LoadingAdsPanel
            wait 2
            expect hidden LoadingAdsPanel
            """ + "\n" + LoadingChecks() + """
            wait-until scene GamePlay 2
            expect pref LevelIndex 0
            """, "MainMenu");
        // The runner's output is the assertion message, so a failure names the script line that
        // went wrong.
        Assert.True(script.ChecksFailed == 0, output.ToString());
        Assert.Equal("GamePlay", host.Scene!.Name);
    }

    // The level path: the bar starts right after the advert panel.
    private static string LoadingChecks() => """
        expect text LoadingTxt 0%
        frames 1
        expect text LoadingTxt 1%
        frames 178
        expect text LoadingTxt 99%
        frames 1
        expect text LoadingTxt 100%

        """;

    [Fact]
    public void Failed_checks_say_their_line_and_what_they_saw()
    {
        var (_, script, output) = Play("""
            expect scene MainMenu
            click No Such Button
            expect text Title Something else
            """);
        // The scene is Splash, so all three lines fail. A count of three shows that a failed click
        // counts like a failed check and that neither stops the script.
        Assert.Equal(3, script.ChecksFailed);
        var text = output.ToString();
        Assert.Contains("script line 1", text);
        Assert.Contains("scene is Splash", text);
        Assert.Contains("no visible, usable button \"No Such Button\"", text);
        Assert.Contains("script line 3", text);
    }

    /// <summary>
    /// At 60 frames a second 0.5 seconds is 30 frames. In the first press row W is down for 1 + 0.5
    /// seconds, giving 90 frames, and D only for the last 0.5, giving 30, which is also the
    /// overlap. The row with hold A shows that a timed hold leaves keys pressed earlier alone.
    /// </summary>
    [Theory]
    // script, then frames with W held, with D held, with both
    [InlineData("hold W+D 0.5", 30, 30, 30)]
    [InlineData("key W+D 0.5", 30, 30, 30)]
    [InlineData("hold W 0.5", 30, 0, 0)]
    [InlineData("key Up+Right+D 0.25", 0, 15, 0)]
    [InlineData("press W\nwait 1\npress D\nwait 0.5\nrelease W+D\nwait 1", 90, 30, 30)]
    [InlineData("press W+D\nhold A 0.5\nrelease D\nwait 0.5\nrelease W", 60, 30, 30)]
    // key names in any case, as a player types them
    [InlineData("hold w+d 0.5", 30, 30, 30)]
    [InlineData("press w\nwait 1\nrelease W", 60, 0, 0)]
    // a trailing '+' means what it means to key, and tabs part words as spaces do
    [InlineData("hold W+ 0.5", 30, 0, 0)]
    [InlineData("key W+ 0.5", 30, 0, 0)]
    [InlineData("key\tW+D\t0.5", 30, 30, 30)]
    [InlineData("hold\tW+D  \t0.5", 30, 30, 30)]
    [InlineData("press\tD\nwait\t0.5\nrelease\tD", 0, 30, 0)]
    public void Keys_can_be_held_together(string script, int w, int d, int both)
    {
        var host = new GameHost(CurbsideGame.Catalog(), PrefsStore.InMemory());
        host.Boot("Splash");
        var output = new StringWriter();
        var runner = new ScriptRunner(host, script.Replace("\\n", "\n").Replace("\\t", "\t"), output);
        // Start only sets the script going. The loop below never calls the runner again, so its
        // steps must advance with the host's own frames.
        runner.Start();
        var counts = (W: 0, D: 0, Both: 0);
        // 300 frames are five seconds, twice the longest script here at 2.5 seconds. The spare
        // frames would show a key that stays down after its release as too high a count.
        for (var f = 0; f < 300; f++)
        {
            host.Frame(GameHost.DefaultFrameTime);
            var input = host.Runtime.Input;
            bool hw = input.KeyHeld(Curbside.Runtime.Input.Key.W), hd = input.KeyHeld(Curbside.Runtime.Input.Key.D);
            counts = (counts.W + (hw ? 1 : 0), counts.D + (hd ? 1 : 0), counts.Both + (hw && hd ? 1 : 0));
        }
        Assert.True(runner.Finished && runner.ChecksFailed == 0, output.ToString());
        Assert.Equal((w, d, both), counts);
    }

    [Theory]
    [InlineData("click play", 0)] // the Play button (and the menu's scene), spelt as a player might
    [InlineData("click PLAYCLICK", 0)]
    [InlineData("click Nowhere", 1)]
    public void A_click_finds_its_button_in_any_case_when_none_is_spelt_exactly_so(string click, int failed)
    {
        // The scene name is in lower case too, so the wait itself tests matching in any case. The
        // half second gives the panel time to appear before it is checked.
        var (_, runner, output) = Play("wait-until scene mainmenu 5\n" + click + "\nwait 0.5\nexpect visible VehicleSelectionPanel");
        Assert.True(runner.ChecksFailed == failed + failed, output.ToString()); // a missed click also misses the garage
    }

    /// <summary>
    /// One unknown name spoils the whole combination, even when the other key is valid, and it
    /// counts as one failure rather than one for each name.
    /// </summary>
    [Theory]
    [InlineData("key W+Q9 1")] // every letter is a key now; Q9 is none
    [InlineData("press Jump")]
    [InlineData("release +")]
    public void A_key_the_game_does_not_know_fails_its_line(string script)
    {
        var (_, runner, output) = Play(script);
        Assert.Equal(1, runner.ChecksFailed);
        Assert.Contains("script line 1", output.ToString());
    }

    /// <summary>
    /// The rows cover values outside the range, values too large for an int, infinity and NaN, and
    /// missing arguments. Each must give a message about the step's own rule instead of a raw
    /// parsing or indexing error.
    /// </summary>
    [Theory]
    [InlineData("frames 99999999999", "frames takes a whole number from 0 to 216000")]
    [InlineData("frames -99999999999", "frames takes a whole number from 0 to 216000")]
    [InlineData("frames -1", "frames takes a whole number")]
    [InlineData("wait 1e30", "wait time in seconds takes a number from 0 to 3600")]
    [InlineData("wait Infinity", "wait time in seconds takes a number from 0 to 3600")]
    [InlineData("wait NaN", "wait time in seconds takes a number")]
    [InlineData("wait -2", "wait time in seconds takes a number")]
    [InlineData("key W 1e30", "key time in seconds takes a number from 0 to 3600")]
    [InlineData("hold Play 1e30", "hold time in seconds takes a number from 0 to 3600")]
    [InlineData("wait-until scene Nowhere 1e30", "wait-until time in seconds takes a number from 0 to 3600")]
    [InlineData("drag 1e30 0", "drag across takes a number from -10000 to 10000")]
    [InlineData("drag 0", "drag needs a distance across and a distance down")]
    [InlineData("key", "key needs a key name")]
    [InlineData("hold Play", "hold needs a button name and a time in seconds")]
    [InlineData("wait", "wait needs a time in seconds")]
    [InlineData("frames", "frames needs a number of frames")]
    [InlineData("click", "click needs a button name")]
    [InlineData("expect scene", "expect needs what to check")]
    [InlineData("wait-until scene 5", "wait-until needs scene or visible, a name and a time in seconds")]
    [InlineData("autoplay", "autoplay needs on or off")]
    [InlineData("autoplay maybe", "autoplay takes on or off")]
    [InlineData("screenshot", "screenshot needs a file name")]
    [InlineData("press", "press needs a key name")]
    [InlineData("release", "release needs a key name")]
    [InlineData("hold W+D 1e30", "hold time in seconds takes a number from 0 to 3600")]
    [InlineData("key W+D -1", "key time in seconds takes a number from 0 to 3600")]
    public void A_bad_step_is_an_error_on_its_line_and_the_script_goes_on(string step, string message)
    {
        var (host, script, output) = Play("expect scene Splash\n" + step + "\nexpect scene Splash\n");
        Assert.Equal(1, script.ChecksFailed);
        var failure = Assert.Single(script.Failures);
        Assert.StartsWith($"script line 2: {step}: ", failure);
        Assert.Contains(message, failure);
        Assert.DoesNotContain("Index was outside", output.ToString());
        // A refused duration must not be cut to the nearest limit and waited out, so the whole
        // script has to be over within a few frames.
        Assert.True(host.Frames < 10, $"the bad step took {host.Frames} frames");
    }

    [Theory]
    [InlineData("bogus")]
    [InlineData("key ")]
    [InlineData("wait ")]
    [InlineData("click ")]
    public void A_huge_bad_line_is_echoed_once_and_short(string action)
    {
        // The padding is 1,048,576 characters, so the bogus row makes a line of 1,048,581. The
        // report has to give that length while the whole output stays within 2000 characters.
        var line = action + new string('x', 1 << 20);
        var (_, script, output) = Play("expect scene Splash\n" + line + "\nexpect scene Splash\n");
        Assert.Equal(1, script.ChecksFailed);
        var text = output.ToString();
        Assert.InRange(text.Length, 1, 2000);
        Assert.Contains($"{line.Length} characters", text);
    }

    /// <summary>
    /// The upper limits are inclusive: 3600 seconds at 60 frames a second are the 216000 frames
    /// allowed.
    /// </summary>
    [Theory]
    [InlineData("wait 3600")]
    [InlineData("frames 216000")]
    [InlineData("key W 3600")]
    public void A_step_of_one_game_hour_is_allowed(string step)
    {
        var host = new GameHost(CurbsideGame.Catalog(), PrefsStore.InMemory());
        host.Boot("Splash");
        var runner = new ScriptRunner(host, step + "\n", new StringWriter());
        // Thirty frames are enough. No failure means the step was accepted, and an unfinished
        // script means it is really waiting rather than skipped.
        runner.Run(30);
        Assert.Equal(0, runner.ChecksFailed);
        Assert.False(runner.Finished);
    }

    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("\u001b[31mred\u001b[0m", "\\x1B[31mred\\x1B[0m")]
    [InlineData("bell\a tab\t nul\0 del\u007f c1\u009b", "bell\\x07 tab\\x09 nul\\x00 del\\x7F c1\\x9B")]
    [InlineData("Zoë 🚕", "Zoë 🚕")]
    [InlineData("isolate \u2066 txt", "isolate \\u2066 txt")]
    [InlineData("flip \u202e txt", "flip \\u202E txt")]
    public void Text_for_the_terminal_has_its_control_characters_escaped(string text, string expected) =>
        Assert.Equal(expected, ScriptRunner.Printable(text));

    [Fact]
    public void Bytes_that_are_not_utf8_read_as_escapes_and_never_reach_the_terminal_raw()
    {
        byte[] bytes = [0xEF, 0xBB, 0xBF, .. "jump \u001b "u8, 0xC3, 0x28, 0xFF, .. " Zoë\n"u8];
        var text = ScriptRunner.Decode(bytes);
        // Decode escapes only what is not valid UTF-8: 0xC3 needs a continuation byte, so it is
        // escaped alone and the bracket after it survives. The leading byte order mark is dropped.
        // The escape character is valid text and stays here; it is escaped later, when the runner
        // prints.
        Assert.Equal("jump \u001b \\xC3(\\xFF Zoë\n", text);

        var (_, script, output) = Play(text);
        Assert.Contains("unknown action jump", Assert.Single(script.Failures));
        Assert.Contains("jump \\x1B \\xC3(\\xFF Zoë", output.ToString());
        Assert.DoesNotContain('\u001b', output.ToString());
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_fails_its_line_and_the_script_goes_on()
    {
        var host = new GameHost(CurbsideGame.Catalog(), PrefsStore.InMemory());
        host.Boot("Splash");
        var output = new StringWriter();
        // The replaced action throws in place of writing a picture, so the result does not depend
        // on the machine's file system.
        var runner = new ScriptRunner(host, "screenshot /proc/no/such.png\nexpect scene Splash\n", output)
        {
            Screenshot = path => throw new IOException($"could not write the screenshot {path}"),
        };
        runner.Run(60);
        Assert.True(runner.Finished);
        Assert.Contains("script line 1: screenshot /proc/no/such.png: could not save the screenshot /proc/no/such.png", Assert.Single(runner.Failures));
    }
}
