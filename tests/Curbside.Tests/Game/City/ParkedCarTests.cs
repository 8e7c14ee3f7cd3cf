/*
 * Checks where the city's parked cars stand against stops, passing vehicles and the walkers' line.
 * Each test takes the city from CityMap.Get(1), has CityLife populate a scene inside
 * TestWorld.Host, and picks out the objects named "ParkedCar" before measuring in plain geometry.
 * Each also asserts that some cars were found, because its loops would pass on an empty list.
 */
using System.Numerics;
using Curbside.Game.Bus;
using Curbside.Game.City;
using Curbside.Game.Content.City;
using Curbside.Game.Content.Vehicles;
using Curbside.Kits.Traffic;
using Curbside.Runtime.Physics;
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
        // Splits the offset from the stop into a part along its heading and a part towards the
        // kerb. A car 25 m short of the stop and 3 m to the kerb side gives along -25 and aside 3,
        // which fails; at 28 m short, along is -28 and it passes.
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

    public static TheoryData<string> Vehicles()
    {
        var d = new TheoryData<string>();
        foreach (var v in VehicleCatalog.All) d.Add(v.Name);
        return d;
    }

    /// <summary>Where each parked car of the city stands, and how wide its box is.</summary>
    private static List<(Vector3 At, float Width)> ParkedIn(CityMap city)
    {
        var boxes = new List<(Vector3 At, float Width)>();
        TestWorld.Host(s =>
        {
            CityLife.Add(s, city, night: false);
            foreach (var o in s.AllObjects)
                if (o.Name == "ParkedCar") boxes.Add((o.Transform.Position, o.GetComponent<BoxCollider>()!.Size.X));
        });
        // Holds only positions and widths, so callers measure without touching the scene again.
        return boxes;
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void A_vehicle_centred_in_its_lane_clears_every_parked_car_by_a_metre(string vehicle)
    {
        var width = VehicleCatalog.All.First(v => v.Name == vehicle).Tuning.Width;
        var city = CityMap.Get(1);
        var boxes = ParkedIn(city);
        Assert.NotEmpty(boxes);
        foreach (var (at, w) in boxes)
        {
            // the kerb lane beside it: parked cars stand clear of the corners, so the nearest lane runs alongside
            float aside = city.DistanceToLane(at, out _);
            // Distance between centre lines less half of each width: 4 m apart with widths of 2 m
            // and 2.5 m leaves 1.75 m.
            float gap = aside - w / 2 - width / 2;
            Assert.True(gap >= 1f, $"a {vehicle} in its lane passes a car parked at ({at.X:0.0}, {at.Z:0.0}) by {gap:0.00} m");
        }
    }

    [Fact]
    public void The_walkers_pass_behind_the_parked_cars_not_through_them()
    {
        var city = CityMap.Get(1);
        var boxes = ParkedIn(city);
        var (corners, _) = CityStreets.Pavements(city, CityStreets.ParkingSides(city, city.Seed));
        Assert.NotEmpty(boxes);
        foreach (var (at, w) in boxes)
        {
            float nearest = float.PositiveInfinity;
            // The corners come in fours, one closed outline each. The remainder in (k + 1) % 4
            // joins corner 3 back to corner 0, and heights are zeroed so only distance on the
            // ground counts.
            for (int r = 0; r < corners.Length / 4; r++)
                for (int k = 0; k < 4; k++)
                    nearest = MathF.Min(nearest, CityMap.SegmentDistance(at with { Y = 0 }, corners[r * 4 + k] with { Y = 0 }, corners[r * 4 + (k + 1) % 4] with { Y = 0 }));
            // a walker's shoulders are about 0.25 m either side of the line
            Assert.True(nearest - w / 2 >= 0.2f, $"the walkers' line runs {nearest - w / 2:0.00} m from a car parked at ({at.X:0.0}, {at.Z:0.0})");
        }
    }
}
