/*
 * Checks what a run is worth once it ends: the figures on the results card, the money paid, and
 * the card's timing and layout. Session sets the starting cash and replaces the pay rates with
 * round ones, so each total can be worked out by hand. A test then ends the run through Crash with
 * chosen figures, or through Die, and steps time forward. The money is banked at the crash and the
 * card only shows it later, so the saved cash is checked at several moments to catch a second
 * payment.
 */
using Curbside.Game.Core;
using Curbside.Game.Highway;
using Curbside.Kits.Highway;
using Curbside.Runtime.Prefs;

namespace Curbside.Tests.Highway;

public class HighwayResultsTests
{
    /// <summary>
    /// The cash is stored before the session starts. The rates are changed on the settings of that
    /// session's runtime, so they must be in place before Crash works out the pay.
    /// </summary>
    private static HighwaySession Session(PrefsStore prefs, int cash = 100, int mode = 0)
    {
        prefs.SetInt(PrefKeys.TotalEarning, cash);
        var s = new HighwaySession(prefs: prefs, mode: mode);
        var settings = HighwayKit.Settings(s.Host.Runtime);
        settings.DistanceMultiplier = 10;
        settings.NearMissMultiplier = 5;
        settings.OverspeedMultiplier = 20;
        settings.OppositeDirectionMultiplier = 100;
        return s;
    }

    [Fact]
    public void The_results_show_each_figure_with_its_decimals_and_pay_the_shown_total_once()
    {
        var prefs = PrefsStore.InMemory();
        var s = Session(prefs, mode: 1);
        // 1.239 km x 10 = 12; 3 near misses x 5 = 15; 2.55 km x 20 = 51; 0.5 km on the wrong side x 100 = 50
        s.Crash(score: 4321.7f, distance: 1.239f, nearMisses: 3, overspeed: 2.55f, opposite: 0.5f);
        // paid at the crash, before anything shows
        Assert.Equal(228, prefs.GetInt(PrefKeys.TotalEarning));
        s.Host.StepSeconds(3.9f);
        Assert.True(s.Shown("content"));
        s.Host.StepSeconds(0.4f);
        // shown counting up from nothing with its two decimals, and not paid again
        Assert.Equal(228, prefs.GetInt(PrefKeys.TotalEarning));
        var counting = s.Scene.Find("totalDistance")!.GetComponent<Curbside.Runtime.UI.UiText>()!.Text;
        Assert.Matches(@"^\d\.\d\d$", counting);
        // The final figure is 1.24, so a value of at most 1.23 proves the count is still under
        // way. The invariant culture reads the point as a decimal point on any machine.
        Assert.InRange(double.Parse(counting, System.Globalization.CultureInfo.InvariantCulture), 0.01, 1.23);
        s.Host.StepSeconds(2.6f); // the count-up has run its course
        // The score and the money drop their fractions: 4321.7 reads 4321 and 12.39 pays 12. As a
        // float, 2.55 lies just under 2.55 and reads 2.5 with one decimal. The money rows add up
        // to 12 + 15 + 51 + 50 = 128.
        var expected = new Dictionary<string, string>
        {
            ["totalScore"] = "4321", ["totalDistance"] = "1.24", ["totalNearMiss"] = "3", ["totalOverspeed"] = "2.5",
            ["totalOppositeDirection"] = "0.5", ["totalDistanceMoney"] = "12", ["totalNearMissMoney"] = "15",
            ["totalOverspeedMoney"] = "51", ["totalOppositeDirectionMoney"] = "50", ["totalMoney"] = "128",
        };
        foreach (var (name, text) in expected) Assert.Equal((name, text), (name, s.Scene.Find(name)!.GetComponent<Curbside.Runtime.UI.UiText>()!.Text));
        // what the total shows is what the cash grows by, the wrong side's money with it
        Assert.Equal(128, prefs.GetInt(PrefKeys.Earning));
        Assert.Equal(228, prefs.GetInt(PrefKeys.TotalEarning));
        Assert.False(s.Shown("CrashImg"));
        // Time enough for anything delayed to pay a second time.
        s.Host.StepSeconds(10f);
        Assert.Equal(228, prefs.GetInt(PrefKeys.TotalEarning));
    }

    [Fact]
    public void A_run_with_nothing_driven_shows_zeros_and_pays_nothing()
    {
        var prefs = PrefsStore.InMemory();
        var s = Session(prefs);
        s.Crash();
        s.Host.StepSeconds(6f);
        Assert.Equal("0", s.Scene.Find("totalMoney")!.GetComponent<Curbside.Runtime.UI.UiText>()!.Text);
        Assert.Equal("0.00", s.Scene.Find("totalDistance")!.GetComponent<Curbside.Runtime.UI.UiText>()!.Text);
        Assert.Equal(100, prefs.GetInt(PrefKeys.TotalEarning));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(3.5f)]
    public void Leaving_before_the_results_show_keeps_the_runs_pay_once(float after)
    {
        // 5 km x 10 + 4 near misses x 5: banked at the crash, so a restart or a closed game in the next seconds keeps it
        var prefs = PrefsStore.InMemory();
        var s = Session(prefs);
        s.Crash(score: 900, distance: 5f, nearMisses: 4);
        s.Host.StepSeconds(after);
        Assert.Equal(170, prefs.GetInt(PrefKeys.TotalEarning));
        // Restarts straight after the crash or 3.5 seconds into the wait. The cash must stay at
        // 100 + 50 + 20 = 170 and the run must be counted once in both cases.
        s.Handler.RestartGame();
        s.Host.StepSeconds(8f);
        Assert.Equal(170, prefs.GetInt(PrefKeys.TotalEarning));
        Assert.Equal(1, prefs.GetInt(PrefKeys.TotalPlayedCount));
    }

    [Fact]
    public void The_results_open_and_pay_on_real_time_whatever_the_time_scale()
    {
        var prefs = PrefsStore.InMemory();
        var s = Session(prefs);
        s.Crash(distance: 2f);
        // At scale 0 game time stands still, so whatever counted on it would never finish. The pay
        // is 2 km x 10 on top of 100.
        s.Host.Runtime.Time.TimeScale = 0;
        s.Host.StepSeconds(4.2f);
        Assert.Equal(120, prefs.GetInt(PrefKeys.TotalEarning));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    public void Only_a_road_with_a_wrong_side_has_a_wrong_side_row(int mode, bool row)
    {
        var s = Session(PrefsStore.InMemory(), mode: mode);
        s.Crash(distance: 1f);
        s.Host.StepSeconds(5f);
        // The pattern is false for a missing row as well as a hidden one, so either way of leaving
        // it out is accepted.
        Assert.Equal(row, s.Scene.Find("WrongsideRow") is { ActiveInHierarchy: true });
        Assert.Equal("10", s.Scene.Find("totalMoney")!.GetComponent<Curbside.Runtime.UI.UiText>()!.Text);
        // the card fits its rows: the same gap above the buttons whether or not the wrong side has one, all inside the card
        Curbside.Runtime.UI.UiRect Rect(string name) => s.Scene.Find(name)!.GetComponent<Curbside.Runtime.UI.UiElement>()!.ComputeRect();
        var total = Rect("TotalRow");
        var card = Rect("ResultsCard");
        foreach (var button in new[] { "ResultsRestart", "ResultsMainMenu" })
        {
            var b = Rect(button);
            // Y grows downwards, so this is the space between the bottom of the total row and the
            // top of the button. The canvas is 720 high, which is the limit for the card in the
            // next line.
            Assert.InRange(b.Y - (total.Y + total.H), 20f, 40f);
            Assert.True(b.Y + b.H <= card.Y + card.H && card.Y >= 0 && card.Y + card.H <= 720, button);
        }
    }

    [Fact]
    public void The_crash_word_is_gone_once_the_results_card_is_up()
    {
        var s = Session(PrefsStore.InMemory());
        s.Crash(distance: 1f);
        // Half a second in, the word is still up; at 1.1 seconds the card has taken its place.
        s.Host.StepSeconds(0.5f);
        Assert.True(s.Shown("CrashImg"));
        s.Host.StepSeconds(0.6f);
        Assert.True(s.Shown("content"));
        Assert.False(s.Shown("CrashImg"), "the crash word showed through behind the results");
    }

    [Fact]
    public void The_bomb_going_off_blows_up_at_the_car_and_jolts_the_camera()
    {
        var s = new HighwaySession(mode: 3);
        s.Host.StepSeconds(5f);
        var burst = s.Scene.Find("BombBlastParticle")!;
        // The blast is in the scene from the start but switched off, so seeing it after one step
        // proves that the bomb's death turned it on.
        Assert.False(burst.ActiveInHierarchy);
        s.Player.Die(DeathCause.Bomb);
        s.Host.Step();
        Assert.True(burst.ActiveInHierarchy);
        Assert.True(System.Numerics.Vector3.Distance(burst.Transform.Position, s.Player.Transform.Position) < 3f);
        Assert.True(s.Scene.FindComponent<Curbside.Kits.Cameras.CameraShake>()!.Shaking);
        Assert.Equal("BOOM!", s.Scene.Find("CrashText")!.GetComponent<Curbside.Runtime.UI.UiText>()!.Text);
    }
}
