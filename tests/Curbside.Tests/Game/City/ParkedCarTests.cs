using System.Numerics;
using Curbside.Game.Bus;
using Curbside.Game.City;
using Curbside.Game.Content.City;
using Curbside.Runtime;
using Curbside.Tests.Support;

namespace Curbside.Tests.Game.City;

public class ParkedCarTests
{
    [Fact]
    public void No_car_is_parked_in_the_20_m_before_a_stop_or_a_pick_up()
    {
        var city = CityMap.Get(1);
        var parked = new List<Vector3>();
        TestWorld.Host(s =>
        {
            CityLife.Add(s, city, night: false);
            foreach (var o in s.AllObjects)
                if (o.Name == "ParkedCar") parked.Add(o.Transform.Position);
        });
        Assert.NotEmpty(parked);
        var stops = new List<(Vector3 At, float Heading, string What)>();
        foreach (var l in city.Landmarks)
        {
            stops.Add((l.StopPoint, l.Heading, "the taxi's pick-up at " + l.Name));
            var (bus, h) = BusStops.StopAt(l);
            stops.Add((bus, h, "the bus stop at " + l.Name));
        }
        foreach (var (at, heading, what) in stops)
        {
            var dir = Transform.HeadingToDirection(heading);
            var kerb = BusStops.KerbSide(heading);
            foreach (var p in parked)
            {
                var d = p - at;
                var along = Vector3.Dot(d, dir);
                var aside = Vector3.Dot(d, kerb);
                // beside the lane into the stop, from 20 m before it to its far end
                Assert.False(along is > -20f - 7f and < 7f && aside is > 0f and < 5f, $"a car parked {-along:F0} m before {what}");
            }
        }
    }
}
