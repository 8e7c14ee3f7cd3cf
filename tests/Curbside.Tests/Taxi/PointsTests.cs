/*
 * Plays out taxi runs frame by frame and checks pickups, fuel, health, score and the ways a level
 * ends. Each test builds its own world through TaxiFixture.Create, then lets frames pass, moves
 * the taxi onto trigger volumes or calls the level controller directly. Results are read back from
 * UI objects, the level's Ended value and the prefs. Time is counted at 60 frames to the second,
 * and MoveTo spends three frames unless told otherwise, so the number and order of steps matter to
 * the expected values.
 */
using Curbside.Game.Core;
using Curbside.Game.Driving;
using Curbside.Game.Level;

namespace Curbside.Tests.Taxi;

public class PointsTests
{
    [Fact]
    public void A_full_tank_empties_in_100_seconds_warns_below_0_3_and_fails_once_0_1_s_after_empty()
    {
        var f = TaxiFixture.Create(levelIndex: 3);
        Assert.True(f.Level.useFuelConsumption);
        // Starts at 1 because Create has already run a frame. A 100-second tank gives about 6000
        // frames, and the 7000 limit ends the loop if the tank never empties.
        var frames = 1;
        var warnedAt = -1f;
        while (f.Fuel.FillAmount > 0 && frames < 7000)
        {
            f.Host.Step();
            frames++;
            if (warnedAt < 0 && f.OutofFuel.ActiveSelf) warnedAt = f.Fuel.FillAmount;
        }
        Assert.Equal(0f, f.Fuel.FillAmount);
        Assert.InRange(frames, 5995, 6005);
        Assert.InRange(warnedAt, 0.29f, 0.3f);
        Assert.Null(f.Level.Ended);
        // Five frames are about 0.083 s, short of the 0.1 s delay; the two that follow make seven,
        // about 0.117 s, just past it.
        f.Host.Step(5);
        Assert.Null(f.Level.Ended);
        f.Host.Step(2);
        Assert.Equal(ResultOutcome.LevelFailed, f.Level.Ended);
        Assert.Equal(ResultOutcome.LevelFailed, f.Host.Runtime.Prefs.GetString(PrefKeys.GameOver));
    }

    [Fact]
    public void Scoring_pickups_add_ten_each_and_the_coin_icon_goes_2_5_s_after_the_first()
    {
        var f = TaxiFixture.Create(0, ("Coin", 10), ("Star", 20), ("GreenDiamond", 30));
        f.MoveTo(10);
        Assert.Equal(10, f.Points.Score);
        Assert.True(f.CoinImg.ActiveSelf);
        Assert.False(f.Pickup("Coin", 10).ActiveSelf);
        // MoveTo spent 3 frames, so the next pickups land about 1 s in, while the icon still
        // shows. If they restarted its timer, it would go at about 3.5 s, outside the range below.
        f.Host.Step(60 - 3);
        f.MoveTo(20);
        f.MoveTo(30);
        Assert.Equal(30, f.Points.Score);
        f.Host.StepUntil(() => !f.CoinImg.ActiveSelf, 3f);
        Assert.InRange(f.Host.Runtime.Time.ScaledTime, 2.5, 2.6);
        f.Host.Step(120);
        Assert.False(f.CoinImg.ActiveSelf);
        Assert.Equal(2, f.Host.Runtime.Audio.Recorder.Count("Collect"));
        // the first level shows the run score as it grows
        Assert.Equal("30", f.Level.ScoreTxt!.Text);
    }

    [Fact]
    public void Spell_effects_cycle_0_1_2_then_0_again()
    {
        var f = TaxiFixture.Create(0, ("Prop", 10), ("Prop", 20), ("Health", 30), ("Prop", 40));
        var shown = new List<int>();
        foreach (var x in new[] { 10f, 20f, 30f, 40f })
        {
            // FindIndex returns the lowest active index, so a spell left on from an earlier pickup
            // would mask the new one.
            foreach (var s in f.Spells) s.SetActive(false);
            f.MoveTo(x);
            shown.Add(f.Spells.FindIndex(s => s.ActiveSelf));
        }
        Assert.Equal(new[] { 0, 1, 2, 0 }, shown);
    }

    [Fact]
    public void Health_is_capped_at_1_and_a_time_pickup_is_removed_for_good_and_adds_ten_seconds()
    {
        var f = TaxiFixture.Create(10, ("Health", 10), ("Time", 20));
        f.Health.FillAmount = 0.9f;
        f.MoveTo(10);
        Assert.Equal(1f, f.Health.FillAmount);
        var before = f.Level.TotalTime;
        f.MoveTo(20);
        // Find also returns inactive objects, as the coin test relies on, so null means the pickup
        // left the scene and was not just hidden.
        Assert.Null(f.Host.Scene!.Find("Time@20"));
        Assert.Equal(before + 10f, f.Level.TotalTime, 1);
        Assert.NotNull(f.Host.Scene.Find("Health@10"));
    }

    [Fact]
    public void A_fuel_pickup_before_any_spell_hides_only_the_tank_message_after_2_s()
    {
        var f = TaxiFixture.Create(3, ("Fuel", 10));
        // Ten seconds burn about a tenth of the tank, so the near-full reading below has to come
        // from the pickup.
        f.Host.Step(600);
        f.MoveTo(10);
        Assert.InRange(f.Fuel.FillAmount, 0.999f, 1f); // refilled, then draining again
        Assert.True(f.TankIsFull.ActiveSelf);
        f.Host.Step(125);
        Assert.False(f.TankIsFull.ActiveSelf);
        Assert.Equal(0, f.Points.particleCounter);
    }

    [Fact]
    public void A_bomb_freezes_the_taxi_and_fails_the_level_3_s_later_and_a_failure_zone_at_once()
    {
        var f = TaxiFixture.Create(2, ("Bomb", 10));
        f.MoveTo(10);
        Assert.Null(f.Level.Ended);
        f.Host.StepUntil(() => f.Level.Ended != null, 4f);
        Assert.Equal(ResultOutcome.LevelFailed, f.Level.Ended);
        // Measured from the start of the run, so the range allows for the few frames before the
        // bomb was touched.
        Assert.InRange(f.Host.Runtime.Time.ScaledTime, 3.0, 3.15);

        var g = TaxiFixture.Create(2, ("Failed", 10));
        g.MoveTo(10, frames: 2);
        Assert.Equal(ResultOutcome.LevelFailed, g.Level.Ended);
    }

    [Fact]
    public void The_first_ending_decides_and_later_ones_change_nothing()
    {
        var f = TaxiFixture.Create(2);
        f.Level.LevelComplete();
        f.Level.LevelFailed();
        f.Level.TimeOver();
        var prefs = f.Host.Runtime.Prefs;
        Assert.Equal(ResultOutcome.LevelComplete, prefs.GetString(PrefKeys.GameOver));
        Assert.Equal(20, prefs.GetInt(PrefKeys.Time));
        f.Host.StepUntil(() => f.Host.Scene!.Name == SceneNames.GameOver, 1f);
        // The fixture's own scene counts as one load; taking it off leaves a single move to
        // GameOver despite three ending calls.
        Assert.Equal(1, f.Host.Runtime.Scenes.LoadsCompleted - 1);
    }

    [Fact]
    public void Going_home_decides_the_level_so_a_clock_running_out_on_the_way_writes_no_result()
    {
        var f = TaxiFixture.Create(10);
        f.Level.Home();
        f.Level.TimeOver();
        f.Level.Fail();
        Assert.Equal(DrivingController.EndedHome, f.Level.Ended);
        Assert.Equal("", f.Host.Runtime.Prefs.GetString(PrefKeys.GameOver));
    }
}
