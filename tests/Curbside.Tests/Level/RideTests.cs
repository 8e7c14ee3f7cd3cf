/*
 * Follows the taxi ride itself: pick-up, boarding, doors, cameras, slow motion, drop-off and
 * hurdle damage. Most tests use the real level scene and place the taxi in a zone instead of
 * driving there, then step to known moments after Boarding turns true. The walk to the door is
 * tested in a small world built by hand, where distance and speed can be chosen. Singletons such
 * as Passenger.instance and TaxiDoors.instance belong to the scene, so they are read after the
 * session is created.
 */
using System.Numerics;
using Curbside.Game.Content.Pickups;
using Curbside.Game.Core;
using Curbside.Game.Driving;
using Curbside.Game.Taxi;
using Curbside.Runtime;
using Curbside.Runtime.Animation;
using Curbside.Runtime.Rendering;
using Curbside.Tests.Support;

namespace Curbside.Tests.Level;

public class RideTests
{
    /// <summary>
    /// Searches only below the root of the given level, because the scene holds the content of the
    /// other levels too and their zones share the same names. A missing zone throws with its name.
    /// </summary>
    private static GameObject Zone(LevelSession s, int index, string name)
    {
        var root = s.Scene.Find("Level" + (index + 1))!;
        for (var i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i).Name == name) return root.GetChild(i);
        throw new InvalidOperationException(name);
    }

    /// <summary>Puts the taxi at a point, as if driven there, and lets the physics see it.</summary>
    private static void Drive(LevelSession s, Vector3 to, int frames = 3)
    {
        var taxi = s.Controller.ActiveVehicle!.Transform;
        taxi.Position = new Vector3(to.X, taxi.Position.Y, to.Z);
        s.Host.Step(frames);
    }

    [Fact]
    public void A_ride_runs_to_its_timeline_from_the_pick_up_to_the_results()
    {
        var s = new LevelSession(2);
        s.StartDriving();
        var pick = Zone(s, 2, "PickZone");
        var drop = Zone(s, 2, "DropZone");
        var doors = TaxiDoors.instance!;
        var guest = Passenger.instance!;
        Assert.False(drop.ActiveSelf);
        Assert.True(pick.GetComponent<MapMarker>()!.OnMap);
        var goal = s.Scene.Find("GoalText")!.GetComponent<Curbside.Runtime.UI.UiText>()!;
        Assert.Equal("Pick up at Grand Hotel", goal.Text);

        Drive(s, pick.Transform.Position);
        Assert.False(pick.ActiveSelf);
        Assert.False(pick.GetComponent<MapMarker>()!.OnMap); // gone at once, not faded
        Assert.True(drop.GetComponent<MapMarker>()!.OnMap);
        Assert.Equal(RideGuide.GettingIn, goal.Text); // held at the kerb: the goal line says why
        Assert.True(drop.ActiveSelf);
        Assert.True(guest.ActivePassenger);
        Assert.True(s.Taxi.IsKinematic);
        Assert.False(s.Shown("AllControlls"));
        Assert.True(doors.OnPickupCam!.ActiveSelf);
        var arrow = s.Controller.ActiveVehicle!.GetComponent<Curbside.Kits.Roads.RouteArrow>()!;
        Assert.False(arrow.Shown); // the fixed camera beside the taxi would see it edge-on
        // The taxi is placed without a change of heading, so this shows that the zone itself turns
        // it to line up with the kerb.
        Assert.Equal(pick.Transform.Heading, s.Controller.ActiveVehicle!.Transform.Heading, 0.01f);

        s.Host.StepUntil(() => guest.Boarding, 15);
        Assert.True(guest.Boarding);
        // The guest becomes a child of an object on the taxi, and so moves along with it from here
        // on.
        Assert.Same(doors.DriverParent, guest.GameObject.Parent);
        // Times count from boarding: the left door has its open state 1 by 1.05 s, and the
        // controls are back by 1.05 + 3.75 = 4.8 s.
        s.Host.StepSeconds(1.05f);
        Assert.Equal(1, doors.LeftDoor!.GetInteger("CarDoorLeft"));
        s.Host.StepSeconds(3.75f);
        Assert.True(s.Shown("AllControlls"));
        Assert.Equal("Drop off at Central Station", goal.Text);
        Assert.False(s.Taxi.IsKinematic);
        Assert.False(doors.OnPickupCam.ActiveSelf);
        s.Host.Step();
        Assert.True(arrow.Shown);
        // About 6.9 s after boarding the guest has to be exactly on the seat. That is later than
        // the release of the taxi, so the last part of the move happens while driving is already
        // allowed.
        s.Host.StepSeconds(2.05f);
        Assert.Equal(doors.DriverPosiition!.Transform.Position, guest.Transform.Position);

        Drive(s, drop.Transform.Position);
        // The same animator parameter that was 1 for boarding is 2 for letting the guest out.
        Assert.Equal(2, doors.LeftDoor.GetInteger("CarDoorLeft"));
        Assert.True(doors.CarCam!.GetComponent<Camera>()!.Enabled); // the chase view stays on in level mode
        Assert.True(guest.GetComponent<Animator>()!.GetBool("DriverExit"));
        s.Host.StepUntil(() => s.Scene.Name != SceneNames.GamePlay, 20);
        Assert.Equal(ResultOutcome.LevelComplete, s.Prefs.GetString(PrefKeys.GameOver));
    }

    [Fact]
    public void The_first_level_is_complete_when_the_doors_close_and_a_second_door_close_only_logs()
    {
        var s = new LevelSession(0);
        s.StartDriving();
        var guest = Passenger.instance!;
        var level = s.Controller;
        Drive(s, Zone(s, 0, "PickZone").Transform.Position);
        s.Host.StepUntil(() => guest.Boarding, 15);
        // The doors close between 4.7 and 4.8 s after boarding, and in this level that ends the
        // ride because it has no drop-off to drive to.
        s.Host.StepSeconds(4.7f);
        Assert.Null(level.Ended);
        s.Host.StepUntil(() => level.Ended != null, 0.1f);
        Assert.Equal(ResultOutcome.LevelComplete, level.Ended);

        // Captured only after the level has ended, so the list holds just what the second call
        // writes. A single entry shows that the extra call logs and goes no further.
        var log = new List<string>();
        s.Host.Runtime.Log.Capture = log;
        s.Host.Runtime.Log.Verbose = true;
        guest.DoorClose();
        Assert.Equal(new[] { "CheckInvoke" }, log);
    }

    [Fact]
    public void Slow_motion_before_the_drop_off_ends_on_leaving_and_at_the_drop_off_and_slows_again_on_return()
    {
        var s = new LevelSession(5);
        s.StartDriving();
        var guest = Passenger.instance!;
        Drive(s, Zone(s, 5, "PickZone").Transform.Position);
        // Waits until the taxi is released and the guest is neither boarding nor walking, so that
        // no part of the pick-up disturbs the time scale checks.
        s.Host.StepUntil(() => !s.Taxi.IsKinematic && !guest.Boarding && guest.iswalk == false, 20);
        var drop = Zone(s, 5, "DropZone");
        // Taken by position as the last child of the drop zone. The name check after it fails
        // clearly if the order of the children changes.
        var slow = drop.GetChild(drop.ChildCount - 1);
        Assert.Equal("SlowmoZone", slow.Name);
        var time = s.Host.Runtime.Time;

        Drive(s, slow.Transform.Position);
        Assert.Equal(0.2f, time.TimeScale);
        // An offset of 40 along both axes puts the taxi outside the slow zone and the drop zone,
        // so only leaving can restore the speed.
        Drive(s, slow.Transform.Position + new Vector3(0, 0, 40) + new Vector3(40, 0, 0));
        Assert.Equal(1f, time.TimeScale);
        Drive(s, slow.Transform.Position);
        Assert.Equal(0.2f, time.TimeScale);
        Drive(s, drop.Transform.Position, frames: 8); // at a fifth of the speed a physics step takes six frames
        Assert.Equal(1f, time.TimeScale);
    }

    [Fact]
    public void A_taxi_the_guest_walks_up_to_waits_for_them_even_under_the_built_in_driver()
    {
        // the kerb-side camera rides on the taxi: a taxi that drove off with it would drag it through the buildings
        var s = new LevelSession(1);
        var driver = new RideDriver(s.Host);
        var taxi = s.Controller.ActiveVehicle!;
        var start = taxi.Transform.Position;
        var pickupCam = TaxiDoors.instance!.OnPickupCam!;
        var seen = false;
        // Runs until the pick-up camera has come on and gone off again, or for 20 s at most.
        for (var f = 0; f < 20 * 60 && (!seen || pickupCam.ActiveSelf); f++)
        {
            driver.Step();
            s.Host.Step();
            // Frames without the pick-up camera are skipped, as the taxi only has to stand still
            // while that camera is on.
            if (!pickupCam.ActiveSelf) continue;
            seen = true;
            Assert.True(Vector3.Distance(start, taxi.Transform.Position) < 0.05f, $"frame {f}: the taxi left with the guest still walking up");
            Assert.Same(pickupCam.GetComponent<Camera>(), Camera.Main(s.Host.Runtime));
        }
        // Without this the test could pass although the camera never came on and the checks in the
        // loop never ran.
        Assert.True(seen);
        Assert.False(pickupCam.ActiveSelf);
        Assert.False(s.Taxi.IsKinematic);
        Assert.True(s.Shown("AllControlls"));
        // and once aboard, the drive goes on behind the chase camera
        s.Host.Step();
        for (var f = 0; f < 5 * 60; f++)
        {
            driver.Step();
            s.Host.Step();
        }
        Assert.True(Vector3.Distance(start, taxi.Transform.Position) > 10f);
        Assert.Equal("CarCamera", Camera.Main(s.Host.Runtime)!.GameObject.Name);
    }

    /// <summary>
    /// At 1.4 a second one frame covers only about 0.02, so the guest 0.1 away boards because that
    /// already counts as being at the door. At 1000 a second one frame would cover about 16.7, far
    /// beyond the door at 5, so the step has to be cut to the distance left, and boarding follows
    /// in the next frame.
    /// </summary>
    [Theory]
    // distance to the door, walking speed, frames until boarding
    [InlineData(0.1f, 1.4f, 1)]
    [InlineData(5f, 1000f, 2)]
    public void The_walk_never_overshoots_and_a_guest_at_the_door_boards_at_once(float distance, float speed, int frames)
    {
        Passenger guest = null!;
        GameObject door = null!;
        var host = TestWorld.Host(s =>
        {
            door = s.CreateObject("Door");
            door.Transform.Position = new Vector3(distance, 0, 0);
            var taxi = s.CreateObject("Taxi");
            var doors = taxi.AddComponent<TaxiDoors>();
            doors.PickPoint = door;
            var g = s.CreateObject("Guest");
            guest = g.AddComponent<Passenger>();
            // The door is the only waypoint, so reaching it ends the walk.
            guest.points.Add(door);
            guest.exitpoints.Add(door);
            guest.speed = speed;
        });
        host.Step();
        guest.ActivePassenger = true;
        // Checks the frames before the last one. With one frame expected the loop does not run,
        // with two it runs once.
        for (var f = 1; f < frames; f++)
        {
            host.Step();
            Assert.False(guest.Boarding);
            Assert.True(Vector3.Distance(Vector3.Zero, guest.Transform.Position) <= distance + 1e-4f);
        }
        host.Step();
        Assert.True(guest.Boarding);
        Assert.Equal(door.Transform.Position, guest.Transform.Position);
    }
}

/// <summary>
/// Damage in the hurdle level, made by real collisions and not by calling the damage code, so that
/// contact, health bar and ending are tested together.
/// </summary>
public class HurdleTests
{
    [Fact]
    public void The_tenth_hurdle_hit_empties_the_health_bar_and_fails_the_level_a_tenth_of_a_second_later()
    {
        var s = new LevelSession(12);
        s.StartDriving();
        var level = s.Controller;
        var hazards = s.Scene.Find("Level13")!;
        GameObject? hurdle = null;
        // The break leaves only the inner loop. The null check in the outer condition is what ends
        // the search at the first hurdle.
        for (var i = 0; i < hazards.ChildCount && hurdle == null; i++)
        {
            var g = hazards.GetChild(i);
            if (g.Name != "Hazards") continue;
            for (var k = 0; k < g.ChildCount; k++)
                if (g.GetChild(k).Tag == PickupArt.Hurdle) { hurdle = g.GetChild(k); break; }
        }
        Assert.NotNull(hurdle);
        var health = s.Points.HealthImg!;
        var taxi = level.ActiveVehicle!.Transform;
        var heading = hurdle!.Transform.Heading;
        var dir = Curbside.Runtime.Transform.HeadingToDirection(heading);
        for (var hit = 1; hit <= 10; hit++)
        {
            // run up to the barrier and into it, like a careless driver
            var before = health.FillAmount;
            // Starts each run 7 units before the barrier, facing it. At a speed of 9 that takes
            // about 0.8 s, inside the 2 s limit below.
            taxi.SetPositionAndRotation(hurdle.Transform.Position - dir * 7f + new System.Numerics.Vector3(0, taxi.Position.Y, 0),
                Curbside.Runtime.Transform.FromHeading(heading));
            // Clears the motion left from the previous hit and steps one frame at the new place,
            // so each of the ten runs begins the same way.
            s.Taxi.Velocity = System.Numerics.Vector3.Zero;
            s.Host.Step();
            s.Taxi.Velocity = dir * 9f;
            s.Host.StepUntil(() => health.FillAmount < before, 2f);
            Assert.True(health.FillAmount < before, $"hit {hit} did not count");
            if (hit < 10) Assert.Null(level.Ended);
        }
        Assert.Equal(0f, health.FillAmount);
        // Half of the tenth of a second between the empty bar and the ending, so the level must
        // still be running.
        s.Host.StepSeconds(0.05f);
        Assert.Null(level.Ended);
        s.Host.StepUntil(() => level.Ended != null, 0.2f);
        Assert.Equal(ResultOutcome.LevelFailed, level.Ended);
    }
}
