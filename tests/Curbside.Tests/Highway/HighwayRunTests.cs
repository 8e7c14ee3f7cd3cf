/*
 * Plays highway runs from boot to crash, bomb, menu or restart and checks the rules of the run on
 * the way: scores, countdown, steering, clock, lights, views and scene changes. A test builds a
 * HighwaySession, which boots the scene, then moves time itself by stepping the host, so a wait is
 * a known number of 1/60 s frames. Input comes from held keys or from a HighwayDriver stepped just
 * before the host. State that outlives a session is handled by the tests: one PrefsStore is handed
 * on to a second run, and a static catalog switch is put back after use.
 */
using System.Numerics;
using Curbside.Game.Content.Vehicles;
using Curbside.Game.Core;
using Curbside.Game.Highway;
using Curbside.Kits.Highway;
using Curbside.Kits.Vehicles;
using Curbside.Runtime.Input;
using Curbside.Runtime.Prefs;

namespace Curbside.Tests.Highway;

public class HighwayRunTests
{
    /// <summary>
    /// The row with 7 lies past the sub-modes used here, 0 to 3, and has to run and score as one
    /// way instead of failing.
    /// </summary>
    [Theory]
    [InlineData(0, Mode.OneWay, PrefKeys.BestScoreOneWay)]
    [InlineData(2, Mode.TimeAttack, PrefKeys.BestScoreTimeAttack)]
    [InlineData(3, Mode.Bomb, PrefKeys.BestScoreBomb)]
    [InlineData(7, Mode.OneWay, PrefKeys.BestScoreOneWay)]
    public void The_stored_sub_mode_picks_the_run_and_only_its_best_score_is_written(int stored, Mode expected, string key)
    {
        var s = new HighwaySession(mode: stored);
        Assert.Equal(expected, s.Handler.mode);
        // The fraction is cut, not rounded: 321.9 must be stored as 321.
        s.Crash(score: 321.9f);
        s.Host.StepSeconds(1.2f);
        // All four keys are read, so a score written under a wrong key as well as the right one
        // fails too; an unwritten key reads as 0.
        foreach (var k in new[] { PrefKeys.BestScoreOneWay, PrefKeys.BestScoreTwoWay, PrefKeys.BestScoreTimeAttack, PrefKeys.BestScoreBomb })
            Assert.Equal(k == key ? 321 : 0, s.Prefs.GetInt(k));
    }

    [Fact]
    public void A_best_score_keeps_the_whole_points_of_the_better_run_and_every_run_is_counted()
    {
        var prefs = PrefsStore.InMemory();
        // Both runs share one store. The second scores 800 against a best of 987, so the best must
        // stay while the count goes from 1 to 2.
        foreach (var (score, best, played) in new[] { (987.6f, 987, 1), (800f, 987, 2) })
        {
            var s = new HighwaySession(mode: 1, prefs: prefs);
            // Booting a run must not count it: before the crash the total still stands at the runs
            // already finished, 0 and then 1.
            Assert.Equal(played - 1, prefs.GetInt(PrefKeys.TotalPlayedCount));
            s.Crash(score: score);
            // banked at the crash: a quit in the next seconds keeps them
            Assert.Equal(best, prefs.GetInt(PrefKeys.BestScoreTwoWay));
            Assert.Equal(played, prefs.GetInt(PrefKeys.TotalPlayedCount));
            // The same two figures are read again after the results have had time to appear, so a
            // second write or a double count there would show.
            s.Host.StepSeconds(1.2f);
            Assert.Equal(best, prefs.GetInt(PrefKeys.BestScoreTwoWay));
            Assert.Equal(played, prefs.GetInt(PrefKeys.TotalPlayedCount));
        }
    }

    [Fact]
    public void The_run_rolls_at_the_spawn_speed_without_steering_for_four_seconds_then_the_wheel_is_the_players()
    {
        var s = new HighwaySession();
        var car = s.Player.Car!;
        var startLateral = s.Kit.Layout.LateralOf(car.Transform.Position);
        // D is held from the first frame, so any steering let through during the countdown would
        // show up as sideways drift.
        s.Host.SetKey(Key.D, true);
        s.Host.StepSeconds(3.8f);
        Assert.False(s.Handler.gameStarted);
        Assert.False(car.Controllable);
        // 11.4 m/s is about 41 km/h (11.4 x 3.6), held with no throttle pressed.
        Assert.InRange(car.Body!.Velocity.Length(), 11.3f, 11.5f);
        Assert.InRange(s.Kit.Layout.LateralOf(car.Transform.Position) - startLateral, -0.02f, 0.02f);
        // 3.8 s and 1.5 s make 5.3 s, well past the four-second mark, with D still down and about
        // 1.3 s for it to act.
        s.Host.StepSeconds(1.5f);
        Assert.True(s.Handler.gameStarted);
        Assert.True(s.Kit.Layout.LateralOf(car.Transform.Position) > startLateral + 0.2f, "steering right did nothing after the countdown");
    }

    [Fact]
    public void A_tap_of_the_steering_moves_the_car_over_and_it_then_runs_straight_along_the_road()
    {
        var s = new HighwaySession(mode: 0);
        var layout = s.Kit.Layout;
        var car = s.Player.Car!;
        // Steering is locked for the first four seconds, so the tap has to come after them.
        s.Host.StepSeconds(4.2f);
        s.Host.SetKey(Key.W, true);
        s.Host.StepSeconds(2f);
        var lateral = layout.LateralOf(car.Transform.Position);
        s.Host.PressKey(Key.A, 15);
        s.Host.StepSeconds(3f);
        var f = car.Transform.Forward;
        var at = layout.AlongOf(car.Transform.Position);
        // The forward vector is split into its parts along the road's right and forward
        // directions, and the angle between them is the heading off the road: 0 is parallel,
        // positive points right. The directions are taken at the car's own place, so a bend in the
        // road does not count as a turn.
        var heading = MathF.Atan2(Vector3.Dot(f, layout.RightAt(at)), Vector3.Dot(f, layout.ForwardAt(at))) * 180f / MathF.PI;
        Assert.InRange(heading, -1f, 1f);
        // Lateral grows to the right and A steers left, so start minus end is positive for a move
        // to the left.
        var moved = lateral - layout.LateralOf(car.Transform.Position);
        Assert.InRange(moved, 0.5f, 6f);
        Assert.False(s.Player.Scraping);
    }

    [Theory]
    [InlineData(false, 1, 1)]
    [InlineData(false, 4, 0)] // past the garage's list: the best vehicle owned within it, never the last unbought one
    [InlineData(true, 4, 4)]
    public void The_run_is_driven_in_the_vehicle_the_garage_shows_at_the_stored_index(bool buses, int stored, int catalogIndex)
    {
        // The switch is static and shared by the whole test process; the finally block puts it
        // back even when the assert fails.
        var was = VehicleCatalog.BusesEnabled;
        VehicleCatalog.BusesEnabled = buses;
        try
        {
            var prefs = PrefsStore.InMemory();
            var s = new HighwaySession(prefs: prefs, vehicle: stored);
            Assert.Equal(VehicleCatalog.All[catalogIndex].Tuning, s.Player.Car!.Tuning);
        }
        finally { VehicleCatalog.BusesEnabled = was; }
    }

    [Theory]
    [InlineData(0, 80f, 100f)] // a taxi: the plain marks
    [InlineData(3, 60f, 67.5f)] // the slowest bus, 75 km/h flat out: marks it can reach
    public void Near_misses_and_the_high_speed_total_count_from_marks_the_car_can_reach(int vehicle, float nearMiss, float fast)
    {
        var s = new HighwaySession(vehicle: vehicle);
        // The bus marks follow its top speed: 60 is 0.8 of 75 km/h and 67.5 is 0.9 of it. With the
        // plain marks of 80 and 100 it could never score either.
        Assert.Equal(nearMiss, s.Player.NearMissKmh, 3);
        Assert.Equal(fast, s.Player.FastKmh, 3);
        // A million seconds lies far beyond the two minutes played here, so the loop's own limit
        // or a death ends the run.
        var driver = new HighwayDriver(s.Host) { EndAfterSeconds = 1e6f };
        for (var f = 0; f < 120 * 60 && !s.Player.Dead; f++)
        {
            // The driver goes first, so what it decides can act in the frame that follows.
            driver.Step();
            s.Host.Step();
        }
        Assert.True(s.Player.NearMisses > 0 && s.Player.Overspeed > 0,
            $"{s.Player.NearMisses} near misses, {s.Player.Overspeed:0.00} km fast in {s.Player.Distance:0.00} km");
    }

    [Fact]
    public void Time_attack_counts_down_and_a_checkpoint_gives_the_clock_more_time()
    {
        var s = new HighwaySession(mode: 2);
        var driver = new HighwayDriver(s.Host) { EndAfterSeconds = 1e6f };
        // The opening four seconds must not cost any time: the clock still shows its full start
        // value, to one decimal.
        s.Host.StepSeconds(4f);
        Assert.Equal(HighwayPlayer.TimeAttackStart, s.Player.TimeLeft, 1);
        var before = 0f;
        for (var f = 0; f < 60 * 90 && s.Player.Checkpoints == 0 && !s.Player.Dead; f++)
        {
            // Keeps the clock from just before the frame that may reach the checkpoint. The bonus
            // is measured against it, and the tolerance of 0.1 s covers the 1/60 s that frame
            // itself uses up.
            before = s.Player.TimeLeft;
            driver.Step();
            s.Host.Step();
        }
        // The loop also ends on a death or after 90 s, so the checkpoint has to be confirmed
        // before the place and the clock mean anything.
        Assert.Equal(1, s.Player.Checkpoints);
        // the time comes where the gantry stands: 1.5 km of road from the start
        Assert.InRange(s.Player.Along, HighwayPlayer.CheckpointEvery, HighwayPlayer.CheckpointEvery + 3f);
        Assert.Equal(before + HighwayPlayer.CheckpointBonus, s.Player.TimeLeft, 0.1);
    }

    [Fact]
    public void The_bomb_arms_above_its_speed_and_goes_off_when_the_car_drops_under_it()
    {
        var s = new HighwaySession(mode: 3);
        s.Host.StepSeconds(4.1f);
        Assert.False(s.Player.BombArmed); // rolling at 41 km/h: under the mark, nothing happens
        // Two more seconds at the rolling speed, now past the countdown, show that an unarmed bomb
        // does not punish slow driving.
        s.Host.StepSeconds(2f);
        Assert.False(s.Player.Dead);
        s.Host.SetKey(Key.W, true);
        s.Host.StepUntil(() => s.Player.BombArmed, 10);
        Assert.True(s.Player.SpeedKmh > HighwayPlayer.BombArmKmh);
        // W has to be let go before S is pressed, so that the car brakes with no throttle against
        // it.
        s.Host.SetKey(Key.W, false);
        s.Host.SetKey(Key.S, true);
        s.Host.StepUntil(() => s.Player.Dead, 10);
        Assert.Equal(DeathCause.Bomb, s.Player.Cause);
        Assert.True(s.Player.SpeedKmh < s.Player.BombKmh + 2);
    }

    /// <summary>
    /// The scene is a build index: 5 is day, 6 night and 7 rain.
    /// </summary>
    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    [InlineData(7, false)]
    [InlineData(8, false)]
    public void Only_the_night_run_starts_with_low_beams(int scene, bool lowBeam)
    {
        var s = new HighwaySession(scene);
        Assert.Equal(lowBeam, s.Player.Car!.LowBeam);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Three_camera_switches_come_back_to_the_view_they_started_from(int view)
    {
        var s = new HighwaySession();
        var cam = s.Scene.FindComponent<HighwayCarCamera>()!;
        cam.View = view;
        var options = HighwayOptionsHandler.instance!;
        var seen = new HashSet<int>();
        for (var i = 0; i < 3; i++)
        {
            // Three switches must show three different views and end on the first. A switch that
            // did nothing would also end there, which is why the views seen are counted.
            options.ChangeCamera();
            seen.Add(cam.View);
        }
        Assert.Equal(view, cam.View);
        Assert.Equal(3, seen.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_main_menu_button_loads_the_menu_two_seconds_a_frame_and_three_seconds_later_even_from_the_pause(bool fromPause)
    {
        var s = new HighwaySession();
        // The load belongs to the controller whose button was pressed: the run's handler, or the
        // options handler when leaving from the pause.
        SceneController leaving = s.Handler;
        if (fromPause)
        {
            s.Handler.Paused();
            s.Host.Step(10);
            Assert.Equal(0f, s.Host.Runtime.Time.TimeScale);
            leaving = HighwayOptionsHandler.instance!;
            HighwayOptionsHandler.instance!.MainMenu();
            // The pause had stopped time at scale 0. The button must set it running again, or a
            // wait in scaled time would never end.
            Assert.Equal(1f, s.Host.Runtime.Time.TimeScale);
        }
        else s.Handler.MainMenu();
        var frames = 0;
        // The limit of 600 frames, 10 s, turns a load that never starts into a failed range check
        // instead of an endless loop.
        while (leaving.Load == null && frames < 600)
        {
            s.Host.Step();
            frames++;
        }
        // 120 frames, one more, then the 3 s bar: the load starts on frame 301 or 302 of 1/60 s
        Assert.InRange(frames, 300, 303);
        s.Host.StepUntil(() => s.Host.Scene!.Name == SceneNames.MainMenu, 5);
        Assert.Equal(SceneNames.MainMenu, s.Host.Scene!.Name);
    }

    [Fact]
    public void Restart_reloads_the_same_scene()
    {
        var s = new HighwaySession(7);
        // The name is the same before and after a restart, so the old scene object is kept to
        // prove that a new one was built.
        var before = s.Scene;
        HighwayOptionsHandler.instance!.RestartGame();
        s.Host.Step(2);
        Assert.Equal(SceneNames.HighwayRain, s.Host.Scene!.Name);
        Assert.NotSame(before, s.Host.Scene);
    }
}
