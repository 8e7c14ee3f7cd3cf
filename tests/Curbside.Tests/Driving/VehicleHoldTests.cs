/*
 * Puts a level or bus session under one or more holds and checks that the vehicle stays put until
 * the last reason is released. AssertHeld reads the state directly, while AssertStill and
 * AssertDrives prove it by pressing the throttle for a second through Drive. That second also
 * advances the game, so walks and timers move on during a check. Pause and Resume each follow
 * their call with one step of the host.
 */
using System.Numerics;
using Curbside.Game.Driving;
using Curbside.Game.Taxi;
using Curbside.Runtime.Input;
using Curbside.Tests.Bus;
using Curbside.Tests.Level;
using Xunit;
using Curbside.Tests.Support;

namespace Curbside.Tests.Driving;

/// <summary>The run's hold: the vehicle is still and its controls away exactly while some reason holds it.</summary>
[LongRunning]
public class VehicleHoldTests
{
    private static readonly HoldReason[] Reasons = Enum.GetValues<HoldReason>();

    /// <summary>
    /// Builds each unordered pair of different reasons once: a &lt; b drops a reason paired with
    /// itself and the mirrored pair. The test itself tries both orders of release.
    /// </summary>
    public static TheoryData<HoldReason, HoldReason> Pairs()
    {
        var data = new TheoryData<HoldReason, HoldReason>();
        foreach (var a in Reasons)
            foreach (var b in Reasons)
                if (a < b) data.Add(a, b);
        return data;
    }

    private static void AssertHeld(LevelSession s, bool held, string when)
    {
        Assert.True(s.Taxi.IsKinematic == held, $"{when}: kinematic {s.Taxi.IsKinematic}");
        Assert.True(s.Shown("AllControlls") == !held, $"{when}: controls shown {s.Shown("AllControlls")}");
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Two_reasons_overlapping_hold_until_the_last_lets_go(HoldReason a, HoldReason b)
    {
        var s = new LevelSession(0);
        s.StartDriving();
        var run = s.Controller;
        AssertHeld(s, false, "driving");
        // The second round reuses the same session, so it also shows that the first round left no
        // hold behind.
        foreach (var (first, last) in new[] { (a, b), (b, a) })
        {
            run.Hold(a);
            s.Host.Step();
            run.Hold(b);
            // Were holds counted per call, a would now stand at two, and the round that releases a
            // last would stay held after its single release.
            run.Hold(a); // again for the same reason: still one
            s.Host.Step();
            AssertHeld(s, true, $"{a} and {b}");
            run.Release(first);
            s.Host.Step();
            AssertHeld(s, true, $"{last} left after {first}");
            Assert.True(run.Holds(last) && !run.Holds(first));
            run.Release(first); // letting go twice changes nothing
            run.Release(last);
            s.Host.Step();
            AssertHeld(s, false, $"{first} then {last} let go");
        }
    }

    /// <summary>Throttle for a second: how far the vehicle went.</summary>
    private static float Drive(LevelSession s)
    {
        // The distance is a straight line between start and end, read from the active vehicle each
        // time. The key is let go before returning, so a later step does not go on driving.
        var from = s.Controller.ActiveVehicle!.Transform.Position;
        s.Host.SetKey(Key.W, true);
        s.Host.StepSeconds(1f);
        s.Host.SetKey(Key.W, false);
        return Vector3.Distance(from, s.Controller.ActiveVehicle!.Transform.Position);
    }

    /// <summary>
    /// The limits for still (under 0.01) and driving (over 0.5) lie far apart, so small settling
    /// movements or a slow start do not blur the two.
    /// </summary>
    private static void AssertStill(LevelSession s, string when) => Assert.True(Drive(s) < 0.01f, when + ": the vehicle moved");

    private static void AssertDrives(LevelSession s, string when) => Assert.True(Drive(s) > 0.5f, when + ": the vehicle did not move");

    private static void Pause(LevelSession s)
    {
        s.Controller.PauseClick();
        s.Host.Step();
    }

    private static void Resume(LevelSession s)
    {
        s.Controller.Resume();
        s.Host.Step();
    }

    [Fact]
    public void A_pause_during_boarding_holds_the_taxi_until_both_are_over()
    {
        var s = new LevelSession(1);
        s.StartDriving();
        var guest = Passenger.instance!;
        Assert.True(s.Controller.Holds(HoldReason.Boarding));
        s.Host.StepUntil(() => guest.Boarding, 20);
        s.Host.StepSeconds(4f); // the doors close 4.75 s after the guest reached them: under the menu's first two seconds
        Pause(s);
        // About 0.75 s of boarding is left at the pause (4.75 - 4), so the reason must go within
        // the 2 s allowed. The assert after it confirms that the wait did not merely run out.
        s.Host.StepUntil(() => !s.Controller.Holds(HoldReason.Boarding), 2);
        Assert.False(s.Controller.Holds(HoldReason.Boarding));
        AssertStill(s, "paused, the guest aboard");
        Resume(s);
        Assert.False(guest.Boarding);
        AssertDrives(s, "resumed");
    }

    [Fact]
    public void A_resume_while_the_guest_walks_up_keeps_the_taxi_until_the_doors_close()
    {
        var s = new LevelSession(1);
        s.StartDriving();
        Pause(s);
        Resume(s);
        // The check itself uses up a second of the guest's walk; the wait that follows allows up
        // to 20 s for the rest.
        AssertStill(s, "resumed, the guest still walking up");
        s.Host.StepUntil(() => !s.Controller.Holds(HoldReason.Boarding), 20);
        s.Host.Step();
        AssertDrives(s, "the doors closed");
    }

    [Fact]
    public void The_question_mark_during_a_stop_holds_the_bus_until_its_OK_after_the_stop()
    {
        var bus = new BusSession(2);
        var s = bus.Level;
        bus.StartDriving();
        bus.Park(bus.Stop("PickStop"));
        s.Host.StepUntil(() => bus.Bus.StopsServed > 0, 3);
        s.Click("InfoButton");
        s.Host.StepUntil(() => !s.Controller.Holds(HoldReason.Stop), 20); // the passengers board under the dialog
        Assert.False(s.Controller.Holds(HoldReason.Stop));
        // The stop's own reason is gone by now, so whatever still holds the bus comes from the
        // open dialog.
        Assert.True(s.Controller.IsHeld);
        AssertStill(s, "the stop over, the objective open");
        s.Click("ObjectiveDialog3Ok");
        AssertDrives(s, "after the objective's OK");
    }

    [Fact]
    public void Going_home_while_the_engine_starts_keeps_the_vehicle_on_the_way_out()
    {
        // the objective still comes up under the advert panel; its OK must not let the taxi drive off to the menu
        var s = new LevelSession(0);
        s.Click("StartEngineBtn");
        Pause(s);
        s.Controller.Home();
        s.Host.StepSeconds(1f);
        s.Controller.ObjectiveOkClick();
        s.Host.Step();
        // With the start's reason released, the vehicle can only be kept still by something the
        // way home has set, which the next check proves.
        Assert.False(s.Controller.Holds(HoldReason.Start));
        AssertStill(s, "on the way home");
    }

    [Fact]
    public void A_reset_during_a_hold_leaves_it_held_and_the_vehicle_free_after()
    {
        var s = new LevelSession(0);
        s.StartDriving();
        Pause(s);
        s.Controller.ResetVehiclePosition();
        s.Host.Step();
        // The reset runs while the pause holds the vehicle, so it must not hand the controls back
        // as a side effect.
        AssertStill(s, "reset under the pause");
        Resume(s);
        s.Host.StepSeconds(1f); // down from the lift
        AssertDrives(s, "resumed after the reset");
    }
}
