/*
 * Runs the real game-over scene on an in-memory preference store and checks what it shows, pays
 * and unlocks. Store writes the preferences a finished level would leave behind, Results boots the
 * scene on them and plays a text script of waits, clicks and expectations, and the test then reads
 * the script's failure count or the store itself. The scene writes its results to that same store,
 * so the object passed in also carries the outcome out.
 */
using Curbside.Game;
using Curbside.Game.Core;
using Curbside.Game.Level;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Prefs;

namespace Curbside.Tests.Game;

public class GameOverTests
{
    /// <summary>
    /// The runner's output goes to a StringWriter, which the tests pass as the assertion message,
    /// so a failing check prints the script's own report.
    /// </summary>
    private static (GameHost Host, ScriptRunner Script, StringWriter Out) Results(PrefsStore prefs, string script)
    {
        var host = new GameHost(CurbsideGame.Catalog(), prefs);
        host.Boot(SceneNames.GameOver);
        var output = new StringWriter();
        var runner = new ScriptRunner(host, script, output);
        runner.Run(60 * 60);
        return (host, runner, output);
    }

    private static PrefsStore Store(string outcome, int earning, int time, int levelIndex = 0, int unlocked = 0, int cash = 100)
    {
        // Cash starts at 100 by default and the total bonus at 0, so a changed value in either
        // must have been written by the scene.
        var p = PrefsStore.InMemory();
        p.SetString(PrefKeys.GameOver, outcome);
        p.SetInt(PrefKeys.Earning, earning);
        p.SetInt(PrefKeys.Time, time);
        p.SetInt(PrefKeys.TotalBonus, 0);
        p.SetInt(PrefKeys.LevelIndex, levelIndex);
        p.SetInt(PrefKeys.LevelUnlocked, unlocked);
        p.SetInt(PrefKeys.TotalEarning, cash);
        return p;
    }

    [Fact]
    public void A_completed_level_counts_up_and_credits_the_shown_total_once()
    {
        // 40 for the coins plus 70 for the time makes 110, and 100 + 110 gives the expected 210.
        // Cash is still 100 after 0.9 seconds and is paid by 3.1 seconds.
        var prefs = Store(ResultOutcome.LevelComplete, 40, 20);
        var (host, script, output) = Results(prefs, """
            expect visible LevelComplete
            expect text CoinBonusText 00$
            expect visible LoadingAdsPanel
            wait 0.9
            expect text CoinBonusText 00$
            expect pref TotalEarning 100
            wait 2.2
            expect pref TotalEarning 210
            expect pref TotalBonus 110
            wait 10
            expect text CoinBonusText 40$
            expect text TimeBonusText 70$
            expect text TotalBonusText 110$
            expect pref LevelUnlocked 1
            expect hidden LoadingAdsPanel
            """);
        Assert.True(script.ChecksFailed == 0, output.ToString());
        Assert.Equal(1, host.Runtime.Ads.InterstitialsRequested);
        Assert.Equal(0, host.Runtime.Ads.InterstitialsShown); // held back in the first minutes of a game
    }

    [Theory]
    [InlineData("TimeUp", "TimeUp")]
    [InlineData("LevelFailed", "LevelFailed")]
    public void A_failure_shows_its_panel_and_counts_nothing(string outcome, string panel)
    {
        // Level 2 is also the highest open one, where a completed run would unlock level 3, so a
        // LevelUnlocked that stays at 2 shows that failure opens nothing.
        var prefs = Store(outcome, 0, 0, levelIndex: 2, unlocked: 2);
        var (_, script, output) = Results(prefs, $"""
            expect visible {panel}
            expect hidden LevelComplete
            expect text TimeBonusText  0 Sec
            expect text CoinBonusText  $ 0
            expect text TotalBonusText  $ 0
            wait 5
            expect text CoinBonusText  $ 0
            expect pref TotalEarning 100
            expect pref LevelUnlocked 2
            """);
        Assert.True(script.ChecksFailed == 0, output.ToString());
    }

    [Theory]
    [InlineData(3, 3, 4)] // the highest open level opens the next
    [InlineData(1, 3, 3)] // an earlier level opens nothing
    [InlineData(14, 14, 15)]
    public void Completing_the_highest_open_level_unlocks_one_more(int index, int unlocked, int after)
    {
        var prefs = Store(ResultOutcome.LevelComplete, 10, 20, index, unlocked);
        // A tenth of a second is enough because the unlock is stored well before the cash is
        // credited.
        Results(prefs, "wait 0.1");
        Assert.Equal(after, prefs.GetInt(PrefKeys.LevelUnlocked));
    }

    [Theory]
    [InlineData(13, SceneNames.GamePlay, 14)]
    [InlineData(14, SceneNames.MainMenu, 14)]
    public void Next_at_once_still_credits_and_leads_to_the_next_level_or_the_menu(int index, string scene, int indexAfter)
    {
        // The level is also the highest open one. Leaving 13 stores 14 and starts play, while 14
        // has no next level, so its index stays and the menu follows.
        var prefs = Store(ResultOutcome.LevelComplete, 40, 20, index, index);
        var (host, script, output) = Results(prefs, $"""
            wait 3.05
            expect hidden Interstitial
            click Next
            wait-until scene {scene} 6
            expect pref TotalEarning 210
            expect pref LevelIndex {indexAfter}
            """);
        Assert.True(script.ChecksFailed == 0, output.ToString());
        // Leaving the scene has to clear the static instance, or later code would reach a
        // controller of a scene that is gone.
        Assert.Null(GameOverScript.instance);
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
    }

    [Fact]
    public void An_unknown_outcome_shows_no_panel_and_keeps_the_advert_panel()
    {
        var prefs = Store("", 0, 0);
        var (_, script, output) = Results(prefs, """
            wait 3
            expect hidden LevelComplete
            expect hidden LevelFailed
            expect hidden TimeUp
            expect visible LoadingAdsPanel
            """);
        Assert.True(script.ChecksFailed == 0, output.ToString());
    }
}
