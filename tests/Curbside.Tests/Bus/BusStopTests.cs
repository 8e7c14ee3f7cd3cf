/*
 * Checks the life of a bus stop: when it takes hold of the bus, how long it fills its ring, how
 * passengers board or leave, and when it lets the bus go or ends the level. Tests place the bus
 * with BusSession.Park and step the host, timing events on the scaled clock. Where a test needs
 * passengers aboard without a pick-up, it sets counter, TotalPassenger and isInFinish by hand
 * before parking at the drop-off.
 */
using Curbside.Game.Bus;
using Curbside.Game.Content.Pickups;
using Curbside.Game.Driving;
using Curbside.Game.Core;
using Curbside.Kits.Movers;
using Curbside.Runtime;
using Curbside.Runtime.Animation;
using Curbside.Runtime.Input;
using Curbside.Runtime.Physics;
using Curbside.Game.Content.Characters;
using Curbside.Tests.Support;

namespace Curbside.Tests.Bus;

[LongRunning]
public class BusStopTests
{
    /// <summary>
    /// The angle must be taken the short way round: 355 against 10 is 15 degrees apart, though
    /// plain subtraction gives 345. The last three rows sit close to the limit: 19.9 holds, while
    /// 20.5 and 339 (21 degrees the other way) do not.
    /// </summary>
    [Theory]
    [InlineData(355f, 10f, true)]
    [InlineData(10f, 355f, true)]
    [InlineData(30f, 5f, false)]
    [InlineData(19.9f, 0f, true)]
    [InlineData(20.5f, 0f, false)]
    [InlineData(339f, 0f, false)]
    public void A_stop_holds_a_still_bus_only_within_20_degrees_of_its_heading_also_across_north(float bus, float target, bool holds)
    {
        var s = new BusSession(2);
        s.StartDriving();
        var zone = s.Stop("PickStop"); // a lane running north, so these headings lie along it
        // The target is turned before parking, because the stop compares the bus with it as soon
        // as frames run.
        s.Record("PickStop").Target!.Transform.Heading = target;
        s.Park(zone, bus);
        Assert.Equal(holds, s.Bus.HoldsVehicle);
        Assert.Equal(holds, s.Body.IsKinematic);
        Assert.Equal(holds, s.Bus.HeadingWasRight);
        // A refusal shows the warning and leaves the controls up; a hold swaps the controls for
        // the ring.
        Assert.Equal(!holds, s.Level.Shown("WrongPark"));
        Assert.Equal(holds, s.Level.Shown("parkingImage"));
        Assert.Equal(!holds, s.Level.Shown("AllControlls"));
    }

    [Fact]
    public void A_rolling_bus_is_not_held_a_still_one_is_at_once_and_the_stop_is_served_once_two_seconds_later()
    {
        var s = new BusSession(2);
        s.StartDriving();
        var zone = s.Stop("PickStop");
        // The heading is right here, so only the speed keeps the stop from taking the bus, and no
        // wrong-parking warning may appear either.
        s.Park(zone, speed: 3f);
        Assert.False(s.Bus.HoldsVehicle);
        Assert.False(s.Level.Shown("parkingImage"));
        Assert.False(s.Level.Shown("WrongPark"));

        s.Park(zone);
        Assert.True(s.Bus.HoldsVehicle);
        // Read after Park's two frames, so the hold may have begun slightly earlier; the range
        // below starts at 1.97 for that reason.
        var held = s.Now;
        s.Level.Host.StepSeconds(1f);
        // One second of a two second fill is about half the ring.
        Assert.InRange(s.Bus.parkingImage!.FillAmount, 0.47f, 0.53f);
        Assert.Equal(0, s.Bus.StopsServed);
        s.Level.Host.StepUntil(() => s.Bus.StopsServed > 0, 3);
        Assert.InRange(s.Now - held, 1.97, 2.07);
        // With its collider off the zone can't serve the bus again, though the bus is still
        // standing in it.
        Assert.False(zone.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(s.Bus.BusDoor!.GetBool("OpenDoor"));
        Assert.True(s.Level.Shown("parkingImage")); // emptied, still shown
        Assert.Equal(0f, s.Bus.parkingImage.FillAmount);
        Assert.Equal(1, s.DoorSounds);
        Assert.False(zone.GetComponent<MapMarker>()!.OnMap);

        // Another second in the same place must neither refill the ring nor count a second stop.
        s.Level.Host.StepSeconds(1f);
        Assert.Equal(1, s.Bus.StopsServed);
        Assert.Equal(0f, s.Bus.parkingImage.FillAmount);
    }

    [Theory]
    [InlineData(3f, null)] // creeping through the stop
    [InlineData(0f, 30f)] // standing in it at the wrong angle: the reset squares it to the lane
    public void A_reset_in_a_stop_lands_the_bus_before_the_stop_holds_it(float speed, float? heading)
    {
        var s = new BusSession(2);
        s.StartDriving();
        var zone = s.Stop("PickStop");
        // Both rows leave the bus in the zone but not held, one for its speed and one for its
        // angle, so the reset starts from a free bus.
        s.Park(zone, heading, speed: speed);
        Assert.False(s.Bus.HoldsVehicle);
        s.Level.Host.PressKey(Key.R);
        s.Level.Host.Step(2);
        var bus = s.Level.Controller.ActiveVehicle!.Transform;
        Assert.True(bus.Position.Y > 1f, "the reset lifts the bus");
        Assert.False(s.Bus.HoldsVehicle);

        // The hold makes the body kinematic, so taking the bus in mid-air would leave it hanging
        // there. Height is checked when the hold starts and again once the stop is served. The 30
        // degree row also needs the reset to have squared the heading, or no hold would come.
        s.Level.Host.StepUntil(() => s.Bus.HoldsVehicle, 3);
        Assert.Equal(0f, bus.Position.Y);
        s.Level.Host.StepUntil(() => s.Bus.StopsServed > 0, 3);
        Assert.Equal(0f, bus.Position.Y);
    }

    [Fact]
    public void Doors_open_shows_while_the_doors_are_open_and_goes_when_they_close()
    {
        var s = new BusSession(2);
        s.StartDriving();
        s.Park(s.Stop("PickStop"));
        // The label is looked up once and its text read again as the stop moves from holding to
        // open doors.
        var label = s.Scene.Find("parkingImageText")!.GetComponent<Curbside.Runtime.UI.UiText>()!;
        s.Level.Host.StepSeconds(1f);
        Assert.Equal("Hold still", label.Text);
        s.Level.Host.StepUntil(() => s.Bus.StopsServed > 0, 3);
        s.Level.Host.Step(2);
        Assert.True(s.Level.Shown("parkingImageText"));
        Assert.Equal("Doors open", label.Text);
        s.Level.Host.StepUntil(() => s.Bus.BusDoor!.GetBool("CloseDoor"), 20);
        s.Level.Host.Step(2);
        // the bus still stands in the stop with its ring shown, but the doors have shut
        Assert.True(s.Level.Shown("parkingImage"));
        Assert.False(s.Level.Shown("parkingImageText"));
    }

    [Fact]
    public void Three_boarders_count_one_two_three_the_last_closes_the_door_once_and_the_bus_goes_2_5_seconds_later()
    {
        var s = new BusSession(2);
        s.StartDriving();
        var record = s.Record("PickStop");
        Assert.Equal(3, record.Charcters.Count);
        Assert.False(s.Record("DropStop").GameObject.ActiveInHierarchy);
        s.Park(s.Stop("PickStop"));
        s.Level.Host.StepUntil(() => s.Bus.StopsServed > 0, 3);
        Assert.Equal(3, s.Bus.TotalPassenger);
        Assert.All(record.Charcters, c => Assert.True(c.IsMoving));
        Assert.True(s.Record("DropStop").GameObject.ActiveInHierarchy); // the next stop shows
        // Baseline taken after the opening sound, so that the closing can be counted as exactly
        // one more.
        var doors = s.DoorSounds;

        var counts = new List<int>();
        double full = 0;
        // Steps a frame at a time so that no value of the counter is missed; the loop stops when
        // the third passenger is in, or after 1200 frames, when full stays 0 and the sequence
        // check fails.
        for (var f = 0; f < 60 * 20 && full == 0; f++)
        {
            s.Level.Host.Step();
            // Only changes are recorded, so a skipped or repeated number would show up in the
            // list.
            if (counts.Count == 0 || counts[^1] != s.Bus.counter) counts.Add(s.Bus.counter);
            if (counts[^1] < 3) Assert.False(s.Bus.BusDoor!.GetBool("CloseDoor"));
            if (s.Bus.counter == 3) full = s.Now;
        }
        Assert.True(counts.SequenceEqual(new[] { 0, 1, 2, 3 }), string.Join(",", counts));
        Assert.True(s.Bus.BusDoor!.GetBool("CloseDoor"));
        Assert.Equal(doors + 1, s.DoorSounds);
        // Boarded passengers become children of the bus, which carries them along when it drives
        // off.
        Assert.All(record.Charcters, c => Assert.Same(s.Level.Controller.ActiveVehicle, c.GameObject.Parent));
        Assert.True(s.Body.IsKinematic);

        // The body turning non-kinematic marks the release, measured from the frame in which the
        // third passenger was counted.
        s.Level.Host.StepUntil(() => !s.Body.IsKinematic, 4);
        Assert.InRange(s.Now - full, 2.49, 2.52);
        Assert.True(s.Bus.isInFinish);
        Assert.True(s.Level.Shown("AllControlls"));
        Assert.False(s.Level.Shown("parkingImage")); // no exit comes from a zone whose collider is off
        // Both door flags are cleared by the release, and that must not play the door sound again.
        Assert.False(s.Bus.BusDoor.GetBool("OpenDoor"));
        Assert.False(s.Bus.BusDoor.GetBool("CloseDoor"));
        Assert.Equal(doors + 1, s.DoorSounds);
    }

    [Theory]
    [InlineData(2, false, 520)] // loopDelay2, from CharacterLevel3
    [InlineData(14, true, 500)] // loopDelay14, from CharacterLevel2, all at once
    public void Passengers_leave_half_a_second_apart_each_on_its_own_path_or_all_at_once_at_the_last_level(int level, bool atOnce, int seed)
    {
        var s = new BusSession(level);
        s.StartDriving();
        // Stands in for a pick-up already made: three aboard and the bus bound for its last stop.
        s.Bus.counter = s.Bus.TotalPassenger = 3;
        s.Bus.isInFinish = true;
        // No frames are run here, so the loop below sees the stop from its first frame and can
        // time each passenger.
        s.Park(s.Stop("DropStop"), frames: 0);
        var made = new List<double>();
        double served = 0;
        for (var f = 0; f < 60 * 5; f++)
        {
            s.Level.Host.Step();
            // The serving time is noted before passengers are counted, so one made in that same
            // frame gets 0.0. The inner loop gives equal times to passengers made together, as the
            // last level expects.
            if (served == 0 && s.Bus.StopsServed > 0) served = s.Now;
            while (made.Count < s.Bus.Character.Count) made.Add(s.Now - served);
        }
        Assert.Equal(3, made.Count);
        var expected = atOnce ? new[] { 0.0, 0.0, 0.0 } : new[] { 0.0, 0.5, 1.0 };
        // Passengers are seen only at frame ends, so each may appear up to 0.02 seconds late.
        for (var i = 0; i < 3; i++) Assert.InRange(made[i], expected[i] - 0.001, expected[i] + 0.02);
        // Seeds follow the order of leaving: 520, 521, 522 in the first row.
        for (var i = 0; i < 3; i++) Assert.Equal(seed + i, s.Bus.Character[i].GetComponent<CharacterRig>()!.Seed);

        s.Level.Host.StepUntil(() => s.Bus.counter == 0, 15);
        for (var i = 0; i < 3; i++)
        {
            // Passenger i must finish at the last child of path i, with no parent, so the bus
            // can't carry it away.
            var path = s.Bus.OuterPath[i];
            var end = path.GetChild(path.ChildCount - 1).Transform.Position;
            Assert.True(System.Numerics.Vector3.Distance(end, s.Bus.Character[i].Transform.Position) < 0.05f, "passenger " + i + " off its path");
            Assert.Null(s.Bus.Character[i].Parent);
        }
    }

    /// <summary>
    /// Each level is tried one point below its mark and exactly on it: 69 fails and 70 passes, so
    /// the comparison includes the mark.
    /// </summary>
    [Theory]
    [InlineData(8, 69, ResultOutcome.LevelFailed)]
    [InlineData(8, 70, ResultOutcome.LevelComplete)]
    [InlineData(9, 99, ResultOutcome.LevelFailed)]
    [InlineData(9, 100, ResultOutcome.LevelComplete)]
    [InlineData(14, 149, ResultOutcome.LevelFailed)]
    [InlineData(14, 150, ResultOutcome.LevelComplete)]
    public void The_last_stop_of_a_score_level_passes_only_at_its_mark(int level, int score, string outcome)
    {
        var s = new BusSession(level);
        s.StartDriving();
        // One passenger is enough to run the drop-off to its end; the score is set directly,
        // without pickups.
        s.Bus.counter = s.Bus.TotalPassenger = 1;
        s.Bus.isInFinish = true;
        s.Bus.Score = score;
        s.Park(s.Stop("DropStop"));
        s.Level.Host.StepUntil(() => s.Level.Controller.Ended != null, 15);
        Assert.Equal(outcome, s.Level.Controller.Ended);
        Assert.True(s.Body.IsKinematic); // an ending does not let the bus go
    }

    [Fact]
    public void The_second_level_starts_with_two_aboard_who_get_off_and_end_it_2_5_seconds_after_the_second()
    {
        var s = new BusSession(1);
        Assert.Equal(2, s.Bus.counter);
        Assert.Equal(2, s.Bus.TotalPassenger);
        s.StartDriving();
        Assert.True(s.Level.Shown("AllControlls")); // nobody walks up to a bus
        // A level that begins with passengers aboard has no pick-up points to walk from.
        Assert.Null(charcterAssignation.instance!.PickPointPlane1);
        s.Park(s.Stop("DropStop"));
        s.Level.Host.StepUntil(() => s.Bus.counter == 0, 15);
        Assert.Equal(2, s.Bus.Character.Count);
        Assert.True(s.Bus.isInFinish);
        // Timed from the frame in which the counter reaches zero, not from when the bus parked.
        var left = s.Now;
        s.Level.Host.StepUntil(() => s.Level.Controller.Ended != null, 4);
        Assert.Equal(ResultOutcome.LevelComplete, s.Level.Controller.Ended);
        Assert.InRange(s.Now - left, 2.49, 2.52);
    }

    [Fact]
    public void The_first_and_fourteenth_levels_end_once_the_passengers_are_aboard()
    {
        foreach (var level in new[] { 0, 13 })
        {
            var s = new BusSession(level);
            s.StartDriving();
            s.Park(s.Stop("PickStop"));
            // Before the stop is served both numbers can be 0 and therefore equal; the first
            // condition keeps the wait from ending there.
            s.Level.Host.StepUntil(() => s.Bus.TotalPassenger > 0 && s.Bus.counter == s.Bus.TotalPassenger, 20);
            var aboard = s.Now;
            s.Level.Host.StepUntil(() => s.Level.Controller.Ended != null, 4);
            Assert.Equal(ResultOutcome.LevelComplete, s.Level.Controller.Ended);
            Assert.InRange(s.Now - aboard, 2.49, 2.52);
            Assert.True(s.Body.IsKinematic);
        }
    }
}
