/*
 * Plays real sessions to check how the car is reset, held by the handbrake and driven from the
 * keyboard. Most tests call StartDriving before they read the active vehicle, overwrite its
 * transform to set up a bad pose, step a few frames, then send the input and step again before
 * asserting. The reset has to choose a lane, raise the car upright above it and leave it at rest.
 * The last test uses no transform writes at all, only a timed key script.
 */
using System.Numerics;
using Curbside.Game.Content.City;
using Curbside.Game.Core;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Input;

namespace Curbside.Tests.Level;

public class DrivingAidsTests
{
    /// <summary>
    /// The text names the case and comes back as the assert message, so a failing row can be told
    /// from the others.
    /// </summary>
    public static TheoryData<string, float, float, float, float> StuckCars() => new()
    {
        // how the car is stuck: where (x, z), heading, roll in degrees
        { "wedged nose first into a shop front", -6.4f, -20f, 290f, 0f },
        { "on its side on the pavement", 4.6f, 30f, 10f, 90f },
        { "across a junction", 0.5f, 0.5f, 45f, 0f },
        { "in the middle of a block", -20f, 40f, 120f, 20f },
    };

    [Theory]
    [MemberData(nameof(StuckCars))]
    public void Reset_frees_a_stuck_car_onto_the_nearest_lane_facing_along_it(string how, float x, float z, float heading, float roll)
    {
        var s = new LevelSession(0);
        s.StartDriving();
        var car = s.Controller.ActiveVehicle!;
        // The right-hand factor of a quaternion product turns first, so the car rolls about its
        // own long axis and is then swung to its heading. With the factors swapped, the roll would
        // be about the world's Z axis instead.
        car.Transform.SetPositionAndRotation(new Vector3(x, 0, z),
            Transform.FromHeading(heading) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathF.PI / 180f));
        s.Host.Step(2);
        // The key takes effect in the single frame stepped next, so the pose is read before the
        // car has had time to drop from its reset height.
        s.Host.PressKey(Key.R);
        s.Host.Step();

        var p = car.Transform.Position;
        var city = CityMap.Get(1);
        Assert.True(city.DistanceToLane(p, out var lane) < 0.05f, how);
        Assert.Equal(2f, p.Y, 2);
        Assert.Equal(p, s.Controller.originalPos);
        // Headings wrap at 360, so the shorter way round is compared: 359.8 against 0.1 gives
        // 359.7, and 360 - 359.7 = 0.3 passes.
        var d = Math.Abs(car.Transform.Heading - lane.Heading) % 360f;
        Assert.True(Math.Min(d, 360f - d) < 0.5f, $"{how}: heading {car.Transform.Heading}, lane {lane.Heading}");
        // A dot product above 0.999 means the car is within about 2.6 degrees of upright.
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.999f, how);
        Assert.Equal(Vector3.Zero, s.Taxi.Velocity);

        // it lands and drives off along the lane
        s.Host.StepSeconds(1.5f);
        // Taken after the drop from 2 m, so the landing does not count towards the distance
        // driven.
        var start = car.Transform.Position;
        s.Host.SetKey(Key.W, true);
        s.Host.StepSeconds(2f);
        s.Host.SetKey(Key.W, false);
        var moved = car.Transform.Position - start;
        // Projecting onto the forward direction counts only progress the way the car faces;
        // sliding sideways or rolling back would not reach 5 m.
        Assert.True(Vector3.Dot(moved, car.Transform.Forward) > 5f, $"{how}: moved {moved}");
    }

    /// <summary>
    /// Two rows start at negative X and one at positive X, yet all must end in the lane at positive
    /// X: the route decides the side of the street, not the place where the car stands.
    /// </summary>
    [Theory]
    // where the car stands (x, z) and its heading: in the lane beside the route facing away, or across the street
    [InlineData(-1.75f, 15f, 180f)]
    [InlineData(-1.2f, 12f, 100f)]
    [InlineData(1.75f, 14f, 180f)]
    public void Reset_sets_the_car_facing_along_the_route_to_its_goal(float x, float z, float heading)
    {
        var s = new LevelSession(0);
        s.StartDriving();
        var car = s.Controller.ActiveVehicle!;
        var guide = car.GetComponent<Curbside.Kits.Roads.RouteGuide>()!;
        car.Transform.SetPositionAndRotation(new Vector3(x, 0, z), Transform.FromHeading(heading));
        s.Host.Step(2);
        s.Host.PressKey(Key.R);
        s.Host.Step();
        // the first level's route leaves northwards up this street (heading 0) in its right-hand lane
        Assert.Equal(0f, car.Transform.Heading, 0.5f);
        Assert.Equal(CityMap.LaneWidth / 2, car.Transform.Position.X, 0.05f);
        // Ten metres on along the route is near enough to show its direction at the car. The
        // height is dropped below because the reset has raised the car, and 0.9 allows about 26
        // degrees.
        var ahead = guide.PointAhead(10f) - car.Transform.Position;
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(ahead.X, 0, ahead.Z)), car.Transform.Forward) > 0.9f, $"the route goes {ahead}");
        Assert.True(guide.HasRoute);
    }

    [Fact]
    public void The_free_drive_reset_frees_the_car_the_same_way()
    {
        var s = new Curbside.Tests.FreeMode.FreeSession();
        s.StartDriving();
        var car = s.Controller.ActiveVehicle!;
        // The same pose as the row "on its side on the pavement" above: a 10 degree heading with a
        // quarter turn of roll.
        car.Transform.SetPositionAndRotation(new Vector3(4.6f, 0, 30f),
            Transform.FromHeading(10f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        s.Host.Step(2);
        s.Host.PressKey(Key.R);
        s.Host.Step();
        var p = car.Transform.Position;
        Assert.True(CityMap.Get(1).DistanceToLane(p, out var lane) < 0.05f);
        Assert.Equal(lane.Heading, car.Transform.Heading, 0.5f);
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.999f);
        Assert.Equal(2f, p.Y, 2);
    }

    [Fact]
    public void The_reset_button_calls_the_controllers_reset_and_twice_lifts_by_four()
    {
        var s = new LevelSession(0);
        s.StartDriving();
        s.Host.StepSeconds(1f);
        var car = s.Controller.ActiveVehicle!;
        // Each reset lifts the car 2 m from where it is, and the test steps no frame of its own
        // between the clicks, so the lifts add up to 4. originalPos has to follow the second lift
        // as well.
        s.Click("Reset");
        s.Click("Reset");
        Assert.Equal(4f, car.Transform.Position.Y, 1);
        Assert.Equal(s.Controller.originalPos, car.Transform.Position);
    }

    [Fact]
    public void The_handbrake_button_and_space_call_the_controllers_handbrake()
    {
        var s = new LevelSession(0);
        s.StartDriving();
        var body = s.Controller.Player!.GetComponent<Curbside.Runtime.Physics.Rigidbody>()!;
        // The button is held for 20 frames: after 10 the handbrake's drag is on, after 30 the
        // normal drag must be back. Space repeats this with a 10 frame hold, checked after 5 and
        // after 15.
        s.Host.Hold(s.Button("Handbrake"), 20);
        s.Host.Step(10);
        Assert.Equal((5f, 1f), (body.Drag, body.AngularDrag));
        s.Host.Step(20);
        Assert.Equal((0.05f, 0.1f), (body.Drag, body.AngularDrag));
        s.Host.PressKey(Key.Space, 10);
        s.Host.Step(5);
        Assert.Equal(5f, body.Drag);
        s.Host.Step(10);
        Assert.Equal(0.05f, body.Drag);
    }

    [Fact]
    public void A_player_on_the_keyboard_alone_finishes_the_first_level_in_under_two_minutes()
    {
        // throttle, brake and steering by key, timed by eye: no driver, no autopilot
        var s = new LevelSession(0);
        var output = new StringWriter();
        // "press" keeps a key down until its "release", while "hold" takes the seconds itself. The
        // times fit the car's present acceleration, braking and steering, so a change to any of
        // these can make it miss a turn.
        var script = new ScriptRunner(s.Host, """
            click StartEngineBtn
            wait 1
            click ObjectiveDialog1Ok
            # up the first street and left at the junction
            press W
            wait 2
            release W
            wait 1.85
            hold A 1.12
            # along the avenue, brake, and right towards the hotel
            press W
            wait 3.4
            release W
            hold S 0.8
            wait 1.55
            hold D 1.3
            press W
            wait 2
            release W
            wait-until scene GameOver 100
            expect pref GameOver LevelComplete
            """, output);
        // 9000 frames are 150 s at 60 a second, more than the two minutes allowed, so a slow run
        // can still finish and be failed by the time check with its seconds shown.
        script.Run(60 * 150);
        Assert.True(script.Finished && script.ChecksFailed == 0, output.ToString());
        Assert.True(s.Host.Runtime.Time.ScaledTime < 120, $"{s.Host.Runtime.Time.ScaledTime:F0} s");
    }
}
