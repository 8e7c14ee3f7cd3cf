/*
 * Checks that a bus stop holds and frees the bus correctly when a pause, a dialog or an ending
 * cuts across it, and that pickups score as they should. Most tests park at a stop, use Served to
 * wait until it has taken the bus, then interrupt it and look at what is left. Two signs are read
 * together: a kinematic body means the bus can't drive, and AllControlls shows whether the player
 * has the driving controls.
 */
using Curbside.Game.Bus;
using Curbside.Game.Content.Pickups;
using Curbside.Game.Driving;
using Curbside.Game.Core;
using Curbside.Game.FreeMode;
using Curbside.Game.Taxi;
using Curbside.Runtime;
using Curbside.Runtime.Audio;
using Curbside.Runtime.Physics;
using Curbside.Tests.FreeMode;
using Xform = Curbside.Runtime.Transform;

namespace Curbside.Tests.Bus;

public class BusMendTests
{
    /// <summary>
    /// Any served stop satisfies this, so it is only useful for the first stop of a session.
    /// </summary>
    private static void Served(BusSession s) => s.Level.Host.StepUntil(() => s.Bus.StopsServed > 0, 3);

    [Theory]
    [InlineData("nobody aboard")]
    [InlineData("neither flag")]
    public void A_stop_with_nobody_to_board_or_let_out_closes_and_lets_the_bus_go(string stop)
    {
        var s = new BusSession(2);
        s.StartDriving();
        GameObject zone;
        // The first case goes to the drop stop without a pick-up before it; the second clears both
        // flags, so the record is neither kind of stop.
        if (stop == "nobody aboard") zone = s.Stop("DropStop");
        else
        {
            zone = s.Stop("PickStop");
            var record = zone.GetComponent<charcterAssignation>()!;
            record.isPickPoint = record.isDropPoint = false;
        }
        s.Park(zone);
        Served(s);
        // Shows that the stop did take the bus; without it, the checks for release below would
        // pass on a stop that never reacted.
        Assert.True(s.Body.IsKinematic);
        s.Level.Host.StepSeconds(2.6f);
        Assert.False(s.Bus.HoldsVehicle);
        Assert.False(s.Body.IsKinematic);
        Assert.True(s.Level.Shown("AllControlls"));
        Assert.False(s.Bus.BusDoor!.GetBool("OpenDoor"));
        Assert.Equal(2, s.DoorSounds); // opened and closed again
        Assert.Null(s.Level.Controller.Ended);
    }

    [Theory]
    [InlineData(false)] // the key
    [InlineData(true)] // the kerb-side button
    public void The_player_can_pause_while_the_stop_holds_the_bus(bool button)
    {
        var s = new BusSession(2);
        s.StartDriving();
        s.Park(s.Stop("PickStop"));
        s.Level.Host.StepSeconds(1f);
        Assert.True(s.Bus.HoldsVehicle);
        // With the driving controls away, RidePause is the button on screen that can still open
        // the menu.
        Assert.False(s.Level.Shown("AllControlls"));
        Assert.True(s.Level.Shown("RidePause"));
        if (button) s.Level.Click("RidePause");
        else s.Level.Host.PressKey(Curbside.Runtime.Input.Key.Escape);
        s.Level.Host.Step(2);
        Assert.True(s.Level.Shown("pauseDialog"));
        Assert.False(s.Level.Shown("RidePause"));
    }

    [Fact]
    public void A_pause_while_held_keeps_the_bus_held_and_the_controls_away_until_the_passengers_let_it_go()
    {
        var s = new BusSession(2);
        s.StartDriving();
        s.Park(s.Stop("PickStop"));
        Served(s);
        s.Level.Controller.PauseClick();
        // Longer than the two seconds the game runs on after a pause, so Resume starts from
        // stopped time.
        s.Level.Host.StepSeconds(2.2f); // time stops under the menu
        s.Level.Controller.Resume();
        s.Level.Host.Step();
        // Resume gives back only what the pause took; the stop's own hold must outlive it.
        Assert.True(s.Body.IsKinematic);
        Assert.False(s.Level.Shown("AllControlls"));

        s.Level.Host.StepUntil(() => !s.Bus.HoldsVehicle, 20);
        s.Level.Host.Step();
        Assert.False(s.Body.IsKinematic);
        Assert.True(s.Level.Shown("AllControlls"));
    }

    [Fact]
    public void A_bus_let_go_while_the_pause_menu_is_up_waits_for_resume_then_drives()
    {
        var s = new BusSession(2);
        s.StartDriving();
        s.Park(s.Stop("PickStop"));
        Served(s);
        // Waits for the third passenger, so that the release is close when the pause begins.
        s.Level.Host.StepUntil(() => s.Bus.counter == 3, 20);
        s.Level.Host.StepSeconds(1f);
        s.Level.Controller.PauseClick();
        s.Level.Host.StepSeconds(1.9f); // the release falls in the two seconds before time stops
        Assert.False(s.Bus.HoldsVehicle);
        // The stop has let go but the menu still holds the body, so the two holds are separate and
        // the bus drives only when both are gone.
        Assert.True(s.Body.IsKinematic);
        Assert.False(s.Level.Shown("AllControlls"));
        s.Level.Controller.Resume();
        s.Level.Host.Step();
        Assert.False(s.Body.IsKinematic);
        Assert.True(s.Level.Shown("AllControlls"));
    }

    [Fact]
    public void The_objective_opened_while_held_and_closed_after_the_bus_was_let_go_leaves_it_free()
    {
        var s = new BusSession(2);
        s.StartDriving();
        s.Park(s.Stop("PickStop"));
        Served(s);
        // Unlike the pause, this dialog doesn't stop the boarding, so the stop's hold can end
        // while it is open.
        s.Level.Controller.ObjectiveInfo();
        // the stop still counts the passengers in while the dialog is read
        s.Level.Host.StepUntil(() => !s.Bus.HoldsVehicle, 20);
        Assert.True(s.Body.IsKinematic);
        Assert.False(s.Level.Shown("AllControlls"));
        // Closing the dialog must look at the hold as it is now; going by the state when it opened
        // would leave the bus stuck.
        s.Level.Controller.ObjectiveOkClick();
        s.Level.Host.Step();
        Assert.False(s.Body.IsKinematic);
        Assert.True(s.Level.Shown("AllControlls"));
    }

    [Fact]
    public void A_stop_does_not_fill_under_the_pause_menu()
    {
        var s = new BusSession(2);
        s.StartDriving();
        s.Park(s.Stop("PickStop"));
        s.Level.Controller.PauseClick();
        // Just under two seconds, so time is still running and the empty gauge is due to the menu,
        // not to a stopped clock.
        s.Level.Host.StepSeconds(1.9f);
        // A small amount is allowed for what may fill before the pause.
        Assert.True(s.Bus.parkingImage!.FillAmount < 0.05f);
        Assert.Equal(0, s.Bus.StopsServed);
    }

    [Fact]
    public void An_ending_during_the_boarding_stands_the_bus_is_not_let_go_after_it()
    {
        var s = new BusSession(2);
        s.StartDriving();
        s.Park(s.Stop("PickStop"));
        Served(s);
        s.Level.Controller.TimeOver();
        // At most 720 steps, so a result scene that never comes can't hang the test.
        for (var f = 0; f < 60 * 12 && s.Scene.Name == SceneNames.GamePlay; f++)
        {
            s.Level.Host.Step();
            // The step itself may change the scene, and the controls are only of interest while
            // the gameplay scene is up.
            if (s.Scene.Name != SceneNames.GamePlay) break;
            Assert.False(s.Level.Shown("AllControlls"));
        }
        // The ending must stay the one that TimeOver began, whatever the boarding did afterwards.
        Assert.Equal(ResultOutcome.TimeUp, s.Level.Prefs.GetString(PrefKeys.GameOver));
    }

    [Fact]
    public void A_pickup_counts_once_on_the_bus_score_and_the_run_score_alike()
    {
        var s = new BusSession(2);
        s.StartDriving();
        var clip = new AudioClip("Collect", new float[16]);
        s.Bus.CollectSound = clip;
        // Pickups are spawned where the bus stands, so it meets them without driving.
        var at = s.Level.Controller.ActiveVehicle!.Transform.Position;
        var root = s.Scene.CreateObject("TestPickups");
        PickupArt.Spawn(s.Scene, root, PickupArt.Gift, at);
        s.Level.Host.Step(3);
        PickupArt.Spawn(s.Scene, root, PickupArt.Coin, at);
        s.Level.Host.Step(3);
        // The gift and the coin come to 20 together, and both scores must agree; a pickup counted
        // twice would push one of them higher.
        Assert.Equal(20, s.Bus.Score);
        Assert.Equal(20, Points.instance!.Score);
        Assert.Equal("20", s.Level.Controller.ScoreTxt!.Text);
        // Two pickups are taken, but this clip is expected only once.
        Assert.Equal(1, s.Level.Host.Runtime.Audio.Recorder.Count("Collect"));
        Assert.Null(Points.instance.GetComponent<Collider>()); // the run score's handler meets nothing on the road
    }

    [Fact]
    public void In_free_mode_a_bomb_fails_the_run_and_a_clock_does_nothing()
    {
        var s = new FreeSession(BusSession.CityBus);
        s.StartDriving();
        var bus = GetPoints.instance!;
        Assert.True(bus.isBusInFreeMode);
        var at = s.Controller.ActiveVehicle!.Transform.Position;
        var root = s.Scene.CreateObject("TestPickups");
        var clock = PickupArt.Spawn(s.Scene, root, PickupArt.Time, at);
        s.Host.Step(3);
        // Proves that the bus met the clock, so the missing ending below isn't just a miss.
        Assert.True(clock.IsDestroyed);
        Assert.Null(s.Controller.Ended);

        PickupArt.Spawn(s.Scene, root, PickupArt.Bomb, at);
        s.Host.Step(3);
        // The bomb stops the bus within three steps, while the failure itself is only checked
        // after a further 3.6 seconds.
        Assert.True(s.Body.IsKinematic);
        s.Host.StepSeconds(3.6f);
        Assert.True(s.Controller.Failed);
        Assert.Equal(ResultOutcome.LevelFailed, s.Prefs.GetString(PrefKeys.GameOver));
    }
}
