/*
 * Places the player's car at thousands of spots in the built city and checks where the camera ends
 * up. The first test walks the kerbs and looks for a camera inside a drawn shape or a collider;
 * the second visits signalled junctions and casts a line from the camera to the car against the
 * traffic lights' triangles. Both set the car's pose directly, snap the camera, step the host once
 * and then measure. Failures are collected, so one run reports how many places are bad and lists
 * the first twenty.
 */
using System.Numerics;
using Curbside.Game.Content.City;
using Curbside.Game.City;
using Curbside.Kits.Traffic;
using Curbside.Kits.Cameras;
using Curbside.Runtime;
using Curbside.Runtime.Physics;
using Curbside.Runtime.Rendering;
using Curbside.Tests.Support;

namespace Curbside.Tests.Level;

[LongRunning]
public class CityCameraTests
{
    /// <summary>
    /// Degrees to the left of the road's direction. The first test relies on 80 being last, since
    /// its swing back starts from that pose.
    /// </summary>
    private static readonly float[] Turns = { 20f, 40f, 60f, 80f };

    [Theory]
    [InlineData(CarCamera.Chase)]
    [InlineData(CarCamera.Close)]
    public void Along_every_kerb_of_the_city_the_camera_is_never_inside_anything(int view)
    {
        var s = new LevelSession(0);
        var cam = s.Controller.CarCamera!.GetComponent<CarCamera>()!;
        cam.View = view;
        var car = s.Controller.ActiveVehicle!;
        var own = car.GetComponent<Rigidbody>();
        var drawn = ViewBlockers.In(s.Scene)!;
        // Guards against an empty or half-built set of shapes, with which the checks below would
        // pass for nothing.
        Assert.True(drawn.Count > 1000);
        var hits = new List<Collider>();
        var failures = new List<string>();
        var checks = 0;

        // Tests the camera's place twice, because drawn shapes and physics colliders are separate
        // sets and something may exist in just one of them. Colliders belonging to the car's own
        // body are ignored; if the car has no body, all of them count. The break records one
        // failure per spot even when several colliders overlap.
        void Check(string where)
        {
            var p = cam.Transform.Position;
            checks++;
            if (drawn.Contains(p, 0.05f)) failures.Add($"{where}: camera at {p} inside a drawn shape");
            s.Host.Runtime.Physics.OverlapBox(p, new Vector3(0.05f), Quaternion.Identity, hits);
            foreach (var c in hits)
                if (c.Owner != own || own == null) { failures.Add($"{where}: camera at {p} inside {c.GameObject.Name}"); break; }
        }

        foreach (var kerb in CityMap.Get(1).Kerbs)
        {
            // Scaled to unit length after the length is saved, so that d below is in metres.
            var along = kerb.B - kerb.A;
            var length = along.Length();
            along /= length;
            // the road lies to the left of each kerb line; the car keeps 1.3 m from the kerb
            var toRoad = new Vector3(along.Z, 0, -along.X);
            // Heading 0 is -Z and 90 is +X: a kerb running along (1,0,0) gives 90, with the road
            // on its left towards -Z.
            var heading = MathF.Atan2(along.X, -along.Z) * 180f / MathF.PI;
            // Keeps off both ends of the kerb: a 20 m kerb is tried at 3, 8 and 13 m, and one of 5
            // m or less is not tried at all.
            for (var d = 3f; d < length - 2f; d += 5f)
            {
                var at = kerb.A + along * d + toRoad * 1.3f;
                var where = $"kerb {kerb.A}->{kerb.B} at {d:0}";
                car.Transform.SetPositionAndRotation(at, Transform.FromHeading(heading));
                // Snap puts the camera at its resting place at once, so the check does not depend
                // on where the previous spot left it.
                cam.Snap();
                s.Host.Step();
                Check(where);
                // turning away from the kerb: the camera swings out over the pavement, where it settles, and on its spring
                foreach (var turn in Turns)
                {
                    car.Transform.SetPositionAndRotation(at, Transform.FromHeading(heading - turn));
                    cam.Snap();
                    s.Host.Step();
                    Check($"{where} turned {turn}");
                }
                // No Snap this time: the car jumps back from 80 degrees to straight, and after two
                // frames the camera is caught on its way between the two resting places.
                car.Transform.SetPositionAndRotation(at, Transform.FromHeading(heading));
                s.Host.Step(2);
                Check($"{where} swinging back");
            }
        }
        // Each spot makes six checks: one straight, four turned and one swinging back. The bound
        // therefore also fails a run in which most kerbs went missing.
        Assert.True(checks > 20000);
        Assert.True(failures.Count == 0, $"{failures.Count} of {checks}:\n" + string.Join("\n", failures.Take(20)));
    }

    [Fact]
    public void Turning_at_a_signalled_junction_no_traffic_light_stands_between_the_chase_camera_and_the_taxi()
    {
        var s = new LevelSession(0);
        s.Host.StepSeconds(1f);
        var cam = s.Controller.CarCamera!.GetComponent<CarCamera>()!;
        var car = s.Controller.ActiveVehicle!;
        var tuning = car.GetComponent<Curbside.Kits.Vehicles.CarController>()!.Tuning;
        // the poles and heads as drawn, in world space
        var tris = new List<(Vector3 A, Vector3 B, Vector3 C)>();
        // The corners are moved into world space once, up front, so the many ray tests below need
        // no matrix work. Each three indices form one triangle.
        foreach (var r in s.Host.Runtime.Rendering.Meshes)
        {
            if (r.Mesh == null || !r.GameObject.Name.StartsWith("SignalPoles", StringComparison.Ordinal)) continue;
            var w = r.Transform.WorldMatrix;
            var idx = r.Mesh.Indices;
            for (var i = 0; i < idx.Length; i += 3)
                tris.Add((Vector3.Transform(r.Mesh.GetPosition(idx[i]), w), Vector3.Transform(r.Mesh.GetPosition(idx[i + 1]), w),
                    Vector3.Transform(r.Mesh.GetPosition(idx[i + 2]), w)));
        }
        Assert.NotEmpty(tris);
        var net = CityStreets.Network(CityMap.Get(1));
        var failures = new List<string>();
        var checks = 0;
        for (var j = 0; j < net.JunctionCount; j++)
        {
            var jn = net.JunctionAt(j);
            if (!jn.Signalled || Vector3.Distance(jn.Position, car.Transform.Position) > 160f) continue;
            // Keeps the triangles near this junction, judged by their first corner, so that each
            // ray is tested against a few and not the whole city's.
            var near = tris.FindAll(t => Vector3.Distance(t.A, jn.Position) < 25f);
            for (var q = 0; q < 4; q++)
            {
                var dir = TrafficNetwork.Dir(q);
                var right = new Vector3(-dir.Z, 0, dir.X);
                var heading = MathF.Atan2(dir.X, -dir.Z) * 180f / MathF.PI;
                // Five distances, four turns and four arms make 80 checks per junction, so the
                // bound of 500 at the end needs at least seven junctions.
                for (var back = 6f; back <= 18f; back += 3f)
                    foreach (var turn in Turns)
                    {
                        // turning left into the junction swings the camera out over the corner where the light stands
                        car.Transform.SetPositionAndRotation(jn.Position - dir * back + right * 1.75f, Transform.FromHeading(heading - turn));
                        cam.Snap();
                        s.Host.Step();
                        checks++;
                        var from = cam.Transform.Position;
                        // Aims at 60 % of the car's height above its origin, so the line ends on
                        // the body and not at the road.
                        var to = car.Transform.Position + Vector3.UnitY * (tuning.Height * 0.6f);
                        var d = to - from;
                        var len = d.Length();
                        // The direction is divided by its length, so the hit distance comes out in
                        // metres and can be compared with len: a light behind the car does not
                        // count.
                        foreach (var t in near)
                            if (Hit(from, d / len, t.A, t.B, t.C, out var at) && at < len)
                            {
                                failures.Add($"junction {jn.Position} arm {q} {back} m back turned {turn}: a traffic light {at:0.0} m in front of the camera");
                                break;
                            }
                    }
            }
        }
        Assert.True(checks > 500, $"{checks} checks");
        Assert.True(failures.Count == 0, $"{failures.Count} of {checks}:\n" + string.Join("\n", failures.Take(20)));
    }

    /// <summary>
    /// Ray against triangle by the Möller-Trumbore method, with t in units of d's length. From the
    /// origin along (0,0,1), the triangle (-1,-1,5), (1,-1,5), (-1,1,5) gives det -4, u 0.5, v 0.5
    /// and t 5. Triangles count from both sides, and so do hits exactly on an edge, as in this
    /// example.
    /// </summary>
    private static bool Hit(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        Vector3 e1 = b - a, e2 = c - a;
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        // A determinant near zero means the ray runs parallel to the triangle, and dividing by it
        // would give meaningless values.
        if (MathF.Abs(det) < 1e-9f) return false;
        var s = o - a;
        var u = Vector3.Dot(s, p) / det;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(d, q) / det;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) / det;
        // The triangle's plane may be crossed behind the origin, where t is negative; that is no
        // hit.
        return t > 0;
    }
}
