/*
 * Runs the free-mode scene through FreeSession, which boots it and gives access to the manager,
 * the points and the vehicle body. One test lets a RideDriver play until a fifth pick-up point is
 * out and compares the rest of the scene between rides; the others check the table of rides, where
 * roadworks and street pickups lie, and how a taken pickup returns. Nothing moves unless a test
 * steps the host, so what is asserted is the state after the last step.
 */
using Curbside.Game.Content.Pickups;
using Curbside.Game.Core;
using Curbside.Game.FreeMode;
using Curbside.Game.Taxi;
using Curbside.Kits.Behaviours;
using Curbside.Runtime;
using Curbside.Tests.Support;

namespace Curbside.Tests.FreeMode;

[LongRunning]
public class RideCycleTests
{
    /// <summary>
    /// Counts the object itself plus its descendants at every depth, so a point with two childless
    /// children gives 3. The ride test subtracts this from the scene's object count.
    /// </summary>
    private static int TreeSize(GameObject go)
    {
        var n = 1;
        for (var k = 0; k < go.ChildCount; k++) n += TreeSize(go.GetChild(k));
        return n;
    }

    [Fact]
    public void The_built_in_driver_serves_ride_after_ride_with_one_live_point_and_nothing_left_behind()
    {
        var s = new FreeSession(seed: 3);
        var driver = new RideDriver(s.Host);
        var ctl = s.Controller;
        GameObject? point = null;
        var rest = new List<int>(); // the scene without the live point, each time a new one is out
        var score = 0;
        // The bound is 24,000 frames, or 400 simulated seconds at 60 frames a second. The loop
        // normally ends earlier, when the fifth point appears, and the counts after it fail if
        // time ran out first.
        for (var f = 0; f < 60 * 400 && rest.Count < 5; f++)
        {
            driver.Step();
            s.Host.Frame(1 / 60f);
            Assert.Equal(SceneNames.FreeMode, s.Scene.Name);
            if (ctl.TempPickAndDropPoint == null) continue;
            Assert.Equal(1, s.LivePoints());
            // The same reference means the same ride is still waiting or under way, so the checks
            // below run once per new point.
            if (ctl.TempPickAndDropPoint == point) continue;
            point = ctl.TempPickAndDropPoint;
            // Points may differ in size, so the live one is taken out of the count. Anything an
            // earlier ride left behind would make a later entry differ from the first.
            rest.Add(s.Scene.ObjectCount - TreeSize(point));
            Assert.True(s.Shown("PickZone"));
            Assert.False(s.Shown("DropZone"));
            Assert.True(Points.instance!.Score >= score); // the score only grows
            score = Points.instance.Score;
        }
        // The fifth point only comes out after the fourth delivery, hence four rides for five
        // points.
        Assert.Equal(4, driver.RidesDelivered);
        Assert.Equal(5, rest.Count);
        Assert.All(rest, n => Assert.Equal(rest[0], n));
        Assert.True(score > 0, "no pickups on the way");
        Assert.Null(ctl.Ended);
    }

    [Fact]
    public void Every_point_is_a_ride_between_two_landmarks_and_the_route_leads_to_its_pick_up()
    {
        var s = new FreeSession();
        var ctl = s.Controller;
        var guide = s.Scene.FindComponent<RideGuide>()!;
        Assert.True(ctl.PickAndDropPoints.Count >= 8);
        var city = Curbside.Game.Content.City.CityMap.Get(1);
        for (var k = 0; k < ctl.PickAndDropPoints.Count; k++)
        {
            var copy = s.Scene.Instantiate(ctl.PickAndDropPoints[k]);
            // One step after instantiating lets the copy and the route guide update before they
            // are read.
            s.Host.Step();
            var pick = copy.Find("PickZone")!;
            var drop = copy.Find("DropZone")!;
            var guest = copy.GetComponentInChildren<Passenger>()!;
            var (pickName, dropName, _) = FreeModeScene.Rides[k];
            Assert.Equal(city.FindLandmark(pickName)!.StopPoint.X, pick.Transform.Position.X, 0.01);
            Assert.Equal(city.FindLandmark(dropName)!.StopPoint.Z, drop.Transform.Position.Z, 0.01);
            Assert.NotEqual(pickName, dropName);
            Assert.Same(drop, guest.DropParkingPoint);
            Assert.False(drop.ActiveSelf);
            Assert.Same(pick, guide.Target);
            // Each copy is removed and a frame stepped before the next is made, so the guide is
            // tested against one copy at a time.
            copy.Destroy();
            s.Host.Step();
        }
    }

    [Fact]
    public void Roadworks_holes_lie_off_every_lane_and_street_pickups_on_one()
    {
        var s = new FreeSession();
        var city = Curbside.Game.Content.City.CityMap.Get(1);
        var holes = s.Scene.Find("Roadworks")!;
        Assert.True(holes.ChildCount >= 4);
        for (var k = 0; k < holes.ChildCount; k++)
        {
            var h = holes.GetChild(k);
            Assert.Equal(PickupArt.Failed, h.Tag);
            // a taxi on a lane's centre keeps clear of the hole's trigger
            Assert.True(city.DistanceToLane(h.Transform.Position, out _) >= 2.9f, h.Transform.Position.ToString());
        }
        var items = s.Scene.Find("StreetPickups")!;
        Assert.True(items.ChildCount >= 30);
        for (var k = 0; k < items.ChildCount; k++)
        {
            var p = items.GetChild(k);
            Assert.Contains(p.Tag, PickupArt.Scoring);
            Assert.True(city.DistanceToLane(p.Transform.Position, out _) < 0.01f);
        }
    }

    [Fact]
    public void A_taken_street_pickup_comes_back_once_the_vehicle_is_away()
    {
        var s = new FreeSession();
        var items = s.Scene.Find("StreetPickups")!;
        var coin = items.GetChild(0);
        var back = items.GetComponent<Respawner>()!;
        // Switching the coin off by hand puts it in the taken state without driving into it.
        coin.SetActive(false);
        // the vehicle parks on it: it stays taken
        s.Controller.ActiveVehicle!.GetComponent<Curbside.Runtime.Physics.Rigidbody>()!.IsKinematic = true;
        // The vehicle is set 200 units from the coin along Z, and its body was made kinematic so
        // that physics does not carry it off.
        s.Controller.ActiveVehicle!.Transform.Position = coin.Transform.Position + new System.Numerics.Vector3(0, 0, 200);
        // The wait is split around the respawn time: one second short of it the coin is still off,
        // and 1.1 seconds later, 0.1 past it, the coin is back.
        s.Host.StepSeconds(back.Seconds - 1);
        Assert.False(coin.ActiveSelf);
        s.Host.StepSeconds(1.1f);
        Assert.True(coin.ActiveSelf);
    }
}
