/*
 * Takes the city bus in free mode through a pick-up, a drop-off and the next pick-up, checking
 * that each finished stop removes its point and its passengers. Zone finds the stop record under a
 * point, Park sets the bus on it, and Walkers counts the passengers left in the scene. Each stage
 * starts from the state the one before it left, so the order of the steps matters.
 */
using Curbside.Game.Bus;
using Curbside.Runtime;
using Curbside.Tests.FreeMode;
using Xform = Curbside.Runtime.Transform;

namespace Curbside.Tests.Bus;

public class BusFreeModeTests
{
    /// <summary>
    /// Searches only under the point's first child, and throws with the point's name so a changed
    /// layout fails clearly.
    /// </summary>
    private static GameObject Zone(GameObject point)
    {
        var stop = point.GetChild(0);
        for (var i = 0; i < stop.ChildCount; i++)
            if (stop.GetChild(i).GetComponent<charcterAssignation>() != null) return stop.GetChild(i);
        throw new InvalidOperationException("no stop zone in " + point.Name);
    }

    private static void Park(FreeSession s, GameObject zone)
    {
        // Moves the bus straight there at its own height, turned to the heading of the record's
        // target.
        var bus = s.Controller.ActiveVehicle!.Transform;
        var p = zone.Transform.Position;
        var h = zone.GetComponent<charcterAssignation>()!.Target!.Transform.Heading;
        bus.SetPositionAndRotation(new System.Numerics.Vector3(p.X, bus.Position.Y, p.Z), Xform.FromHeading(h));
        s.Host.Step(2);
    }

    private static int Walkers(FreeSession s)
    {
        var n = 0;
        foreach (var o in s.Scene.AllObjects)
            if (!o.IsDestroyed && o.GetComponent<charcterMovement>() != null) n++;
        return n;
    }

    [Fact]
    public void The_bus_cycle_goes_pick_up_drop_off_pick_up_and_leaves_nobody_and_no_stop_behind()
    {
        var s = new FreeSession(BusSession.CityBus);
        s.StartDriving();
        var bus = GetPoints.instance!;
        var ctl = s.Controller;
        var first = ctl.TempPickAndDropPoint!;
        var waiting = BusFreeMode.Waiting(ctl.CurrentIndex);
        Assert.Equal(waiting, Walkers(s));

        Park(s, Zone(first));
        s.Host.StepUntil(() => bus.counter == waiting, 30);
        // Copied while the list is full, because the bus has emptied it by the time these
        // passengers are checked.
        var boarded = bus.TempCharacter.ToArray();
        s.Host.StepUntil(() => !bus.HoldsVehicle, 4);
        s.Host.Step();
        Assert.All(boarded, c => Assert.True(c.IsDestroyed));
        Assert.Empty(bus.TempCharacter);
        Assert.True(first.IsDestroyed);
        Assert.True(ctl.isDrop);
        Assert.False(ctl.isPickUp);
        // The one live point is now the drop-off, since the pick-up point is gone.
        Assert.Equal(1, s.LivePoints());
        Assert.Equal(0, Walkers(s));
        Assert.False(s.Body.IsKinematic);

        var drop = ctl.TempDropPoint!;
        // The parking number is one above the index: index 3 gives number 4.
        Assert.Equal(ctl.CurrentIndex + 1, Zone(drop).GetComponent<charcterAssignation>()!.ParkingNo);
        Park(s, Zone(drop));
        // Counts both stops, the pick-up and this one.
        s.Host.StepUntil(() => bus.StopsServed == 2, 3);
        Assert.Equal(ctl.CurrentIndex + 1, bus.ParkingNo);
        s.Host.StepUntil(() => bus.counter == 0 && bus.Character.Count == waiting, 30);
        var left = bus.Character.ToArray();
        s.Host.StepUntil(() => !bus.HoldsVehicle, 4);
        s.Host.Step();
        Assert.All(left, c => Assert.True(c.IsDestroyed));
        Assert.Empty(bus.Character);
        Assert.True(drop.IsDestroyed);
        Assert.Equal(0, bus.TotalPassenger);
        Assert.True(ctl.isPickUp);
        Assert.NotNull(ctl.TempPickPoint);
        Assert.Equal(1, s.LivePoints());
        Assert.Equal(BusFreeMode.Waiting(ctl.CurrentIndex), Walkers(s)); // only the next stop's queue
        Assert.True(s.Shown("AllControlls"));
    }
}
