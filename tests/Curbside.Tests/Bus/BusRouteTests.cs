using System.Numerics;
using Curbside.Game.Bus;
using Curbside.Game.Content.City;
using Curbside.Game.Content.Pickups;
using Curbside.Kits.Roads;
using Xform = Curbside.Runtime.Transform;

namespace Curbside.Tests.Bus;

public class BusRouteTests
{
    [Theory]
    // where the bus came to rest from the stop's middle: metres along the lane, and out from the kerb (a bus that
    // docked with its middle over the centre line stands nearer the oncoming lane than its own)
    [InlineData(0f, 0f)]
    [InlineData(0.7f, 0f)]
    [InlineData(0.7f, 2f)]
    [InlineData(-3f, 1.5f)]
    [InlineData(3f, 2.2f)]
    public void After_the_pick_up_the_route_shown_passes_the_levels_pickups_wherever_the_bus_stopped(float along, float out_)
    {
        // level 10 asks for 100 points: the pickups between the stops are the level
        var s = new BusSession(9);
        s.StartDriving();
        s.Level.Host.StepSeconds(1f);
        var zone = s.Stop("PickStop");
        var heading = s.Record("PickStop").Target!.Transform.Heading;
        var bus = s.Level.Controller.ActiveVehicle!.Transform;
        var p = zone.Transform.Position + Xform.HeadingToDirection(heading) * along - BusStops.KerbSide(heading) * out_;
        bus.SetPositionAndRotation(new Vector3(p.X, bus.Position.Y, p.Z), Xform.FromHeading(heading));
        s.Body.Velocity = Vector3.Zero;
        s.Level.Host.StepUntil(() => s.Bus.HoldsVehicle, 5);
        s.Level.Host.StepUntil(() => !s.Bus.HoldsVehicle, 60);
        s.Level.Host.Step(5);

        var guide = bus.GameObject.GetComponent<RouteGuide>()!;
        var drop = s.Stop("DropStop");
        Assert.Equal(drop.Transform.Position, guide.Target);
        var line = new Polyline();
        foreach (var q in guide.Route) line.Add(q, 1e-4f);

        // the way the level was laid: from the stop to the next, and every scoring pickup on it
        var laid = new List<Vector3>();
        CityMap.Get(1).CreateRoadGraph().FindRoute(zone.Transform.Position, drop.Transform.Position, laid);
        var laidLine = new Polyline();
        foreach (var q in laid) laidLine.Add(q, 1e-4f);
        var onTheWay = 0;
        foreach (var o in s.Scene.AllObjects)
        {
            if (!o.ActiveInHierarchy || Array.IndexOf(PickupArt.Scoring, o.Tag) < 0) continue;
            if (laidLine.DistanceTo(o.Transform.Position) > 1f) continue;
            onTheWay++;
            Assert.True(line.DistanceTo(o.Transform.Position) < 1.5f, $"a {o.Tag} at {o.Transform.Position} is {line.DistanceTo(o.Transform.Position):F1} m off the route shown");
        }
        Assert.True(onTheWay >= 3, $"{onTheWay} pickups between the stops");
    }
}
