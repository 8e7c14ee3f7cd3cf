/*
 * Watches the city's traffic around the player's vehicle in a running level. One test samples
 * every living car for 40 s and measures its distance from the guided route with the two helpers;
 * the other sets the taxi down on a traffic car and checks that the car and its collider are gone
 * a frame later.
 */
using System.Numerics;
using Curbside.Game.Content.City;
using Curbside.Game.City;
using Curbside.Kits.Roads;
using Curbside.Runtime;
using Curbside.Runtime.Physics;

namespace Curbside.Tests.Level;

public class TrafficAroundThePlayerTests
{
    /// <summary>
    /// Rounds to the nearest crossing of the street grid, then tests a square reaching StopLine to
    /// each side of its centre.
    /// </summary>
    private static bool InJunction(Vector3 p)
    {
        int i = (int)MathF.Round((p.X - CityMap.Origin) / CityMap.Pitch), j = (int)MathF.Round((p.Z - CityMap.Origin) / CityMap.Pitch);
        var c = CityMap.JunctionPosition(i, j);
        return MathF.Abs(p.X - c.X) < CityMap.StopLine && MathF.Abs(p.Z - c.Z) < CityMap.StopLine;
    }

    /// <summary>
    /// Shortest distance on the ground plane from a point to the route's segments. Clamping t keeps
    /// the nearest point on the segment: for (0,0) to (10,0) and the point (12,3), t falls from 1.2
    /// to 1 and the distance is about 3.6. A zero-length segment counts as its start point, and a
    /// route of fewer than two points gives infinity.
    /// </summary>
    private static float DistanceToRoute(IReadOnlyList<Vector3> route, Vector3 p)
    {
        float best = float.PositiveInfinity;
        for (int k = 0; k + 1 < route.Count; k++)
        {
            Vector3 a = route[k] with { Y = 0 }, ab = route[k + 1] with { Y = 0 } - a;
            float t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector3.Distance(p with { Y = 0 }, a + ab * t));
        }
        return best;
    }

    [Fact]
    public void No_traffic_drives_or_waits_on_the_streets_of_the_players_route_either_way()
    {
        var s = new LevelSession(0);
        s.StartDriving();
        var life = s.Scene.FindComponent<CityLife>()!;
        var guide = s.Controller.ActiveVehicle!.GetComponent<RouteGuide>()!;
        var seen = new List<string>();
        int near = 0;
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            s.Host.Step();
            if (frame % 10 != 0 || !guide.HasRoute) continue;
            foreach (var c in life.Traffic.Cars)
            {
                // Cars crossing the route inside a junction are allowed, so they are left out.
                if (!c.Alive || InJunction(c.Position)) continue;
                float d = DistanceToRoute(guide.Route, c.Position);
                if (d < 30f) near++;
                if (d < 5f && seen.Count < 10) seen.Add($"{s.Host.Runtime.Time.ScaledTime:0.0} s: traffic at {c.Position}, {d:0.0} m off the route");
            }
        }
        Assert.True(seen.Count == 0, string.Join("\n", seen));
        // Without this the test would also pass in a city with no traffic at all.
        Assert.True(near > 50, "the streets round the route still have traffic");
    }

    [Fact]
    public void A_taxi_set_down_on_a_traffic_vehicle_takes_its_spot_at_once()
    {
        var s = new LevelSession(0);
        s.Host.Step(60);
        var life = s.Scene.FindComponent<CityLife>()!;
        var car = s.Controller.ActiveVehicle!;
        int i = Array.FindIndex(life.Traffic.Cars, c => c.Alive);
        var spot = life.Traffic.Cars[i].Position;
        var f = life.Traffic.Cars[i].Forward;
        // The angle is measured from -Z towards +X: forward (0,0,-1) gives 0 degrees and (1,0,0)
        // gives 90.
        car.Transform.SetPositionAndRotation(spot + f * 0.8f, Transform.FromHeading(MathF.Atan2(f.X, -f.Z) * 180f / MathF.PI));
        s.Host.Step();
        Assert.False(life.Traffic.Cars[i].Alive);
        var hits = new List<Collider>();
        s.Host.Runtime.Physics.OverlapBox(spot + Vector3.UnitY, new Vector3(0.5f), Quaternion.Identity, hits);
        Assert.DoesNotContain(hits, c => c.GameObject.Name.StartsWith("TrafficSolid"));
    }
}
