/*
 * Checks route finding on the road graph and the guide and arrow that use it. The first test
 * searches between many places in a generated city and holds the points against the city's own
 * lanes; the second uses a small one-way loop whose right answer can be worked out by hand. The
 * third puts a RouteGuide and a RouteArrow on one car and moves it by hand to see when the guide
 * plans again. FindRoute fills a list supplied by the caller, which the tests reuse between
 * searches.
 */
using System.Diagnostics;
using System.Numerics;
using Curbside.Game.Content.City;
using Curbside.Kits.Roads;
using Curbside.Runtime;
using Curbside.Tests.Support;
using Xunit.Abstractions;

namespace Curbside.Tests.Kits;

public class RoadGraphTests
{
    private readonly ITestOutputHelper _out;
    public RoadGraphTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Rounding finds the nearest crossing of the street grid on each axis: 2.4 pitches from the
    /// origin gives crossing 2. The point is inside if it lies within the stop-line distance of
    /// that crossing on both axes, with 0.01 m to spare for rounding.
    /// </summary>
    private static bool InJunction(Vector3 p)
    {
        float h = CityMap.StopLine + 0.01f;
        float ix = MathF.Round((p.X - CityMap.Origin) / CityMap.Pitch), iz = MathF.Round((p.Z - CityMap.Origin) / CityMap.Pitch);
        return MathF.Abs(p.X - (CityMap.Origin + ix * CityMap.Pitch)) <= h && MathF.Abs(p.Z - (CityMap.Origin + iz * CityMap.Pitch)) <= h;
    }

    [Fact]
    public void Routes_between_seeded_pavement_and_kerb_points_follow_the_lanes()
    {
        var map = CityMap.Get(1);
        var graph = map.CreateRoadGraph();
        // The list is a copy, so adding the landmark points leaves the map's own pavement points
        // alone.
        var places = new List<Vector3>(map.PavementPoints);
        foreach (var l in map.Landmarks) { places.Add(l.KerbEdge); places.Add(l.StopPoint); }
        // The fixed seed gives the same 50 pairs on each run, so a failure can be repeated.
        var rng = new Random(1234);
        var route = new List<Vector3>(256);
        graph.FindRoute(places[0], places[^1], route); // first search sizes the scratch arrays
        double total = 0, worst = 0;
        int points = 0;
        for (int pair = 0; pair < 50; pair++)
        {
            var from = places[rng.Next(places.Count)];
            var to = places[rng.Next(places.Count)];
            long t0 = Stopwatch.GetTimestamp();
            bool ok = graph.FindRoute(from, to, route);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            total += ms;
            worst = Math.Max(worst, ms);
            Assert.True(ok, $"no route from {from} to {to}");
            points += route.Count;
            // The places lie on pavements and at kerbs, while a route runs on the lanes, so a gap
            // of up to 3.5 m is accepted at either end.
            Assert.True(Vector3.Distance(route[0], from) < 3.5f, "route starts far from its start");
            Assert.True(Vector3.Distance(route[^1], to) < 3.5f, "route ends far from its goal");
            for (int i = 0; i < route.Count; i++)
            {
                var p = route[i];
                Assert.True(graph.DistanceToRoad(p) < 1f);
                // Outside the junction boxes every point is on a lane of the map itself.
                if (!InJunction(p)) Assert.True(map.DistanceToLane(p, out _) < 1f, $"point {p} is off the lanes");
                // Neighbouring points may be as far apart as one grid pitch, which allows a long
                // straight but not a leap across blocks.
                if (i > 0) Assert.True(Vector3.Distance(route[i - 1], p) <= CityMap.Pitch, "route jumps");
            }
        }
        _out.WriteLine($"route search: mean {total / 50:0.000} ms, worst {worst:0.000} ms over 50 pairs, {points / 50} points a route");
    }

    [Fact]
    public void A_route_keeps_to_the_direction_of_travel_and_turns_smoothly()
    {
        // A one-way square loop, clockwise seen from above: north edge east-bound, then south, west, north.
        var g = new RoadGraph();
        var c = new[] { new Vector3(0, 0, 0), new Vector3(100, 0, 0), new Vector3(100, 0, 100), new Vector3(0, 0, 100) };
        var lanes = new int[4];
        for (int i = 0; i < 4; i++)
        {
            var a = c[i];
            var b = c[(i + 1) % 4];
            var d = Vector3.Normalize(b - a);
            // Each lane stops 10 m short of its corners, for example from (10, 0, 0) to (90, 0,
            // 0), which leaves room for the curve through the junction.
            lanes[i] = g.AddLane(g.AddNode(a + d * 10), g.AddNode(b - d * 10));
        }
        // Each lane leads only into the next, and the modulo joins the last to the first, so there
        // is no way to turn back.
        for (int i = 0; i < 4; i++) g.AddJunction(new[] { lanes[i] }, new[] { lanes[(i + 1) % 4] });
        var route = new List<Vector3>();
        // From late on the north edge to early on it: the way round the whole loop.
        Assert.True(g.FindRoute(new Vector3(70, 0, 1), new Vector3(30, 0, 1), route));
        // The square measures 400 m and the goal lies 40 m behind the start, so the way round is
        // 360 m, less what the curves cut off. Driving the wrong way would give only about 40 m.
        float length = 0;
        for (int i = 1; i < route.Count; i++) length += Vector3.Distance(route[i - 1], route[i]);
        Assert.InRange(length, 300f, 400f);
        Assert.Contains(route, p => p.X > 99f && p.Z > 80f && p.Z < 95f); // went down the east edge
        // Turns through the corners are curves of several points, not a single kink.
        Assert.True(route.Count >= 4 + 4 * 5);
        for (int i = 2; i < route.Count; i++)
        {
            // A dot product above 0.7 allows a bend of about 45 degrees between steps. Two equal
            // points in a row would also fail, since normalizing a zero vector gives NaN.
            var d0 = Vector3.Normalize(route[i - 1] - route[i - 2]);
            var d1 = Vector3.Normalize(route[i] - route[i - 1]);
            Assert.True(Vector3.Dot(d0, d1) > 0.7f, "a sharp kink in the route");
        }
        // Here the goal is ahead on the same lane, so the route is just its two ends. The count of
        // 2 also shows that the earlier points were cleared from the list.
        Assert.True(g.FindRoute(new Vector3(30, 0, 1), new Vector3(70, 0, -1), route));
        Assert.Equal(2, route.Count);
    }

    [Fact]
    public void The_guide_replans_when_the_vehicle_strays_and_the_arrow_points_along_the_route()
    {
        var map = CityMap.Get(1);
        RouteGuide guide = null!;
        RouteArrow arrow = null!;
        var start = map.PlayerStarts[0];
        var host = TestWorld.Host(s =>
        {
            var car = s.CreateObject("Car");
            car.Transform.Position = start.Position;
            guide = car.AddComponent<RouteGuide>();
            guide.Graph = map.CreateRoadGraph();
            arrow = car.AddComponent<RouteArrow>();
            arrow.Guide = guide;
        });
        var target = map.FindLandmark("Harbour")!;
        guide.SetTarget(target.StopPoint);
        // The route is read only after this step, which gives the guide a frame to plan in.
        host.Step();
        Assert.True(guide.HasRoute);
        Assert.True(arrow.Shown);
        Assert.Equal(1, guide.PlanCount);
        var ahead = guide.PointAhead(arrow.LookAhead) - start.Position;
        // North is -z, so z is negated: a point due east gives atan2(1, 0), or 90 degrees.
        // DeltaHeading then compares the two without trouble where 360 wraps to 0.
        float want = Transform.NormalizeHeading(MathF.Atan2(ahead.X, -ahead.Z) * 180f / MathF.PI);
        Assert.Equal(0f, Transform.DeltaHeading(arrow.ArrowHeading, want), 1);
        Span<Vector3> next = stackalloc Vector3[3];
        // The guide writes into the caller's span and returns how many points it wrote.
        Assert.Equal(3, guide.GetNextPoints(next));

        // Driving along the route moves the next point on without planning again.
        int before = guide.NextIndex;
        guide.Transform.Position = guide.Route[before + 1];
        host.Step(30);
        // Standing on a later route point must count as progress, not as having strayed.
        Assert.True(guide.NextIndex > before);
        Assert.Equal(1, guide.PlanCount);

        // Far off the route: planned again from there.
        guide.Transform.Position = map.Block(0, 0).Centre;
        host.Step(40);
        Assert.Equal(2, guide.PlanCount);
        // The centre of a block is away from the lanes, so the new route may begin up to 40 m from
        // the car.
        Assert.True(Vector3.Distance(guide.Route[0], guide.Transform.Position) < 40f);

        guide.ClearTarget();
        // The arrow hides on the step after the target is cleared.
        host.Step();
        Assert.False(arrow.Shown);
    }
}
