/*
 * Runs the results scene from a prepared save and checks what it shows and what it leaves stored.
 * Store writes the save and, for a completed level, banks the pay through LevelBonus.Bank. Results
 * then boots the scene on that save and plays a script of waits, clicks and expectations. The pay
 * is therefore in the save before the scene opens, and the tests check that the count-up only
 * displays it. Two theories call LevelBonus.Bank directly to pin its arithmetic and unlocking.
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
    /// A failed expectation is counted in the runner and does not throw here, so a caller with
    /// expectations in its script must assert that ChecksFailed is 0; the output then serves as the
    /// failure message.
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

    /// <summary>The save as a run leaves it: a completed level has banked its total already.</summary>
    private static PrefsStore Store(string outcome, int earning, int time, int levelIndex = 0, int unlocked = 0, int cash = 100)
    {
        var p = PrefsStore.InMemory();
        p.SetString(PrefKeys.GameOver, outcome);
        p.SetInt(PrefKeys.Earning, earning);
        p.SetInt(PrefKeys.Time, time);
        p.SetInt(PrefKeys.TotalBonus, 0);
        p.SetInt(PrefKeys.LevelIndex, levelIndex);
        p.SetInt(PrefKeys.LevelUnlocked, unlocked);
        p.SetInt(PrefKeys.TotalEarning, cash);
        // Has to come last, since banking adds to the cash and unlock values written above. With
        // the default cash of 100, an earning of 40 and a time of 20 bank 110 and leave 210.
        if (outcome == ResultOutcome.LevelComplete) LevelBonus.Bank(p, levelIndex, earning, time);
        return p;
    }

    [Fact]
    public void A_completed_level_counts_up_the_banked_total_and_pays_nothing_more()
    {
        // The total is 210 from the first expectation to the last, while the labels climb from 00$
        // to 40$, 70$ and 110$. A second payment by the results scene would show as 320.
        var prefs = Store(ResultOutcome.LevelComplete, 40, 20);
        var (host, script, output) = Results(prefs, """
            expect visible LevelComplete
            expect text CoinBonusText 00$
            expect visible LoadingAdsPanel
            expect pref TotalEarning 210
            wait 0.9
            expect text CoinBonusText 00$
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
        // Level 2 is also the highest one open, so a failure that wrongly unlocked a level would
        // leave 3 instead of 2. Nothing is banked for these outcomes, and the cash stays at the
        // default 100.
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
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)] // a hand-edited index saturates instead of wrapping below 0
    public void Banking_the_highest_open_level_unlocks_one_more_and_the_results_leave_it(int index, int unlocked, int after)
    {
        // Banks first and checks the unlock, then opens the results on the same store. With 3 and
        // 3, banking gives 4, and a results scene that unlocked again would be caught by the
        // second check.
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(PrefKeys.LevelUnlocked, unlocked);
        LevelBonus.Bank(prefs, index, 10, 20);
        Assert.Equal(after, prefs.GetInt(PrefKeys.LevelUnlocked));
        prefs.SetString(PrefKeys.GameOver, ResultOutcome.LevelComplete);
        prefs.SetInt(PrefKeys.LevelIndex, index);
        // The script holds no expectations, so the returned runner is ignored; only the stored
        // unlock matters.
        Results(prefs, "wait 4");
        Assert.Equal(after, prefs.GetInt(PrefKeys.LevelUnlocked));
    }

    [Theory]
    [InlineData(40, 20, 110)]
    [InlineData(16_777_217, 20, 16_777_287)] // past a float's whole numbers: not a dollar short
    [InlineData(int.MaxValue, 20, int.MaxValue)] // saturates, never wraps below 0
    [InlineData(40, int.MaxValue, int.MaxValue)] // a hand-edited time
    [InlineData(-5000, 20, 70)] // a negative earning takes no cash
    [InlineData(40, -20, 90)]
    public void A_levels_pay_is_its_coins_and_time_bonus_saturated(int earning, int time, int total)
    {
        // Starts from 1000 in cash so that the pay and the new total differ. For 40 and 20, the
        // call returns 110, stores 110 as the bonus and brings the cash to 1110.
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(PrefKeys.TotalEarning, 1000);
        Assert.Equal(total, LevelBonus.Bank(prefs, 0, earning, time));
        Assert.Equal(total, prefs.GetInt(PrefKeys.TotalBonus));
        // The sum is made as a long, because 1000 plus int.MaxValue would wrap as an int before
        // Min could cap it.
        Assert.Equal((int)Math.Min(int.MaxValue, 1000L + total), prefs.GetInt(PrefKeys.TotalEarning));
    }

    [Fact]
    public void The_results_of_a_huge_earning_count_up_to_the_exact_dollar()
    {
        // 16,777,217 is 2^24 + 1, the first whole number a float cannot hold, so a count-up that
        // ended on a float would show 16777216. Starting without cash makes the stored total equal
        // the bonus, 16777287.
        var prefs = Store(ResultOutcome.LevelComplete, 16_777_217, 20, cash: 0);
        var (_, script, output) = Results(prefs, """
            wait 30
            expect text CoinBonusText 16777217$
            expect text TotalBonusText 16777287$
            expect pref TotalEarning 16777287
            """);
        Assert.True(script.ChecksFailed == 0, output.ToString());
    }

    [Theory]
    [InlineData(13, SceneNames.GamePlay, 14)]
    [InlineData(14, SceneNames.MainMenu, 14)]
    public void Next_at_once_leads_to_the_next_level_or_the_menu_and_the_cash_stays_as_banked(int index, string scene, int indexAfter)
    {
        // The index is passed twice, making the level just played the highest one open. From 13,
        // Next opens level 14; from 14 it goes to the menu and the index stays.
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
        // Leaving the results must also clear the controller's static reference and leave time
        // running at normal speed for the next scene.
        Assert.Null(GameOverScript.instance);
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
    }

    [Fact]
    public void An_unknown_outcome_shows_no_panel_and_keeps_the_advert_panel()
    {
        // The advert panel is still visible after the wait, unlike after a completed level, where
        // the script ends with it hidden.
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
