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
}
