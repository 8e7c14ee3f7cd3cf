using Curbside.Game;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Prefs;

namespace Curbside.Tests.Runtime;

public class ScriptRunnerTests
{
    private static (GameHost Host, ScriptRunner Script, StringWriter Out) Play(string script, string scene = "Splash")
    {
        var host = new GameHost(CurbsideGame.Catalog(), PrefsStore.InMemory());
        host.Boot(scene);
        var output = new StringWriter();
        var runner = new ScriptRunner(host, script, output);
        runner.Run(60 * 120);
        return (host, runner, output);
    }

    [Fact]
    public void A_loading_screen_move_shows_its_percentages_frame_by_frame()
    {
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
        Assert.Equal(3, script.ChecksFailed);
        var text = output.ToString();
        Assert.Contains("script line 1", text);
        Assert.Contains("scene is Splash", text);
        Assert.Contains("no visible, usable button \"No Such Button\"", text);
        Assert.Contains("script line 3", text);
    }

    [Theory]
    // script, then frames with W held, with D held, with both
    [InlineData("hold W+D 0.5", 30, 30, 30)]
    [InlineData("key W+D 0.5", 30, 30, 30)]
    [InlineData("hold W 0.5", 30, 0, 0)]
    [InlineData("key Up+Right+D 0.25", 0, 15, 0)]
    [InlineData("press W\nwait 1\npress D\nwait 0.5\nrelease W+D\nwait 1", 90, 30, 30)]
    [InlineData("press W+D\nhold A 0.5\nrelease D\nwait 0.5\nrelease W", 60, 30, 30)]
    public void Keys_can_be_held_together(string script, int w, int d, int both)
    {
        var host = new GameHost(CurbsideGame.Catalog(), PrefsStore.InMemory());
        host.Boot("Splash");
        var output = new StringWriter();
        var runner = new ScriptRunner(host, script.Replace("\\n", "\n"), output);
        runner.Start();
        var counts = (W: 0, D: 0, Both: 0);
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
    [InlineData("key W+Q 1")]
    [InlineData("press Jump")]
    [InlineData("release +")]
    public void A_key_the_game_does_not_know_fails_its_line(string script)
    {
        var (_, runner, output) = Play(script);
        Assert.Equal(1, runner.ChecksFailed);
        Assert.Contains("script line 1", output.ToString());
    }
}
