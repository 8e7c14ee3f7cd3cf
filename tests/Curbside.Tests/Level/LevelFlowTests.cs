/*
 * Plays levels from start to result and checks outcomes, stored prefs, bars, countdowns, pausing
 * and the objective dialog. Sessions are stepped frame by frame and the prefs are read once the
 * game has left the GamePlay scene, since the outcome is passed on through them. Two things recur:
 * the taxi is held by being kinematic, and the controls are hidden while a dialog or a boarding
 * guest has the drive. The dialog tests check that closing one hold does not undo or outlast the
 * other.
 */
using Curbside.Game.Content.City;
using Curbside.Game.Core;
using Curbside.Game.Level;
using Curbside.Game.Taxi;
using Curbside.Runtime;
using Curbside.Tests.Support;

namespace Curbside.Tests.Level;

[LongRunning]
public class LevelFlowTests
{
    public static TheoryData<int, int> AllLevels()
    {
        var d = new TheoryData<int, int>();
        for (var i = 0; i < LevelTable.Defaults.Length; i++) d.Add(i, 0);
        // another vehicle finishes the timed levels at other seconds left
        d.Add(10, 2);
        d.Add(13, 2);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_built_in_driver_finishes_every_level_and_the_result_is_stored(int index, int vehicle)
    {
        var s = new LevelSession(index, vehicle);
        // Fetched now because the scene changes when the level ends, and the time left is read
        // from this controller afterwards.
        var level0 = s.Controller;
        var driver = new RideDriver(s.Host);
        // Gives up after 14400 frames, 240 s of play; the scene check below then fails, so a stuck
        // driver cannot hang the run.
        for (var f = 0; f < 60 * 240 && s.Scene.Name == SceneNames.GamePlay; f++)
        {
            // The driver acts before the frame, so that frame already runs with its input.
            driver.Step();
            s.Host.Frame(1 / 60f);
        }
        Assert.Equal(SceneNames.GameOver, s.Host.Scene!.Name);
        Assert.Equal(ResultOutcome.LevelComplete, s.Prefs.GetString(PrefKeys.GameOver));
        var earning = s.Prefs.GetInt(PrefKeys.Earning);
        var level = TaxiLevels.All[index];
        // every scoring pickup lies on the driving line
        Assert.Equal(level.Scoring * 10, earning);
        // a running countdown writes its whole seconds every frame up to the level scene's last one
        var time = index switch { 10 => (int)level0.TotalTime, 13 => (int)level0.BombBlastTime, _ => 20 };
        // Levels without a countdown store 20; the two timed ones store the whole seconds still
        // left.
        Assert.Equal(time, s.Prefs.GetInt(PrefKeys.Time));
        // a clock to beat, with room for a new player a third slower than the driver
        if (index == 10) Assert.InRange(time, 25, 60);
        // tight but fair: room for a player by keys a quarter slower than the driver, held up once in traffic
        if (index == 13) Assert.InRange(time, 30, 55);
        // A full ride reaches two zones, pick-up and drop. A level without a pick-up reaches one,
        // and the added 1 brings it to the same 2; a level that ends at boarding counts 1.
        Assert.Equal(level.EndsAtBoarding ? 1 : 2, driver.ZonesReached + (level.Pick == null ? 1 : 0));
    }

    [Theory]
    // index, score, clock, fuel, health
    [InlineData(0, true, false, false, false)]
    [InlineData(1, true, false, false, false)]
    [InlineData(2, true, false, false, false)]
    [InlineData(3, false, false, true, false)]
    [InlineData(4, true, false, false, false)]
    [InlineData(5, false, false, false, false)]
    [InlineData(6, true, false, false, false)]
    [InlineData(7, false, false, false, false)]
    [InlineData(8, true, false, false, false)]
    [InlineData(9, true, false, false, false)]
    [InlineData(10, true, true, false, false)]
    [InlineData(11, false, false, false, false)]
    [InlineData(12, false, false, false, true)]
    [InlineData(13, true, true, false, false)]
    [InlineData(14, true, false, false, false)]
    public void Each_level_shows_its_own_bars(int index, bool score, bool clock, bool fuel, bool health)
    {
        var s = new LevelSession(index);
        Assert.Equal((score, clock, fuel, health), (s.Shown("ScoreBar"), s.Shown("Timebar"), s.Shown("FuelBar"), s.Shown("HealthBar")));
        Assert.True(s.Shown("Level" + (index + 1)));
        Assert.Equal((index + 1).ToString(), s.Controller.levelNoTxt!.Text);
        // All levels' content sits in the one scene, so the others must be hidden, not just this
        // one shown.
        for (var other = 0; other < LevelTable.Defaults.Length; other++)
            if (other != index) Assert.False(s.Shown("Level" + (other + 1)));
    }

    [Fact]
    public void The_clock_of_the_timed_level_runs_from_the_first_frame_and_time_up_is_written_once()
    {
        var s = new LevelSession(10);
        var before = s.Controller.TotalTime;
        // The engine is never started here: the countdown does not wait for the player.
        s.Host.StepSeconds(2);
        Assert.InRange(before - s.Controller.TotalTime, 1.9f, 2.1f);
        s.Host.StepUntil(() => s.Scene.Name != SceneNames.GamePlay, TaxiLevels.TotalTime + 10);
        Assert.Equal(ResultOutcome.TimeUp, s.Prefs.GetString(PrefKeys.GameOver));
        Assert.Equal(SceneNames.GameOver, s.Host.Scene!.Name);
    }

    [Fact]
    public void The_fuel_level_left_standing_runs_dry_at_100_seconds_and_fails_once()
    {
        var s = new LevelSession(3);
        var level = s.Controller;
        s.Host.StepSeconds(99.9f);
        Assert.Null(level.Ended);
        Assert.True(s.Shown("OutofFuel"));
        // Not over at 99.9 s and over within the next half second, which pins the end to just
        // after 100 s, although the warning is up before that.
        s.Host.StepUntil(() => level.Ended != null, 0.5f);
        Assert.Equal(ResultOutcome.LevelFailed, level.Ended);
        Assert.InRange(s.Host.Runtime.Time.ScaledTime, 100.05, 100.3);
    }

    [Fact]
    public void The_bomb_goes_off_half_a_second_after_its_time_and_fails_the_level_3_6_s_later()
    {
        var s = new LevelSession(13);
        // Shortened to 3 s, so the blast is due at 3.5: hidden at 3.4, showing at 3.6. The level
        // ends 3.6 s after the blast, about 7.1, so at 7.0 the scene must still be GamePlay.
        s.Controller.BombBlastTime = 3f;
        var blast = s.Points.BombBlastParticle!;
        s.Host.StepSeconds(3.4f);
        Assert.False(blast.ActiveSelf);
        s.Host.StepSeconds(0.2f);
        Assert.True(blast.ActiveSelf);
        Assert.True(s.Taxi.IsKinematic);
        s.Host.StepSeconds(3.4f);
        Assert.Equal(SceneNames.GamePlay, s.Scene.Name);
        s.Host.StepUntil(() => s.Scene.Name != SceneNames.GamePlay, 3);
        Assert.Equal(ResultOutcome.LevelFailed, s.Prefs.GetString(PrefKeys.GameOver));
    }

    [Fact]
    public void Pause_stops_the_clock_two_seconds_later_and_resume_before_that_never_leaves_it_stopped()
    {
        var s = new LevelSession(10);
        s.StartDriving();
        s.Click("Pause");
        var t0 = s.Controller.TotalTime;
        s.Host.StepSeconds(1f);
        Assert.True(s.Controller.TotalTime < t0 - 0.9f); // still counting behind the advert panel
        // Now 2.2 s after the click, just past the two seconds at which the time scale drops to 0.
        s.Host.StepSeconds(1.2f);
        Assert.Equal(0f, s.Host.Runtime.Time.TimeScale);
        var stopped = s.Controller.TotalTime;
        s.Host.StepSeconds(3f);
        Assert.Equal(stopped, s.Controller.TotalTime);
        Assert.False(s.Host.Runtime.Ads.InterstitialShown); // no card in the first minutes of a game
        s.Click("ResumeButton");
        Assert.Equal(1f, s.Host.Runtime.Time.TimeScale);
        Assert.True(s.Shown("AllControlls"));

        // the advert panel covers the menu in those two seconds; a resume then (the back key) must cancel the stop
        s.Click("Pause");
        s.Host.StepSeconds(0.5f);
        // Called on the controller because the menu's button is covered. The 3 s that follow run
        // past the moment the stop was due, so one left pending would show.
        s.Controller.Resume();
        s.Host.StepSeconds(3f);
        Assert.Equal(1f, s.Host.Runtime.Time.TimeScale);
        Assert.False(s.Shown("pauseDialog"));
    }

    [Fact]
    public void At_the_second_level_ok_keeps_the_controls_hidden_until_the_guest_has_boarded()
    {
        var s = new LevelSession(1);
        s.StartDriving();
        Assert.False(s.Shown("AllControlls"));
        var guest = Passenger.instance!;
        Assert.True(guest.ActivePassenger);
        Assert.True(s.Shown("DropZone"));
        // The guest needs time to reach the taxi, so this waits for boarding to begin, up to 20 s;
        // the controls return within the 4.9 s after it.
        s.Host.StepUntil(() => guest.Boarding, 20);
        Assert.True(guest.Boarding);
        s.Host.StepSeconds(4.9f);
        Assert.True(s.Shown("AllControlls"));
        Assert.False(s.Taxi.IsKinematic);
    }

    /// <summary>
    /// Each pair sits on either side of a level's required score: 69 fails and 70 passes, so
    /// reaching the exact number is enough.
    /// </summary>
    [Theory]
    [InlineData(8, 69, ResultOutcome.LevelFailed)]
    [InlineData(8, 70, ResultOutcome.LevelComplete)]
    [InlineData(9, 99, ResultOutcome.LevelFailed)]
    [InlineData(9, 100, ResultOutcome.LevelComplete)]
    [InlineData(14, 149, ResultOutcome.LevelFailed)]
    [InlineData(14, 150, ResultOutcome.LevelComplete)]
    public void A_ride_that_asks_for_points_ends_by_the_score(int index, int score, string outcome)
    {
        var s = new LevelSession(index);
        s.Points.Score = score;
        Passenger.instance!.LevelComplete();
        s.Host.StepUntil(() => s.Scene.Name != SceneNames.GamePlay, 5);
        Assert.Equal(outcome, s.Prefs.GetString(PrefKeys.GameOver));
    }

    [Fact]
    public void Hazards_keep_off_every_lane_the_ride_drives_and_pickups_sit_on_it()
    {
        // every level's content is in the scene, shown or not
        var s = new LevelSession(0);
        var city = CityMap.Get(1);
        var graph = city.CreateRoadGraph();
        var points = new List<System.Numerics.Vector3>();
        for (var index = 0; index < LevelTable.Defaults.Length; index++)
        {
            var root = s.Scene.Find("Level" + (index + 1))!;
            // The ride's whole line: start to pick-up, then pick-up to drop. A level with only one
            // of the two stops has a single leg.
            var driven = new RouteLine();
            var level = TaxiLevels.All[index];
            var start = city.PlayerStarts[level.Start].Position;
            var pick = level.Pick != null ? city.FindLandmark(level.Pick)!.StopPoint : (System.Numerics.Vector3?)null;
            var drop = level.Drop.Length > 0 ? city.FindLandmark(level.Drop)!.StopPoint : (System.Numerics.Vector3?)null;
            // Fills the shared list with one leg, which has to be appended before the next search
            // uses the list again.
            graph.FindRoute(start, pick ?? drop!.Value, points);
            driven.Append(points);
            if (pick != null && drop != null) { graph.FindRoute(pick.Value, drop.Value, points); driven.Append(points); }
            // Hazards must stay at least 2.9 m from the line while pickups must lie within 0.5 m,
            // so a driver keeping to the route collects every pickup and hits no hazard.
            foreach (var child in Children(root, "Hazards"))
                Assert.True(driven.DistanceTo(child.Transform.Position) >= 2.9f, $"level {index + 1}: {child.Name} at {child.Transform.Position} is on the driving line");
            foreach (var child in Children(root, "Pickups"))
                Assert.True(driven.DistanceTo(child.Transform.Position) < 0.5f, $"level {index + 1}: {child.Name} off the line");
        }
    }

    /// <summary>
    /// Yields the grandchildren under each child with the group's name; a level without that group
    /// yields nothing, and its loop is simply skipped.
    /// </summary>
    private static IEnumerable<GameObject> Children(GameObject root, string group)
    {
        for (var i = 0; i < root.ChildCount; i++)
        {
            var g = root.GetChild(i);
            if (g.Name != group) continue;
            for (var k = 0; k < g.ChildCount; k++) yield return g.GetChild(k);
        }
    }
}

/// <summary>
/// Covers the question mark button, which opens the objective again at any moment. Its OK must
/// restore what the drive should be by then, which may differ from what it was when the dialog
/// opened.
/// </summary>
public class ObjectiveInfoTests
{
    [Fact]
    public void Looking_at_the_objective_again_gives_back_the_drive_as_it_was()
    {
        // the second level: once the guest is aboard, "?" and OK must not leave the controls hidden for good
        var s = new LevelSession(1);
        s.StartDriving();
        var guest = Curbside.Game.Taxi.Passenger.instance!;
        s.Host.StepUntil(() => guest.Boarding, 20);
        // Lets the boarding finish, so the controls are already back when the dialog opens.
        s.Host.StepSeconds(5f);
        Assert.True(s.Shown("AllControlls"));
        s.Click("InfoButton");
        Assert.True(s.Shown("ObjectiveDialog2"));
        Assert.True(s.Taxi.IsKinematic);
        s.Click("ObjectiveDialog2Ok");
        Assert.True(s.Shown("AllControlls"));
        Assert.False(s.Taxi.IsKinematic);
    }

    [Fact]
    public void The_guest_boarding_under_the_question_mark_gives_the_controls_back_at_its_OK()
    {
        // found by the monkey: "?" while the second level's guest got in; its OK hid the controls the boarding had given back
        var s = new LevelSession(1);
        s.StartDriving();
        var guest = Curbside.Game.Taxi.Passenger.instance!;
        s.Host.StepUntil(() => guest.Boarding, 20);
        s.Click("InfoButton");
        Assert.False(s.Shown("AllControlls"));
        // Boarding takes under 5 s, so it ends well inside these ten, while the dialog is still
        // open.
        s.Host.StepSeconds(10f);
        Assert.False(s.Shown("AllControlls")); // the dialog still holds the drive
        s.Click("ObjectiveDialog2Ok");
        Assert.True(s.Shown("AllControlls"));
        Assert.False(s.Taxi.IsKinematic);
    }

    [Fact]
    public void Controls_given_back_in_the_frame_of_the_question_marks_OK_stay()
    {
        // the monkey again: the doors closed in the frame before OK was pressed, before the dialog had noticed
        var s = new LevelSession(1);
        s.StartDriving();
        var guest = Curbside.Game.Taxi.Passenger.instance!;
        s.Host.StepUntil(() => guest.Boarding, 20);
        s.Click("InfoButton");
        s.Host.StepSeconds(1f);
        guest.DoorClose(); // the doors close in the frame before the OK
        // No frame is stepped between the doors closing and this click, so the dialog has to look
        // at the state when OK is pressed and cannot rely on an update in between.
        s.Click("ObjectiveDialog2Ok");
        Assert.True(s.Shown("AllControlls"));
        Assert.False(s.Taxi.IsKinematic);
    }

    [Theory]
    [InlineData(0, "before the engine starts")]
    [InlineData(0, "over the first objective")]
    [InlineData(1, "over the first objective")]
    public void The_question_mark_before_the_drive_begins_does_not_keep_the_level_from_starting(int level, string when)
    {
        // found by the monkey: "?" taken as reopening the objective, so its OK put back a taxi held and no controls
        var s = new LevelSession(level);
        if (when == "over the first objective")
        {
            s.Click("StartEngineBtn");
            s.Host.StepSeconds(1f);
            Assert.True(s.Shown($"ObjectiveDialog{level + 1}"));
        }
        s.Click("InfoButton");
        // In this case the button comes first and the engine after it; in the other the objective
        // is already up when the button is clicked.
        if (when == "before the engine starts")
        {
            s.Click("StartEngineBtn");
            s.Host.StepSeconds(1f);
        }
        s.Click($"ObjectiveDialog{level + 1}Ok");
        s.Host.StepSeconds(1f);
        // On the second level the controls stay hidden until the guest has boarded, so an active
        // guest is the sign that the level has started.
        if (level == 0)
        {
            Assert.True(s.Shown("AllControlls"));
            Assert.False(s.Taxi.IsKinematic);
        }
        else Assert.True(Curbside.Game.Taxi.Passenger.instance!.ActivePassenger);
    }

    [Theory]
    [InlineData("RestartButton")]
    [InlineData("HomeButton")]
    public void A_pause_asked_for_on_the_way_out_of_the_level_does_not_freeze_the_next_scene(string button)
    {
        // found by the monkey: the pad's Start during a restart's loading stopped the clock of the level to come
        var s = new LevelSession(0);
        s.StartDriving();
        s.Host.StepSeconds(1f);
        s.Controller.PauseClick();
        // Longer than the two seconds a pause takes to stop the clock, so the way out starts from
        // a stopped one.
        s.Host.StepSeconds(3f);
        Assert.Equal(0f, s.Host.Runtime.Time.TimeScale);
        s.Host.Runtime.Ads.CloseInterstitial();
        s.Host.Step();
        s.Click(button);
        // Start is pressed every half second for 8 s, 16 times, so that presses fall before,
        // during and after the scene change.
        for (var i = 0; i < 8 * 60; i++)
        {
            if (i % 30 == 0) s.Host.PressPad(Curbside.Runtime.Input.PadButton.Start);
            s.Host.Step();
        }
        // The last press is at frame 450 and the check comes 150 frames later, 2.5 s, so a stop it
        // had set off after two seconds would be seen.
        s.Host.StepSeconds(2f);
        Assert.Equal(1f, s.Host.Runtime.Time.TimeScale);
        Assert.Equal(button == "HomeButton" ? "MainMenu" : "GamePlay", s.Host.Scene!.Name);
    }

    [Fact]
    public void The_objective_opened_during_boarding_keeps_the_taxi_held_for_the_guest()
    {
        var s = new LevelSession(2);
        s.StartDriving();
        var zone = s.Scene.Find("PickZone")!;
        var taxi = s.Controller.ActiveVehicle!.Transform;
        var at = zone.Transform.Position;
        // Moves the taxi into the zone at its own height; a few frames then let the zone notice it
        // and hold it.
        taxi.Position = new System.Numerics.Vector3(at.X, taxi.Position.Y, at.Z);
        s.Host.Step(3);
        Assert.True(s.Taxi.IsKinematic);
        s.Host.StepSeconds(0.5f);
        s.Click("InfoButton");
        s.Click("ObjectiveDialog3Ok");
        // The guest is still getting in, so OK has to give back a held taxi and hidden controls,
        // not a free drive.
        Assert.True(s.Taxi.IsKinematic);
        Assert.False(s.Shown("AllControlls"));
    }
}
