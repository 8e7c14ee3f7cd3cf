/*
 * Drives a car with the autopilot in a simulated world and checks where it ends up and how fast it
 * went. One test parks a bus in a stop box from 20 seeded random starts. The other sends a taxi
 * round a right-angle corner and samples its path after each frame. Both build the world first,
 * add the pilot to the vehicle, set a route and then step the host until the pilot reports arrival
 * or a frame limit runs out.
 */
using System.Numerics;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;

namespace Curbside.Tests.Kits;

public class AutopilotTests
{
    public static IEnumerable<object[]> Seeds() => Enumerable.Range(1, 20).Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Stops_a_bus_inside_the_box_on_its_heading_from_100_m_away(int seed)
    {
        var rng = new Random(seed);
        var boxHeading = (float)rng.NextDouble() * 360f;
        var dir = Transform.HeadingToDirection(boxHeading);
        // The level vector to the right of dir: heading north, dir (0, 0, -1) gives side (1, 0,
        // 0).
        var side = new Vector3(-dir.Z, 0, dir.X);
        var box = new Vector3(rng.Next(-50, 50), 0, rng.Next(-50, 50));
        // Starts 100 m short of the box and up to 5 m to either side, so the pilot has to steer
        // onto the line as well as stop.
        var start = box - dir * 100f + side * (float)(rng.NextDouble() * 10 - 5);
        var startHeading = boxHeading + (float)(rng.NextDouble() * 40 - 20);

        CarController car = null!;
        Autopilot pilot = null!;
        var host = Support.TestWorld.Host(s =>
        {
            TestTrack.Ground(s);
            car = TestTrack.Vehicle(s, TestTrack.Bus, start, startHeading);
            pilot = car.GameObject.AddComponent<Autopilot>();
        });
        pilot.SetRoute(new[] { start, box }, box, boxHeading);
        var frames = 0;
        // At 60 frames a second the cap is 30 s, so a pilot that never arrives fails the assert
        // below instead of hanging the run.
        while (!pilot.Arrived && frames < 30 * 60) { host.Step(); frames++; }
        host.Step(30);

        Assert.True(pilot.Arrived, $"not there after 30 s; {pilot.Remaining:0.0} m to go");
        Assert.Equal(0f, car.SpeedKmh, 2);
        var headingError = Transform.DeltaHeading(boxHeading, car.Transform.Heading);
        Assert.InRange(headingError, -10f, 10f);
        // every corner of the bus inside the 4 x 14 m box
        var t = car.Tuning;
        var p = car.Transform.Position;
        var f = car.Transform.Forward;
        var r = car.Transform.Right;
        foreach (var (sx, sz) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
        {
            // Offset of one corner from the box centre; the dot products below split it into
            // across (half of 4 m) and along (half of 14 m).
            var corner = p + r * (sx * t.Width / 2) + f * (sz * t.Length / 2) - box;
            Assert.InRange(Vector3.Dot(corner, side), -2f, 2f);
            Assert.InRange(Vector3.Dot(corner, dir), -7f, 7f);
        }
    }

    [Fact]
    public void Follows_a_corner_on_the_line_and_slows_for_it()
    {
        CarController car = null!;
        Autopilot pilot = null!;
        var host = Support.TestWorld.Host(s =>
        {
            TestTrack.Ground(s);
            car = TestTrack.Vehicle(s, TestTrack.Taxi);
            pilot = car.GameObject.AddComponent<Autopilot>();
        });
        pilot.CruiseKmh = 50;
        var route = new[] { Vector3.Zero, new Vector3(0, 0, -80), new Vector3(80, 0, -80) };
        pilot.SetRoute(route);
        float maxOff = 0, fastest = 0, cornerSpeed = float.MaxValue;
        for (var i = 0; i < 60 * 20 && !pilot.Arrived; i++)
        {
            host.Step();
            var p = car.Transform.Position;
            // distance to the route polyline
            var off = MathF.Min(ToSegment(p, route[0], route[1]), ToSegment(p, route[1], route[2]));
            // Leaves out the last 20 m before the corner and the first 10 m after it, where
            // cutting the bend is allowed.
            if (p.X > 10 || p.Z > -60) maxOff = MathF.Max(maxOff, off);
            if (p.Z > -60) fastest = MathF.Max(fastest, car.SpeedKmh);
            // Keeps the lowest speed within 6 m of the corner point. If the car never came that
            // near, it would stay at MaxValue and fail the comparison below.
            if (Vector2.Distance(new(p.X, p.Z), new(0, -80)) < 6) cornerSpeed = MathF.Min(cornerSpeed, car.SpeedKmh);
        }
        Assert.True(pilot.Arrived);
        Assert.True(maxOff < 2.5f, $"strayed {maxOff} m");
        Assert.InRange(fastest, 40f, 52f);
        Assert.True(cornerSpeed < fastest * 0.7f, $"corner {cornerSpeed} vs {fastest}");
        Assert.True(car.Transform.Position.X > 70f);
    }

    private static float ToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        // Clamping keeps the nearest point between the ends. The squared length is the divisor, so
        // a and b must differ.
        var u = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector3.Distance(p with { Y = 0 }, a + ab * u);
    }
}
