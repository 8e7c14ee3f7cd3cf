/*
 * Moves a PathMover by host steps and checks that it keeps to its legs, stops exactly on the last
 * point, raises Arrived once and turns at a limited rate. Walker creates it at the origin without
 * a path; SetPath then gives it one and normally starts it. The first leg therefore runs from
 * where the walker stands to the first point. Headings are in degrees, with east (+x) at 90 and
 * south (+z) at 180.
 */
using System.Numerics;
using Curbside.Kits.Movers;
using Curbside.Runtime;
using Curbside.Tests.Support;

namespace Curbside.Tests.Kits;

public class PathMoverTests
{
    /// <summary>
    /// From the origin the legs are 4, 3, 6, about 5.4 and 18 m, some 36.4 m in all.
    /// </summary>
    private static readonly Vector3[] Zigzag =
    {
        new(0, 0, -4), new(3, 0, -4), new(3, 0, -10), new(-2, 0, -12), new(-2, 0, -30),
    };

    private static (Curbside.Runtime.Hosting.GameHost Host, PathMover Mover) Walker(float speed)
    {
        PathMover m = null!;
        var host = TestWorld.Host(s =>
        {
            m = s.CreateObject("Walker").AddComponent<PathMover>();
            m.Speed = speed;
            m.TurnSpeed = 720f;
        });
        return (host, m);
    }

    /// <summary>
    /// Clamping t to 0..1 makes an overshoot count as distance: for a leg from x = 0 to 4 and p at
    /// 5, t is 1.25, becomes 1, and the result is 1. The ends must differ, as the squared length is
    /// the divisor.
    /// </summary>
    private static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }

    [Theory]
    [InlineData(1.4f, 1f / 60f)]
    [InlineData(1.4f, 1f / 30f)]
    [InlineData(4f, 0.1f)]
    [InlineData(30f, 0.1f)] // steps longer than the legs
    [InlineData(2f, 0.5f)] // a long frame (capped by the clock)
    public void Never_overshoots_a_point_and_arrives_exactly_once(float speed, float frameTime)
    {
        var (host, m) = Walker(speed);
        int arrived = 0;
        m.Arrived += () => arrived++;
        m.SetPath(Zigzag);
        Assert.True(m.IsMoving);
        var prev = Vector3.Zero;
        // The slowest row needs about 26 s, or 1560 frames, so the limit of 5000 only stops a
        // walker that never arrives.
        for (int frame = 0; frame < 5000 && m.IsMoving; frame++)
        {
            host.Step(1, frameTime);
            var p = m.Transform.Position;
            // NextIndex equals the array length after arrival, so k is held at the last point and
            // the last leg is checked.
            int k = Math.Min(m.NextIndex, Zigzag.Length - 1);
            var from = m.NextIndex == 0 ? Vector3.Zero : Zigzag[k - 1];
            if (m.NextIndex >= Zigzag.Length) from = Zigzag[^2];
            // On the leg it is walking (or just ended on its point), never past it.
            Assert.True(SegmentDistance(p, from, Zigzag[k]) < 1e-3f, $"frame {frame}: {p} left its leg");
            // The clock caps a frame at 0.1 s, so the 0.5 s row may move only 2 * 0.1 = 0.2 m a
            // step.
            float step = speed * MathF.Min(frameTime, 0.1f);
            Assert.True(Vector3.Distance(prev, p) <= step + 1e-3f);
            prev = p;
        }
        Assert.False(m.IsMoving);
        Assert.Equal(Zigzag[^1], m.Transform.Position);
        // Further steps after the end would expose a second Arrived.
        host.Step(30, frameTime);
        Assert.Equal(1, arrived);
    }

    [Fact]
    public void Faces_the_way_it_walks_and_turns_smoothly()
    {
        var (host, m) = Walker(1.4f);
        m.TurnSpeed = 180f;
        m.SetPath(new[] { new Vector3(20, 0, 0), new Vector3(20, 0, 20) });
        host.Step(1);
        Assert.InRange(m.Transform.WorldHeading, 2.9f, 3.1f); // 180 deg/s for 1/60 s towards east
        host.Step(120);
        Assert.Equal(90f, m.Transform.WorldHeading, 2);
        // By then 961 steps, about 16 s, give 22.4 m at 1.4 m/s, which is past the corner at 20 m
        // and on the second leg.
        host.Step(60 * 14);
        Assert.True(m.NextIndex == 1);
        host.Step(120);
        Assert.Equal(180f, m.Transform.WorldHeading, 2); // south
    }

    [Fact]
    public void A_new_path_replaces_the_old_one_while_walking()
    {
        var (host, m) = Walker(2f);
        int arrived = 0;
        m.Arrived += () => arrived++;
        m.SetPath(new[] { new Vector3(0, 0, -50) });
        // One second covers 2 of the 50 m, so the first path is dropped unfinished and must not
        // raise Arrived.
        host.Step(60);
        var here = m.Transform.Position;
        m.SetPath(new[] { here + new Vector3(4, 0, 0) });
        host.Step(60 * 3);
        Assert.Equal(here + new Vector3(4, 0, 0), m.Transform.Position);
        Assert.Equal(1, arrived);
        Assert.False(m.IsMoving);
    }

    [Fact]
    public void A_scene_path_waits_for_its_start_and_a_stop_holds_the_walker()
    {
        var (host, m) = Walker(2f);
        var path = m.Scene.CreateObject("BoardingPath");
        // The children of the path object are its points, walked in the order they are created.
        foreach (var p in new[] { new Vector3(0, 0, -2), new Vector3(2, 0, -2) })
            m.Scene.CreateObject("Point", path).Transform.Position = p;
        int arrived = 0;
        m.Arrived += () => arrived++;
        m.SetPath(path, start: false);
        host.Step(30);
        Assert.Equal(Vector3.Zero, m.Transform.Position);
        m.StartMoving();
        host.Step(30);
        var held = m.Transform.Position;
        m.Stop();
        host.Step(30);
        Assert.Equal(held, m.Transform.Position);
        m.StartMoving();
        // After 1 m of the 4 m path, 3 m are left; two seconds at 2 m/s are enough.
        host.Step(120);
        Assert.Equal(new Vector3(2, 0, -2), m.Transform.Position);
        Assert.Equal(1, arrived);
    }
}
