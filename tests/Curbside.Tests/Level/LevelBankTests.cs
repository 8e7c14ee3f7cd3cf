/*
 * Checks that winning a level writes its pay and the next unlock to the prefs at once, and that
 * the results screen only displays them. LevelComplete is called directly and the prefs are read
 * before any frame is stepped; the test then waits out the results scene and reads them again.
 */
using Curbside.Game.Core;
using Curbside.Game.Level;

namespace Curbside.Tests.Level;

/// <summary>A won level pays the moment it is decided: a player who closes the game on the results keeps it.</summary>
public class LevelBankTests
{
    /// <summary>
    /// The first level in the table with the rule, so the rows still fit if levels are moved;
    /// FindIndex gives -1 when none has it.
    /// </summary>
    private static int First(LevelRules rule) => Array.FindIndex(TaxiLevels.All, r => r.Has(rule));

    public static TheoryData<string, int> Levels() => new()
    {
        { "no clock", Array.FindIndex(TaxiLevels.All, r => !r.Has(LevelRules.Clock) && !r.Has(LevelRules.TimeBomb)) },
        { "a time limit", First(LevelRules.Clock) },
        { "a time bomb", First(LevelRules.TimeBomb) },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_completed_level_is_banked_before_a_frame_passes_and_the_results_pay_nothing_more(string kind, int index)
    {
        var s = new LevelSession(index);
        s.Prefs.SetInt(PrefKeys.TotalEarning, 100);
        s.Prefs.SetInt(PrefKeys.LevelUnlocked, index);
        s.StartDriving();
        s.Host.StepSeconds(3f);
        s.Points.Score = 40;
        var c = s.Controller;
        // Whole seconds left, cut off and not rounded, so 57.9 pays 57. A level without a
        // countdown pays a fixed 20, making its total 60 plus TimeBase.
        var left = kind == "a time limit" ? (int)c.TotalTime : kind == "a time bomb" ? (int)c.BombBlastTime : 20;
        c.LevelComplete();
        var total = 40 + left + LevelBonus.TimeBase;
        Assert.Equal(100 + total, s.Prefs.GetInt(PrefKeys.TotalEarning));
        Assert.Equal(total, s.Prefs.GetInt(PrefKeys.TotalBonus));
        Assert.Equal(index + 1, s.Prefs.GetInt(PrefKeys.LevelUnlocked));

        s.Host.StepUntil(() => s.Host.Scene is { Name: SceneNames.GameOver, IsLoaded: true }, 10);
        // Long enough for the results to run their course, so a second payment would show up in
        // the total.
        s.Host.StepSeconds(20f);
        Assert.Equal(100 + total, s.Prefs.GetInt(PrefKeys.TotalEarning));
        // the seconds shown are the seconds paid: the clock stopped when the level was won
        Assert.Equal($"{left + LevelBonus.TimeBase}$", Text(s, "TimeBonusText"));
        Assert.Equal($"{total}$", Text(s, "TotalBonusText"));
    }

    private static string Text(LevelSession s, string name) =>
        s.Host.Scene!.Find(name)!.GetComponent<Curbside.Runtime.UI.UiText>()!.Text;
}
