/*
 * Sends one car under the Autopilot along fifty random routes through the built city and fails at
 * the first route it does not finish or on which it touches something. Host, car, route list and
 * random generator are shared by all the routes, so each pass sets the car down afresh and clears
 * the recorded hits before it hands the route over.
 */
using System.Numerics;
using Curbside.Game.Content.City;
using Curbside.Game.Content.Vehicles;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Physics;
using Curbside.Tests.Support;
using Xunit.Abstractions;

namespace Curbside.Tests.Game.City;

[LongRunning]
public class CityDriveTests(ITestOutputHelper output)
{
    /// <summary>
    /// Sits on the car's own object and keeps the name of whatever it starts to touch, so the
    /// failure message can say what was hit.
    /// </summary>
    private sealed class Bumps : Component
    {
        public readonly List<string> Hits = new();
        protected override void OnCollisionEnter(Collision collision) => Hits.Add(collision.GameObject.Name);
    }

    [Fact]
    public void The_autopilot_drives_seeded_routes_across_the_city_without_touching_anything()
    {
        var map = CityMap.Get(1);
        CarController car = null!;
        Bumps bumps = null!;
        var host = TestWorld.Host(s =>
        {
            CityBuilder.Build(s, null);
            car = VehicleKit.Spawn(s, VehicleCatalog.All[0].Template, map.PlayerStarts[0].Position,
                Transform.FromHeading(map.PlayerStarts[0].Heading));
            bumps = car.GameObject.AddComponent<Bumps>();
            car.GameObject.AddComponent<Autopilot>().CruiseKmh = 45f;
        });
        host.Step();
        var pilot = car.GetComponent<Autopilot>()!;
        var body = car.GetComponent<Rigidbody>()!;
        var graph = map.CreateRoadGraph();
        var route = new List<Vector3>(256);
        var rng = new Random(77);
        var driven = 0f;
        for (var pair = 0; pair < 50; pair++)
        {
            // start on a lane beside a pavement point, drive to a stop beside another within a few blocks
            var from = map.PavementPoints[rng.Next(map.PavementPoints.Count)];
            // Drawn again until the straight-line distance lies from 60 to 260 m, both ends
            // included.
            Vector3 to;
            do to = map.PavementPoints[rng.Next(map.PavementPoints.Count)];
            while (Vector3.Distance(from, to) is < 60f or > 260f);
            Assert.True(graph.FindRoute(from, to, route));
            // the route runs from the pavement onto the lane and back: drive the lane part
            while (route.Count > 2 && map.DistanceToLane(route[0], out _) > 1f) route.RemoveAt(0);
            while (route.Count > 2 && map.DistanceToLane(route[^1], out _) > 1f) route.RemoveAt(route.Count - 1);
            var start = route[0];
            // Heading 0 looks along -Z and 90 along +X: a first leg of (0, 0, -1) gives Atan2(0,
            // 1) = 0, and one of (1, 0, 0) gives 90 degrees.
            var heading = Transform.NormalizeHeading(MathF.Atan2(route[1].X - start.X, -(route[1].Z - start.Z)) * 180f / MathF.PI);
            // Kinematic while it is moved and for two steps after, and the hits are cleared only
            // then, so contacts from the placing do not count against the drive. The car keeps its
            // own height and takes only x and z from the route.
            body.IsKinematic = true;
            car.Transform.SetPositionAndRotation(new Vector3(start.X, car.Transform.Position.Y, start.Z), Transform.FromHeading(heading));
            host.Step(2);
            body.IsKinematic = false;
            bumps.Hits.Clear();
            pilot.SetRoute(route, route[^1]);
            // At most 5400 steps a route; a pilot that has not arrived by then fails below with
            // the distance it had left.
            var frames = 0;
            while (!pilot.Arrived && frames++ < 60 * 90) host.Step();
            Assert.True(pilot.Arrived, $"pair {pair}: stuck {pilot.Remaining:0} m short of {to}");
            Assert.True(bumps.Hits.Count == 0, $"pair {pair}: hit {string.Join(", ", bumps.Hits)} on the way to {to}");
            driven += pilot.RouteLength;
        }
        output.WriteLine($"50 routes, {driven / 1000:0.0} km driven without a touch");
    }
}
